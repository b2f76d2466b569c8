using System.Numerics;

namespace Shoreline.Game.AutoPlay;

/// <summary>Where the automatic player is heading, for which goal, and how close counts as there.</summary>
public struct AutoTarget
{
    public AutoGoal Goal;

    /// <summary>What the target is about (a shop, an item); given up on as a whole when it cannot be reached.</summary>
    public object? Subject;

    public Vector3 Position;
    public float Reach;

    /// <summary>How long to stand there once reached before the goal counts as done (goals that end by themselves use 0).</summary>
    public float Linger;
}
