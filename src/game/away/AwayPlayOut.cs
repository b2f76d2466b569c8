/// <summary>One bought bed as the time away finds it, and as it leaves it.</summary>
public sealed class AwayBed
{
    public int Bed;
    public int Items;
    public int Bundles;

    /// <summary>Bundles the pile can hold.</summary>
    public int Room;

    public int BundleValue;

    /// <summary>Seconds into the time away at which its guest lies there and the table starts.</summary>
    public double GuestFrom;

    /// <summary>When its next item goes, or infinity while the table has nothing to give or the pile no room.</summary>
    internal double NextAt = double.PositiveInfinity;
}

/// <summary>
/// The resort played out over a time away with the attendant standing still, as events in time order: each
/// bed's guest consumes what is on its table into its pile, at the table's own pace, while the pile has room.
/// Anything else that works while the player is away joins as further events in the same loop.
/// </summary>
public sealed class AwayPlayOut
{
    /// <summary>A table starts 0.2 s after it is told to; then each item takes 0.1 s and a pause of 0.85 to 1.5 s, here its mean.</summary>
    public const double FirstItemAfter = 0.2;
    public const double ItemGap = 0.1 + (0.85 + 1.5) / 2;

    /// <summary>A bought bed without a guest lying on it gets one: sent a second after the start, a short walk and the lying down.</summary>
    public const double GuestArrives = 15;

    public readonly List<AwayBed> Beds = new();

    /// <summary>What the bundles thrown during the time away are worth.</summary>
    public int Earned { get; private set; }

    public void Run(double seconds)
    {
        foreach (var bed in Beds) bed.NextAt = bed.Items > 0 && bed.Bundles < bed.Room ? bed.GuestFrom + FirstItemAfter : double.PositiveInfinity;
        while (true)
        {
            AwayBed? next = null;
            foreach (var bed in Beds)
                if (bed.NextAt <= seconds && (next == null || bed.NextAt < next.NextAt)) next = bed;
            if (next == null) return;
            Consume(next);
        }
    }

    private void Consume(AwayBed bed)
    {
        bed.Items--;
        bed.Bundles++;
        Earned += bed.BundleValue;
        bed.NextAt = bed.Items > 0 && bed.Bundles < bed.Room ? bed.NextAt + ItemGap : double.PositiveInfinity;
    }
}
