using System.Numerics;

/// <summary>One bought bed as the time away finds it, and as it leaves it.</summary>
public sealed class AwayBed
{
    public int Bed;
    public int Items;
    public int Bundles;

    /// <summary>Bundles the pile can hold.</summary>
    public int Room;

    /// <summary>Places on the table.</summary>
    public int Places = 8;

    public int BundleValue;

    /// <summary>Seconds into the time away at which its guest lies there and the table starts.</summary>
    public double GuestFrom;

    /// <summary>Where its table and its pile stand, on the ground plane (X, Z).</summary>
    public Vector2 Table, Pile;

    /// <summary>When its next item goes, or infinity while the table has nothing to give; it waits while the pile has no room.</summary>
    internal double NextAt = double.PositiveInfinity;

    internal bool Gives => Items > 0 && Bundles < Room;
}

/// <summary>A member of staff as the time away plays it: where it stands and how it works.</summary>
public sealed class AwayStaff
{
    public bool IsRunner;
    public Vector2 At, Home;
    public float Speed = 3f;
    public int Capacity;

    internal int Carried;
    internal AwayBed? Bed;
    internal bool Arriving;
    internal double NextAt;
    internal double IdleSince = double.NaN;
}

/// <summary>
/// The resort played out over a time away with the attendant standing still, as events in time order: each
/// bed's guest consumes what is on its table into its pile, at the table's own pace, while the pile has room;
/// hired runners carry loads from the nearest shop to the occupied table with the most room, and a hired
/// collector empties the fullest pile into the wallet. Walks are straight lines at the member's speed, a
/// little longer for the way round what stands on the sand.
/// </summary>
public sealed class AwayPlayOut
{
    /// <summary>A table starts 0.2 s after it is told to; then each item takes 0.1 s and a pause of 0.85 to 1.5 s, here its mean.</summary>
    public const double FirstItemAfter = 0.2;
    public const double ItemGap = 0.1 + (0.85 + 1.5) / 2;

    /// <summary>A bought bed without a guest lying on it gets one: sent a second after the start, a short walk and the lying down.</summary>
    public const double GuestArrives = 15;

    /// <summary>A hand-over restarts the table a second later, then it starts as it does when told.</summary>
    public const double AfterDelivery = 1.0 + FirstItemAfter;

    /// <summary>How much longer a walk on the sand is than the straight line, round loungers, tables and stalls.</summary>
    public const float WayRound = 1.12f;

    /// <summary>How near staff stop to a shop's stand, a table and a pile, as they do in the game.</summary>
    public const float ShopReach = 0.6f, TableReach = 1.3f, PileReach = 0.5f;

    /// <summary>How often idle staff look for work.</summary>
    private const double IdleStep = 0.25;

    public readonly List<AwayBed> Beds = new();
    public readonly List<AwayStaff> Staff = new();

    /// <summary>Where the bought shops' stands are (X, Z).</summary>
    public readonly List<Vector2> Shops = new();

    /// <summary>What the bundles thrown during the time away are worth.</summary>
    public int Earned { get; private set; }

    /// <summary>What the collectors took into the wallet during the time away.</summary>
    public int Collected { get; private set; }

    /// <summary>Items the runners put on tables during the time away.</summary>
    public int Delivered { get; private set; }

    private double _now;

    public void Run(double seconds)
    {
        foreach (var bed in Beds) bed.NextAt = bed.Items > 0 ? bed.GuestFrom + FirstItemAfter : double.PositiveInfinity;
        foreach (var s in Staff) s.NextAt = 0;
        while (true)
        {
            AwayBed? next = null;
            var at = double.PositiveInfinity;
            foreach (var bed in Beds)
                if (bed.Gives && bed.NextAt < at)
                {
                    next = bed;
                    at = bed.NextAt;
                }
            AwayStaff? member = null;
            foreach (var s in Staff)
                if (s.NextAt < at)
                {
                    member = s;
                    next = null;
                    at = s.NextAt;
                }
            if (at > seconds) return;
            _now = at;
            if (member != null)
            {
                if (member.IsRunner) Run(member);
                else Collect(member);
            }
            else Consume(next!);
        }
    }

    private void Consume(AwayBed bed)
    {
        bed.Items--;
        bed.Bundles++;
        Earned += bed.BundleValue;
        bed.NextAt = bed.Items > 0 ? bed.NextAt + ItemGap : double.PositiveInfinity;
    }

    private void Run(AwayStaff r)
    {
        if (r.Arriving && r.Bed is { } target)
        {
            // the hand-over: what fits, the table starting again a moment later
            r.Arriving = false;
            var n = Math.Min(r.Carried, target.Places - target.Items);
            if (n > 0)
            {
                target.Items += n;
                r.Carried -= n;
                Delivered += n;
                target.NextAt = _now + AfterDelivery;
            }
            r.NextAt = _now + (n > 0 ? Shoreline.Game.Staff.Runner.AfterDrop : 0.1);
            return;
        }
        var bed = BestTable();
        if (bed == null)
        {
            Idle(r);
            return;
        }
        r.IdleSince = double.NaN;
        if (r.Carried > 0)
        {
            r.Bed = bed;
            r.Arriving = true;
            r.NextAt = _now + Walk(r, bed.Table, TableReach);
            return;
        }
        if (Shops.Count == 0)
        {
            Idle(r);
            return;
        }
        var shop = Shops[0];
        foreach (var s in Shops)
            if (Vector2.Distance(r.At, s) < Vector2.Distance(r.At, shop)) shop = s;
        // a full load: the shops grow more than the runners take
        var walk = Walk(r, shop, ShopReach);
        r.Carried = r.Capacity;
        r.NextAt = _now + walk + r.Capacity * Shoreline.Game.Staff.Runner.PickSeconds + Shoreline.Game.Staff.Runner.AfterPick;
    }

    private void Collect(AwayStaff c)
    {
        if (c.Bed is { } bed && c.Arriving)
        {
            if (bed.Bundles > 0)
            {
                bed.Bundles--;
                Collected += bed.BundleValue;
                // a table waiting for room goes on at once
                if (bed.Items > 0 && bed.NextAt < _now) bed.NextAt = _now;
                c.NextAt = _now + Shoreline.Game.Resort.StaffHutPlan.BundleSeconds;
                return;
            }
            c.Arriving = false;
        }
        AwayBed? best = null;
        foreach (var b in Beds)
            if (b.Bundles > (best?.Bundles ?? 0)) best = b;
        if (best == null)
        {
            Idle(c);
            return;
        }
        c.IdleSince = double.NaN;
        c.Bed = best;
        c.Arriving = true;
        c.NextAt = _now + Walk(c, best.Pile, PileReach) + Shoreline.Game.Resort.StaffHutPlan.CollectAfter;
    }

    /// <summary>The occupied table with the most room; on a tie the dearer bed.</summary>
    private AwayBed? BestTable()
    {
        AwayBed? best = null;
        var bestRoom = 0;
        foreach (var b in Beds)
        {
            if (_now < b.GuestFrom) continue;
            var room = b.Places - b.Items;
            if (room > bestRoom || (room == bestRoom && best != null && room > 0 && b.BundleValue > best.BundleValue))
            {
                best = b;
                bestRoom = room;
            }
        }
        return bestRoom > 0 ? best : null;
    }

    // Seconds to walk to within reach of a point; the member is then there.
    private static double Walk(AwayStaff s, Vector2 to, float reach)
    {
        var d = Vector2.Distance(s.At, to);
        var walked = Math.Max(0f, d - reach);
        if (d > 1e-4f) s.At += (to - s.At) * (walked / d);
        return walked * WayRound / s.Speed;
    }

    // Nothing to do: it waits where it is, and after a while walks back to the hut.
    private void Idle(AwayStaff s)
    {
        if (double.IsNaN(s.IdleSince)) s.IdleSince = _now;
        s.NextAt = _now + IdleStep;
        if (_now - s.IdleSince < Shoreline.Game.Staff.StaffMember.HomeAfter) return;
        var d = Vector2.Distance(s.At, s.Home);
        var step = (float)(s.Speed * IdleStep / WayRound);
        if (d > 1f) s.At += (s.Home - s.At) * Math.Min(1f, step / d);
    }
}
