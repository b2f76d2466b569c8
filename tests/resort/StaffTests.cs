using System.Numerics;
using ColliderScripts;
using GameSystemScripts;
using Manager;
using Shoreline.Game.Resort;
using Shoreline.Game.Staff;
using Shoreline.Platform;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

/// <summary>The staff hut: hiring, the staff coming back at the hut, what they never do, and their work while the player is away.</summary>
[Collection("Scene")]
public sealed class StaffTests : IDisposable
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public StaffTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _out = output;
        AwayTime.Stated = null;
        AwayTime.UtcNow = null;
    }

    public void Dispose() => AwayTime.Stated = null;

    /// <summary>Everything bought, every guest lying, the first <paramref name="hired"/> of the staff hired.</summary>
    internal static MemoryPreferences Save(int hired, int lying = 8, float wallet = 500f) => Fill(new MemoryPreferences(), hired, lying, wallet);

    internal static T Fill<T>(T store, int hired, int lying = 8, float wallet = 500f) where T : IPreferences
    {
        store.SetInt("GameSession", 1);
        for (var b = 0; b < 8; b++) store.SetInt(Utilities.Key("Bed_", b), 1);
        for (var b = 0; b < lying; b++) store.SetInt(Utilities.Key("Bed_", ResortPlan.Shipped.Beds[b].Name), 1);
        for (var s = 0; s < ResortPlan.Shipped.Shops.Count; s++) store.SetInt(Utilities.Key("Shop_", s), 1);
        for (var b = 0; b < 8; b++) store.SetInt(Utilities.Key("Umb_", b), 1);
        store.SetInt("TutorialSession", 1);
        for (var s = 0; s < hired; s++) store.SetInt(Utilities.Key(StaffHire.HiredPrefix, s), 1);
        store.SetFloat("MyCash", wallet);
        return store;
    }

    private static StaffHutPlan Hut => ResortPlan.Shipped.Hut!;

    [Fact]
    public void Hired_staff_come_back_at_the_hut_and_go_to_work_the_others_wait_on_their_squares()
    {
        var h = new ResortHarness(Save(hired: 2));
        h.Frame();
        h.Frame();
        var staff = h.Parts.Staff!;
        Assert.True(staff.Hut.activeInHierarchy, "every bed is bought: the hut shows");
        for (var i = 0; i < Hut.Staff.Count; i++)
        {
            var member = staff.Members[i];
            var hired = i < 2;
            Assert.Equal(hired, member.gameObject.activeInHierarchy);
            Assert.Equal(hired, staff.Hires[i].isHired);
            Assert.Equal(!hired, staff.Hires[i].gameObject.activeInHierarchy);
            if (hired) Assert.True(Vector3.Distance(member.transform.position, Hut.Place + ResortStaff.DoorOffset(i, Hut.Staff.Count)) < 0.01f, $"{Hut.Staff[i].Name} starts at the hut");
            Assert.Equal(Hut.Staff[i].Name, Hut.Staff[i].Name.Trim());
            Assert.NotEqual(Tags.PLAYER, member.gameObject.tag);
        }
        // the runners go to work: items reach the tables
        h.Run(60);
        var delivered = staff.Members.OfType<Runner>().Sum(r => r.delivered);
        Assert.True(delivered >= 8, $"the runners delivered {delivered} items in a minute");
    }

    [Fact]
    public void The_hut_waits_until_every_bed_is_bought()
    {
        var store = Save(hired: 0);
        store.SetInt(Utilities.Key("Bed_", 7), 0);
        var h = new ResortHarness(store);
        h.Frame();
        Assert.False(h.Parts.Staff!.Hut.activeInHierarchy);
        Assert.False(h.Parts.Staff.Bubbles.activeInHierarchy);
    }

    [Fact]
    public void The_attendant_hires_by_paying_into_the_square_payment_and_flag_in_one_commit()
    {
        var store = Fill(new BatchRecorder(), hired: 0, wallet: 1000f);
        var h = new ResortHarness(store);
        h.Frame();
        h.TapToPlay();
        var hire = h.Parts.Staff!.Hires[0];
        // part of the price first: the wallet goes into it, what is due is kept (the way in from the sand in front, clear of the other squares)
        Assert.True(h.WalkTo(hire.transform.position + new Vector3(0f, 0f, 4.6f)));
        Assert.True(h.WalkTo(hire.transform.position));
        h.Run(1);
        Assert.False(hire.isHired);
        Assert.Equal(Hut.Staff[0].Price - 1000f, hire.due);
        Assert.Equal(0f, CashData.Instance._cashYouHave);
        Assert.True(h.WalkTo(hire.transform.position + new Vector3(0f, 0f, 3f)));
        CashData.Instance.AddCashIntoPlayerWallet(5000);
        Assert.True(h.WalkTo(hire.transform.position));
        h.Run(1);
        Assert.True(hire.isHired);
        Assert.Equal(6000f - Hut.Staff[0].Price, CashData.Instance._cashYouHave);
        Assert.True(h.Parts.Staff.Members[0].gameObject.activeInHierarchy);
        var last = store.Writes.Last(w => w.Key == Utilities.Key(StaffHire.HiredPrefix, 0));
        Assert.NotEqual(0, last.Batch);
        Assert.Contains(store.Writes, w => w.Batch == last.Batch && w.Key == "MyCash");
        Assert.Contains(store.Writes, w => w.Batch == last.Batch && w.Key == Utilities.Key(StaffHire.DuePrefix, 0));

        // it stays hired after a restart, and the square is gone
        var again = new ResortHarness(store);
        again.Frame();
        again.Frame();
        Assert.True(again.Parts.Staff!.Hires[0].isHired);
        Assert.False(again.Parts.Staff.Hires[0].gameObject.activeInHierarchy);
        Assert.Equal(Hut.Staff[1].Price, again.Parts.Staff.Hires[1].due);
    }

    /// <summary>
    /// A member of staff stood in every square that takes cash or opens something: an unpaid hire, a locked
    /// umbrella, a locked shop and the upgrade pad. Nothing is paid and no panel opens.
    /// </summary>
    [Fact]
    public void Staff_never_pay_into_a_square_nor_open_the_upgrade_panel()
    {
        var store = Save(hired: 1, lying: 0, wallet: 5000f);
        store.SetInt(Utilities.Key("Umb_", 3), 0);
        store.SetInt(Utilities.Key("Shop_", 2), 0);
        var h = new ResortHarness(store);
        h.Frame();
        h.TapToPlay();
        var runner = h.Parts.Staff!.Members[0];
        var spots = new List<Vector3>
        {
            h.Parts.Staff.Hires[1].transform.position,
            h.Parts.Staff.Hires[2].transform.position,
            h.Parts.Beds[3].UmbrellaZone.transform.position,
            h.Parts.Shops[2].gameObject.GetComponentInChildren<ShopCollider>(includeInactive: true)!.transform.position,
            h.Parts.Upgrades.Zone.transform.position,
        };
        foreach (var at in spots)
        {
            // no guest lies anywhere: the runner has nothing to do and stays where it is put
            runner.agent.Warp(at);
            h.Frame();
            Assert.True(Vector3.Distance(runner.transform.position, at) < 0.2f);
            h.Run(1.5);
            Assert.Equal(5000f, CashData.Instance._cashYouHave);
            Assert.False(h.Parts.Ui._upgradingPanel!.activeSelf, "the upgrade panel opened for the staff");
        }
        Assert.Equal(Hut.Staff[1].Price, h.Parts.Staff.Hires[1].due);
        Assert.Equal(Hut.Staff[2].Price, h.Parts.Staff.Hires[2].due);
        Assert.True(h.Parts.Beds[3].Profile._bedData[1]._isLocked);
        Assert.True(h.Parts.Shops[2]._isLocked);
    }

    /// <summary>
    /// Hired staff work while the player is away. Played out at the start it ends within 2 % of the same save
    /// left running headless for the same time with the attendant standing still (wallet + piles + tables);
    /// the model walks straight lines and paces tables at their mean, so it is not exact.
    /// </summary>
    [Theory]
    [InlineData(3, 300.0, 1)]
    [InlineData(3, 1200.0, 2)]
    [InlineData(1, 600.0, 4)]
    [InlineData(2, 900.0, 3)]
    public void The_time_away_with_staff_agrees_with_the_resort_left_running(int hired, double seconds, int seed)
    {
        MemoryPreferences State()
        {
            var s = Save(hired, lying: 7, wallet: 1000f);
            s.SetInt(Utilities.Key(KeptEarnings.TablePrefix, 0), 5);
            s.SetInt(Utilities.Key(KeptEarnings.PilePrefix, 2), 12);
            return s;
        }
        AwayTime.Stated = seconds;
        var awayStore = State();
        var away = new ResortHarness(awayStore, seed);
        away.Frame();
        long Worth(IPreferences store) => KeptEarningsTests.StoredTotal(store, away.Parts);
        var keeper = away.Scene.FindFirst<EarningsKeeper>()!;
        Assert.Equal(seconds, keeper.AwaySeconds);
        var start = Worth(State());
        var playedOut = Worth(awayStore);

        AwayTime.Stated = 0;
        var runStore = State();
        var run = new ResortHarness(runStore, seed);
        run.Run(seconds);
        var played = Worth(runStore);
        var gained = played - start;
        var modelled = playedOut - start;
        Assert.True(gained > 0, $"gained {gained}");
        Assert.Equal(hired > 2, keeper.CollectedAway > 0);
        var off = Math.Abs(playedOut - played) / (double)played;
        _out.WriteLine($"worth played out {playedOut}, left running {played} ({off:P2} apart); earned {modelled} and {gained} ({Math.Abs(modelled - gained) / (double)gained:P2} apart)");
        Assert.True(off <= 0.02, $"played out {playedOut}, left running {played} (gains {modelled} and {gained}): {off:P1} apart");
    }
}
