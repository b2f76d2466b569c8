/*
 * Offers a random spot with a random stay, never declining, and gives it up once TimeAtTarget
 * reaches that stay.
 */
using System.Numerics;
using Shoreline.Game.Resort;
using Shoreline.Platform;

namespace Shoreline.Game.AutoPlay;

/// <summary>Strolls to a random spot around the middle of the beach and stands there a moment.</summary>
public sealed class WanderGoal : AutoGoal
{
    public Vector3 centre = new(0f, 0f, (ResortLayout.BeachMinZ + ResortLayout.ShoreZ) * 0.5f);
    public float radius = 3f;
    public float minLinger = 0.4f, maxLinger = 1.2f;

    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        var random = Engine.Random;
        // Each axis is drawn separately, so the area is a square: with radius 3, a corner lies
        // about 4.24 from the centre.
        var at = centre + new Vector3(random.Range(-radius, radius), 0f, random.Range(-radius, radius));
        target = new AutoTarget { Goal = this, Position = at, Reach = 0.4f, Linger = random.Range(minLinger, maxLinger) };
        return true;
    }

    public override bool StillWanted(AutoPlayer player, ref AutoTarget target) => player.TimeAtTarget < target.Linger;
}
