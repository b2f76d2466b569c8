using System.Numerics;
using Manager;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.UI;

namespace PlayerScripts;

/// <summary>Moves the attendant with the joystick and switches it between idle, walking and running.</summary>
public class PlayerController : Behaviour
{
    public PlayerState _playerState = PlayerState.IDLE;
    public Joystick? _joyStick;
    public KinematicBody? playerRb;
    public Animator? _playerCharAnim;
    public float _moveSpeed;
    public float _rotSpeed;
    public float _runValue;
    internal float _startMoveSpeed;

    /// <summary>How far from a solid footprint the attendant's middle stays.</summary>
    public float _bodyRadius = 0.3f;

    // the scene builds every footprint up front; one that is hidden (not bought yet) is passed over
    private List<Solid>? _solids;

    protected override void OnCreate() => Engine.Analytics.Initialize();

    protected override void OnStart()
    {
        _playerCharAnim?.SetTrigger("Idle");
        _startMoveSpeed = _moveSpeed;
    }

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        if (!gm._canPlayGame) return;
        var input = Engine.Input;
        if (input.PointerDown) gm._canInputForPlayer = true;
        if (input.PointerUp) gm._canInputForPlayer = false;
    }

    protected override void OnPhysicsStep()
    {
        var gm = GameManager.Instance;
        if (!gm._canPlayGame) return;
        if (gm._canInputForPlayer)
        {
            var dt = scene.Clock.DeltaTime;
            var x = _joyStick?.Horizontal ?? 0f;
            var y = _joyStick?.Vertical ?? 0f;
            var target = transform.position + new Vector3(dt * x * _moveSpeed, 0f, dt * y * _moveSpeed);
            _solids ??= scene.FindAll<Solid>(includeInactive: true);
            target = Solid.Slide(_solids, target, _bodyRadius);
            playerRb?.MovePosition(target);

            var heading = MathUtil.RotateTowards(transform.forward, new Vector3(x, 0f, y), _rotSpeed * dt);
            playerRb?.MoveRotation(MathUtil.LookRotation(heading, Vector3.UnitY));

            if (_playerState == PlayerState.IDLE)
            {
                _playerState = PlayerState.WALK;
                _playerCharAnim?.SetTrigger("Walk");
            }
            if (_playerState == PlayerState.WALK && (x > _runValue || y < -_runValue || x < -_runValue || y > _runValue))
            {
                _playerState = PlayerState.RUN;
                _moveSpeed = _moveSpeed + 1.0f;
                _playerCharAnim?.SetTrigger("Run");
            }
        }
        else if (_playerState != PlayerState.IDLE)
        {
            _playerCharAnim?.SetTrigger("Idle");
            _playerState = PlayerState.IDLE;
            _moveSpeed = _startMoveSpeed;
        }
    }

    /// <summary>Back to idle at once; a held press brings the attendant back to walking at the next step.</summary>
    public void StopPlayerForOnce()
    {
        if (_playerState == PlayerState.IDLE) return;
        _playerCharAnim?.SetTrigger("Idle");
        _playerState = PlayerState.IDLE;
        _moveSpeed = _startMoveSpeed;
    }
}
