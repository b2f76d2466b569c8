using Manager;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Tweening;
using Shoreline.Platform.UI;

/// <summary>
/// At the start of a run: plays out the time away on what the tables and piles kept, stores the outcome
/// with the time it was played to in one commit, shows the kept items and bundles where they were, tells
/// the player in the "Welcome back" panel, and lets the tables of lying guests go on consuming.
/// Built after the beds and piles, so it starts once they have been restored and emptied.
/// </summary>
public sealed class EarningsKeeper : Behaviour
{
    /// <summary>A shorter absence with nothing earned is not worth a panel.</summary>
    public const double WelcomeAfter = 60;

    internal List<BedProfile> beds = new();

    /// <summary>The staff hut, whose hired staff work while the player is away; null without one.</summary>
    internal Shoreline.Game.Staff.StaffParts? staff;
    internal GameObject? welcomePanel;
    internal UiText? awayText;
    internal UiText? earnedText;

    /// <summary>The time away played out at this start, in seconds.</summary>
    public double AwaySeconds { get; private set; }

    /// <summary>What the guests left on the piles while the player was away.</summary>
    public int EarnedAway { get; private set; }

    /// <summary>What the staff took from the piles into the wallet while the player was away.</summary>
    public int CollectedAway { get; private set; }

    private readonly List<TableProfile> _waiting = new();

    protected override void OnStart()
    {
        AwaySeconds = AwayTime.TakeTimeAway();
        var play = new AwayPlayOut();
        var before = new List<(int Items, int Bundles)>();
        foreach (var bed in beds)
        {
            if (bed.BedUnlockingSystem == 0 || bed._cashPile is not { } pile || TableOf(bed) is not { } table) continue;
            var items = KeptEarnings.StoredItems(bed._bedAddress);
            var bundles = KeptEarnings.StoredBundles(bed._bedAddress);
            before.Add((items, bundles));
            // a count the table or pile cannot show is kept as what they show
            play.Beds.Add(new AwayBed
            {
                Bed = bed._bedAddress,
                Items = Math.Clamp(items, 0, table._cocktailPoints.Count),
                Bundles = Math.Clamp(bundles, 0, pile._cashDummyMesh.Count),
                Room = pile._cashDummyMesh.Count,
                BundleValue = pile._singleCashAmount,
                GuestFrom = GuestLies(bed) ? 0 : AwayPlayOut.GuestArrives,
                Places = table._cocktailPoints.Count,
                Table = Ground(table.transform.position),
                Pile = Ground(pile.transform.position),
            });
        }
        AddStaff(play);
        if (AwaySeconds > 0) play.Run(AwaySeconds);
        EarnedAway = play.Earned;
        CollectedAway = play.Collected;
        // the outcome and the time it was played to go to the disk together: a kill right after cannot
        // play the same time away out a second time
        using (Utilities.SaveTogether())
        {
            for (var i = 0; i < before.Count; i++)
            {
                var b = play.Beds[i];
                if (before[i] != (b.Items, b.Bundles)) KeptEarnings.Store(b.Bed, b.Items, b.Bundles);
            }
            if (CollectedAway > 0) GameSystemScripts.CashData.Instance.AddCashIntoPlayerWallet(CollectedAway);
            AwayTime.StoreNow();
        }

        foreach (var bed in beds)
        {
            if (bed._cashPile is not { } pile || TableOf(bed) is not { } table) continue;
            KeptEarnings.RestorePile(pile);
            KeptEarnings.RestoreTable(table);
            if (table._tableCount > 0 && GuestLies(bed)) _waiting.Add(table);
        }
        ShowWelcome();
    }

    // The guests are put back lying before the first frames; nothing tells their tables, so each is told
    // here once its bed counts as taken (the bed learns that in its own first frame).
    protected override void OnUpdate()
    {
        for (var i = _waiting.Count - 1; i >= 0; i--)
        {
            var table = _waiting[i];
            if (!table.IsBedOccupied) continue;
            _waiting.RemoveAt(i);
            if (table._tableCount > 0) table.ConsumeCocktailFromTable();
        }
    }

    private static System.Numerics.Vector2 Ground(System.Numerics.Vector3 v) => new(v.X, v.Z);

    // the hired staff start at the hut, as they do at every start; the runners take from the bought shops
    private void AddStaff(AwayPlayOut play)
    {
        if (staff == null) return;
        foreach (var hire in staff.Hires)
        {
            if (Shoreline.Game.Staff.StaffHire.StoredHired(hire.index) == 0) continue;
            var home = Ground(hire.member.home);
            play.Staff.Add(new AwayStaff { IsRunner = hire.plan.Role == Shoreline.Game.Resort.StaffRole.Runner, At = home, Home = home, Speed = hire.plan.Speed, Capacity = hire.plan.Capacity });
        }
        foreach (var shop in staff.Shops)
            if (shop.Profile.ShopUnlockingSystem != 0) play.Shops.Add(Ground(shop.Stand));
    }

    private static TableProfile? TableOf(BedProfile bed) => bed._cashPile?._table?.GetComponent<TableProfile>();

    private static bool GuestLies(BedProfile bed) =>
        bed._bedData.Count > 0 && bed._bedData[0]._meshToShow?.GetComponent<BedOccupationSystem>() is { BedOccupiedData: 1 };

    private void ShowWelcome()
    {
        if (welcomePanel == null || (AwaySeconds < WelcomeAfter && EarnedAway == 0 && CollectedAway == 0)) return;
        if (awayText != null) awayText.text = "You were away " + AwayTime.Describe(AwaySeconds);
        if (earnedText != null)
            earnedText.text = CollectedAway > 0
                ? "Your guests spent $" + Money(EarnedAway) + ", your staff collected $" + Money(CollectedAway)
                : EarnedAway > 0 ? "Your guests left $" + Money(EarnedAway) + " on the piles" : "Nothing new to collect";
        welcomePanel.SetActive(true);
    }

    private static string Money(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The tap that closes the panel also starts the game, as the tap-to-play panel beneath would.</summary>
    public void DismissWelcome()
    {
        welcomePanel?.SetActive(false);
        Tween.Kill("WelcomeText");
        UiManager.Instance.HideTapToPlayPanel();
    }
}
