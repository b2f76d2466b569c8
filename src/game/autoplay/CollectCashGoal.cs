using ColliderScripts;

namespace Shoreline.Game.AutoPlay;

/// <summary>
/// Walks into the cash pile holding the most and stands there until it is empty. With a threshold it only
/// goes for piles that hold at least that many bundles (a full pile stops its table), or for any cash close by.
/// </summary>
public sealed class CollectCashGoal : AutoGoal
{
    private List<MoneySite>? _sites;

    public int atLeast = 1;

    /// <summary>A pile this close (metres) is worth emptying whatever it holds.</summary>
    public float orWithin;

    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        target = default;
        var from = player.AttendantPosition;
        CashCollectionCollider? best = null;
        var bestScore = float.MinValue;
        _sites ??= MoneySite.Find(player.scene);
        foreach (var (_, _, pile) in _sites)
        {
            var n = pile._currentNoOfMeshPresent;
            var distance = AutoPlayer.Flat(pile.transform.position - from).Length();
            var enough = n >= Math.Max(1, Math.Min(atLeast, pile._cashDummyMesh.Count)) || (n > 0 && distance <= orWithin);
            if (!enough || player.IsGivenUp(pile)) continue;
            // the most cash, nearer ones first among equals
            var score = pile.CashOnPile - distance;
            if (score > bestScore)
            {
                bestScore = score;
                best = pile;
            }
        }
        if (best == null) return false;
        target = new AutoTarget { Goal = this, Subject = best, Position = best.transform.position, Reach = 0.25f };
        return true;
    }

    public override bool StillWanted(AutoPlayer player, ref AutoTarget target) =>
        target.Subject is CashCollectionCollider pile && !player.IsGivenUp(pile) && pile._currentNoOfMeshPresent > 0;
}
