using GameSystemScripts;
using Manager;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

/// <summary>The time away since the game last ran is played out at the next start, as the resort itself would play it.</summary>
[Collection("Scene")]
public sealed class TimeAwayTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public TimeAwayTests()
    {
        AwayTime.Stated = null;
        AwayTime.UtcNow = () => Now;
    }

    public void Dispose()
    {
        AwayTime.Stated = null;
        AwayTime.UtcNow = null;
    }

    [Theory]
    [InlineData(null, 0.0)] // never ran: nothing to play out
    [InlineData(-30.0, 0.0)] // the clock went backwards
    [InlineData(90.0, 90.0)]
    [InlineData(7200.0, 7200.0)]
    [InlineData(3 * 3600.0, 7200.0)] // capped at two hours
    public void The_time_away_is_measured_from_the_stamp_capped_and_never_negative(double? secondsAgo, double expected)
    {
        var store = new MemoryPreferences();
        if (secondsAgo is { } ago) store.SetInt(AwayTime.LastRunKey, AwayTime.Stamp(Now.AddSeconds(-ago)));
        Engine.Reset(1, store);
        Assert.Equal(expected, AwayTime.TakeTimeAway());
    }

    [Fact]
    public void A_stated_time_away_is_used_once_and_capped()
    {
        var store = new MemoryPreferences();
        store.SetInt(AwayTime.LastRunKey, AwayTime.Stamp(Now.AddSeconds(-40)));
        Engine.Reset(1, store);
        AwayTime.Stated = 10_000;
        Assert.Equal(7200, AwayTime.TakeTimeAway());
        Assert.Equal(40, AwayTime.TakeTimeAway());
    }

    [Theory]
    [InlineData(40.0, "40 s")]
    [InlineData(60.0, "1 min")]
    [InlineData(3599.0, "59 min")]
    [InlineData(3900.0, "1 h 05 min")]
    public void Time_away_reads_as_a_player_says_it(double seconds, string text) => Assert.Equal(text, AwayTime.Describe(seconds));

    /// <summary>
    /// Five bought beds, four with a guest lying there: tables that empty, a pile that fills half-way, a full
    /// pile, a pile with nothing to take, and a bed whose guest has yet to walk there.
    /// </summary>
    private static MemoryPreferences AwayState(int room)
    {
        var store = KeptEarningsTests.Save(beds: 5, lying: 4);
        void Bed(int b, int items, int bundles)
        {
            store.SetInt(Utilities.Key(KeptEarnings.TablePrefix, b), items);
            store.SetInt(Utilities.Key(KeptEarnings.PilePrefix, b), bundles);
        }
        Bed(0, 5, 0);
        Bed(1, 6, room - 2);
        Bed(2, 0, 3);
        Bed(3, 2, room);
        Bed(4, 4, 0);
        store.SetFloat("MyCash", 500f);
        return store;
    }

    private static (float Wallet, int[] Items, int[] Bundles) Stored(IPreferences store) =>
        (store.GetFloat("MyCash", 2200f),
         Enumerable.Range(0, 8).Select(b => store.GetInt(Utilities.Key(KeptEarnings.TablePrefix, b))).ToArray(),
         Enumerable.Range(0, 8).Select(b => store.GetInt(Utilities.Key(KeptEarnings.PilePrefix, b))).ToArray());

    [Theory]
    [InlineData(120.0)]
    [InlineData(900.0)]
    public void The_time_away_played_out_at_the_start_ends_where_the_resort_left_running_ends(double seconds)
    {
        var room = new ResortHarness(new MemoryPreferences()).Parts.Beds[0].CashSlots.Count;

        AwayTime.Stated = seconds;
        var awayStore = AwayState(room);
        var away = new ResortHarness(awayStore);
        away.Frame();
        var keeper = away.Scene.FindFirst<EarningsKeeper>()!;
        Assert.Equal(seconds, keeper.AwaySeconds);
        var playedOut = Stored(awayStore);

        // the same save left running for the same time, nobody touching the attendant
        AwayTime.Stated = 0;
        var runStore = AwayState(room);
        var run = new ResortHarness(runStore);
        run.Run(seconds);
        var played = Stored(runStore);

        Assert.Equal(played.Wallet, playedOut.Wallet);
        Assert.Equal(played.Items, playedOut.Items);
        Assert.Equal(played.Bundles, playedOut.Bundles);
        Assert.Equal(new[] { 0, 4, 0, 2, 0, 0, 0, 0 }, playedOut.Items);
        var values = away.Parts.Beds.Select(s => s.Pile._singleCashAmount).ToArray();
        Assert.Equal(5 * values[0] + 2 * values[1] + 4 * values[4], keeper.EarnedAway);
    }

    [Fact]
    public void The_outcome_is_stored_with_its_time_in_one_commit_and_told_in_the_welcome_panel()
    {
        var store = new BatchRecorder();
        store.SetInt("GameSession", 1);
        store.SetInt("Bed_0 ", 1);
        store.SetInt("Bed_" + ResortPlan.Shipped.Beds[0].Name + " ", 1);
        store.SetInt(Utilities.Key(KeptEarnings.TablePrefix, 0), 3);
        store.SetInt(AwayTime.LastRunKey, AwayTime.Stamp(Now.AddMinutes(-65)));
        store.Writes.Clear();
        var game = new ResortHarness(store);
        game.Frame();

        store.AssertOneBatch("TableItems_0 ", "PileBundles_0 ", AwayTime.LastRunKey);
        Assert.Equal(AwayTime.Stamp(Now), store.GetInt(AwayTime.LastRunKey));
        var keeper = game.Scene.FindFirst<EarningsKeeper>()!;
        var value = game.Parts.Beds[0].Pile._singleCashAmount;
        Assert.Equal(3 * value, keeper.EarnedAway);
        Assert.Equal(3, game.Parts.Beds[0].Pile._currentNoOfMeshPresent);
        Assert.Equal(0, game.Parts.Beds[0].TableProfile._tableCount);
        Assert.True(keeper.welcomePanel!.activeInHierarchy);
        Assert.Equal("You were away 1 h 05 min", keeper.awayText!.text);
        Assert.Equal($"Your guests left ${3 * value} on the piles", keeper.earnedText!.text);

        // one tap, as on the tap-to-play panel beneath: the game starts
        game.TapToPlay();
        Assert.False(keeper.welcomePanel.activeInHierarchy);
        Assert.False(game.Parts.Ui._tapToPlayPanel!.activeInHierarchy);
        Assert.True(GameManager.Instance._canPlayGame);

        // started again at once: nothing is played out twice, and there is nothing to tell
        var again = new ResortHarness(store);
        again.Frame();
        var second = again.Scene.FindFirst<EarningsKeeper>()!;
        Assert.Equal(0, second.AwaySeconds);
        Assert.False(second.welcomePanel!.activeInHierarchy);
        Assert.Equal(3, again.Parts.Beds[0].Pile._currentNoOfMeshPresent);
        Assert.Equal(2200f, CashData.Instance._cashYouHave);
    }
}
