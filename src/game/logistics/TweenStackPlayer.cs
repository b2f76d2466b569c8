using Shoreline.Platform;

/// <summary>Marks the place on the attendant where picked sub-items land.</summary>
public class TweenStackPlayer : Behaviour
{
    public GameObject? _tweenObject;
}
