using Shoreline.Platform;

/// <summary>A marker the scene may put on an object; it does nothing.</summary>
public class SetStack : Behaviour
{
}
