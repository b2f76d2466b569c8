/*
 * Three mutually exclusive movement states; an unassigned PlayerState field is IDLE (0).
 */
namespace PlayerScripts;

public enum PlayerState
{
    IDLE = 0,
    WALK = 1,
    RUN = 2,
}
