using System.Numerics;

namespace Shoreline.Platform.Navigation;

/// <summary>Walks its object to a destination over the scene's navigation grid. Switched off, it leaves the object to tweens.</summary>
public sealed class NavAgent : Behaviour
{
    public float speed = 2f;

    /// <summary>Largest turn per second, in degrees.</summary>
    public float angularSpeed = 360f;

    public float stoppingDistance = 0.1f;

    public Vector3 destination { get; private set; }
    public bool hasDestination { get; private set; }

    public void SetDestination(Vector3 target)
    {
        destination = target;
        hasDestination = true;
    }
}
