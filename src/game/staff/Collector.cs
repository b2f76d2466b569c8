using Shoreline.Game.Resort;

namespace Shoreline.Game.Staff;

/// <summary>
/// Empties the piles into the wallet: walks to the fullest pile and takes its bundles one by one at the
/// attendant's pace before any upgrade, leaving alone any the attendant is taking. With every pile empty it waits,
/// and after a while walks back to the hut.
/// </summary>
public sealed class Collector : StaffMember
{
    public List<BedSite> beds = new();

    private enum Step { Choose, ToPile, Start, Collect }

    private Step _step;
    private BedSite? _bed;
    private double _next;

    /// <summary>Bundles this collector has taken into the wallet in this run.</summary>
    public int collected { get; private set; }

    protected override void Work()
    {
        switch (_step)
        {
            case Step.ToPile:
                if (!Reached(out var gaveUp)) return;
                if (gaveUp || _bed == null) _step = Step.Choose;
                else
                {
                    _next = Now + StaffHutPlan.CollectAfter;
                    _step = Step.Collect;
                }
                return;
            case Step.Collect:
                if (Now < _next || _bed == null) return;
                if (_bed.Pile.CollectNewest(transform.position))
                {
                    collected++;
                    _next += StaffHutPlan.BundleSeconds;
                }
                else _step = Step.Choose;
                return;
            default:
                Choose();
                return;
        }
    }

    private void Choose()
    {
        BedSite? best = null;
        var most = 0;
        foreach (var b in beds)
        {
            var n = b.Pile.BundlesFree;
            if (n > most)
            {
                most = n;
                best = b;
            }
        }
        if (best == null)
        {
            Idle();
            return;
        }
        Busy();
        _bed = best;
        WalkTo(best.Pile.transform.position, 0.5f);
        _step = Step.ToPile;
    }
}
