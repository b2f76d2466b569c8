using GameSystemScripts;
using Shoreline.Game.Staff;

namespace Shoreline.Game.AutoPlay;

/// <summary>Walks into the cheapest shown hiring square that the wallet covers in full, so the staff start work as soon as they can.</summary>
public sealed class HireStaffGoal : AutoGoal
{
    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        target = default;
        StaffHire? best = null;
        // By index: a foreach over the read-only list would box its enumerator at every plan.
        var hires = player.Hires;
        for (var i = 0; i < hires.Count; i++)
        {
            var hire = hires[i];
            if (Wanted(player, hire) && (best == null || hire.due < best.due)) best = hire;
        }
        if (best == null) return false;
        target = new AutoTarget { Goal = this, Subject = best, Position = best.transform.position, Reach = 0.3f };
        return true;
    }

    public override bool StillWanted(AutoPlayer player, ref AutoTarget target) =>
        target.Subject is StaffHire hire && Wanted(player, hire);

    private static bool Wanted(AutoPlayer player, StaffHire hire)
    {
        if (hire.isHired || hire.isRemoved || !hire.gameObject.activeInHierarchy || player.IsGivenUp(hire)) return false;
        var wallet = CashData.Instance._cashYouHave;
        return wallet > 0f && wallet >= hire.due;
    }
}
