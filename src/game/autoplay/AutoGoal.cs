namespace Shoreline.Game.AutoPlay;

/// <summary>
/// Something the automatic player may go and do. Goals are asked in list order every time it plans: the
/// first one with something to do wins, so a goal earlier in the list interrupts one further down.
/// </summary>
public abstract class AutoGoal
{
    /// <summary>Offers a target, or false when this goal has nothing to do now.</summary>
    public abstract bool TryChoose(AutoPlayer player, out AutoTarget target);

    /// <summary>Whether the target chosen earlier is still worth going to; may move it (a walking subject).</summary>
    public abstract bool StillWanted(AutoPlayer player, ref AutoTarget target);
}
