using System.Numerics;

namespace Shoreline.Game.Guidance;

/// <summary>What the next-step hint shows the way to.</summary>
public enum HintStep
{
    None,

    /// <summary>An item waiting on a stall's tray.</summary>
    Trays,

    /// <summary>The table of an occupied bed that has room.</summary>
    Table,

    /// <summary>A cash pile with cash on it.</summary>
    Pile,

    /// <summary>A square whose price the wallet covers in full.</summary>
    Buy,

    /// <summary>The pile where the cash of items on a table will land.</summary>
    CashSource,
}

/// <summary>A bed's table as the hint sees it: where drops are taken, how full it is, and its pile.</summary>
public readonly record struct HintTable(Vector3 DropAt, bool Bought, bool Occupied, int Count, int Places, Vector3 PileAt, int Bundles, int PileRoom)
{
    public bool HasRoom => Count < Places;

    /// <summary>Half full or more: worth the walk before anything else (a full pile stops its table).</summary>
    public bool PileWorthIt => Bundles > 0 && Bundles * 2 >= PileRoom;
}

/// <summary>Something for sale on a square: where it is, what is still due, and whether it may be bought now (shown, its bed bought).</summary>
public readonly record struct HintPurchase(Vector3 At, float Due, bool Available);

/// <summary>Everything the choice looks at, gathered from the scene (or written out by a test).</summary>
public sealed class HintSituation
{
    public Vector3 From;
    public float Wallet;

    /// <summary>Items the attendant carries, and whether more would fit.</summary>
    public int Carried;
    public bool RoomToCarry = true;

    /// <summary>Items on the trays that the attendant could pick now (of the carried kind when it carries something).</summary>
    public readonly List<Vector3> Items = new();
    public readonly List<HintTable> Tables = new();
    public readonly List<HintPurchase> Purchases = new();

    public void Clear()
    {
        Items.Clear();
        Tables.Clear();
        Purchases.Clear();
        Carried = 0;
        RoomToCarry = true;
        Wallet = 0f;
    }
}

/// <summary>
/// The next useful thing, in order: carrying, an occupied bed's table with room; a pile at least half full
/// (the one holding the most); the cheapest square the wallet pays in full; with nothing carried (or nowhere
/// to take it but room for more), the nearest item on a tray; any pile with cash; the pile of a table whose
/// guest is still using up items; else nothing. A pile only half worth the walk waits for the trays to be
/// done with, so the hint does not swing between the two as each bundle lands.
/// Nothing that cannot be used now is chosen: a full or unoccupied table, an empty pile, a square not shown
/// or not affordable in full.
/// </summary>
public static class HintChoice
{
    public static (HintStep Step, Vector3 At) Choose(HintSituation s)
    {
        if (s.Carried > 0 && NearestTable(s) is { } table) return (HintStep.Table, table);
        if (RichestPile(s, worthIt: true) is { } full) return (HintStep.Pile, full);
        if (Cheapest(s) is { } buy) return (HintStep.Buy, buy);
        if ((s.Carried == 0 || s.RoomToCarry) && NearestItem(s) is { } item) return (HintStep.Trays, item);
        if (RichestPile(s, worthIt: false) is { } pile) return (HintStep.Pile, pile);
        if (CashSource(s) is { } source) return (HintStep.CashSource, source);
        return (HintStep.None, default);
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static Vector3? NearestTable(HintSituation s)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var t in s.Tables)
        {
            if (!t.Bought || !t.Occupied || !t.HasRoom) continue;
            var d = Flat(t.DropAt, s.From);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t.DropAt;
            }
        }
        return best;
    }

    private static Vector3? RichestPile(HintSituation s, bool worthIt)
    {
        Vector3? best = null;
        var most = 0;
        var bestDistance = float.MaxValue;
        foreach (var t in s.Tables)
        {
            if (t.Bundles <= 0 || (worthIt && !t.PileWorthIt)) continue;
            var d = Flat(t.PileAt, s.From);
            if (t.Bundles > most || (t.Bundles == most && d < bestDistance))
            {
                most = t.Bundles;
                bestDistance = d;
                best = t.PileAt;
            }
        }
        return best;
    }

    private static Vector3? Cheapest(HintSituation s)
    {
        Vector3? best = null;
        var least = float.MaxValue;
        foreach (var p in s.Purchases)
        {
            if (!p.Available || p.Due <= 0f || p.Due > s.Wallet || p.Due >= least) continue;
            least = p.Due;
            best = p.At;
        }
        return best;
    }

    private static Vector3? NearestItem(HintSituation s)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var at in s.Items)
        {
            var d = Flat(at, s.From);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = at;
            }
        }
        return best;
    }

    // Cash comes from items a guest is using up: stand at that table's pile and it is collected as it lands.
    private static Vector3? CashSource(HintSituation s)
    {
        Vector3? best = null;
        var most = 0;
        foreach (var t in s.Tables)
        {
            if (!t.Bought || !t.Occupied || t.Count <= most) continue;
            most = t.Count;
            best = t.PileAt;
        }
        return best;
    }
}
