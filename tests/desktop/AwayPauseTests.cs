using System.Globalization;
using System.Numerics;
using System.Text;
using ProfileScripts;
using Shoreline.Desktop;
using Shoreline.Platform;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;
using Shoreline.Tests.Game.Economy;

namespace Shoreline.Tests.Desktop;

/// <summary>
/// Leaving the window pauses the game, and a pause changes nothing but the wall time: a run paused in the middle
/// of a sequence goes through exactly the states of the same run unpaused, frame for frame of game time.
/// </summary>
[Collection("Scene")]
public sealed class AwayPauseTests
{
    [Theory]
    // enabled had-focus focused minimised  paused
    [InlineData(true, true, false, false, true)]   // focus went to another window
    [InlineData(true, true, true, true, true)]     // minimised
    [InlineData(true, false, false, true, true)]   // minimised before it was ever focused
    [InlineData(true, false, false, false, false)] // never had the focus (a bare X server): plays on
    [InlineData(true, true, true, false, false)]
    [InlineData(false, true, false, false, false)] // the player switched pausing off
    [InlineData(false, true, true, true, false)]
    public void The_game_pauses_when_the_window_is_away(bool enabled, bool hadFocus, bool focused, bool minimised, bool paused)
    {
        using var game = new GameFixture();
        var pause = new AwayPause { Enabled = enabled };
        if (hadFocus) Assert.False(pause.Watch(game.Scene, focused: true, minimised: false));
        Assert.Equal(paused, pause.Watch(game.Scene, focused, minimised));
        Assert.Equal(paused ? 0f : 1f, game.Scene.Clock.TimeScale);
        Assert.False(pause.Watch(game.Scene, focused: true, minimised: false)); // back: the clock runs again
        Assert.Equal(1f, game.Scene.Clock.TimeScale);
    }

    [Fact]
    public void Switching_pausing_off_while_paused_resumes_at_once()
    {
        using var game = new GameFixture();
        var pause = new AwayPause();
        pause.Watch(game.Scene, true, false);
        Assert.True(pause.Watch(game.Scene, false, false));
        pause.Enabled = false;
        Assert.False(pause.Watch(game.Scene, false, false));
        Assert.Equal(1f, game.Scene.Clock.TimeScale);
    }

    /// <summary>A game running in the middle of a sequence, what is looked at besides the attendant and the items, and what to dispose.</summary>
    public sealed record Running(GameFixture Game, MemoryPreferences Store, Func<string> More, IDisposable Owner);

    /// <summary>A sequence of the game: how to get into it, when (game seconds after its start) to leave the window, and how long to watch.</summary>
    public sealed record Sequence(string Name, Func<Running> Begin, double PauseAfter, double Watch);

    private static readonly Sequence[] All =
    {
        // an item is growing its sub-items, one every 0.5 s
        new("growth", () => Shop(g => Assert.True(g.RunUntil(() => g.Items.Count >= 1, 3.1))), 0.7, 4.0),
        // the sub-items are flying onto the attendant, one every 0.17 s, and the attendant is held
        new("pickup", () => Shop(g => WalkIntoItem(g, grown: 3)), 0.25, 10.0),
        // the carried stack's slots appear one every 0.2 s from 0.25 s after the pickup
        new("carried stack", () => Shop(g => WalkIntoItem(g, grown: 5)), 0.5, 3.0),
        // the carried items jump onto the table 0.1 s apart; the table is told to consume a second after the last
        new("delivery", Delivery, 0.15, 4.0),
        // the bundles jump from the pile to the attendant 0.11 s apart, each paying into the wallet
        new("collection", Collection, 0.5, 2.0),
        // a customer at its bed lies down, is settled, stored, and tells every table
        new("lying down", LyingDown, 2.0, 10.0),
    };

    public static TheoryData<string, bool> Rows()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var s in All)
        {
            rows.Add(s.Name, false);
            rows.Add(s.Name, true);
        }
        return rows;
    }

    private static Running Shop(Action<GameFixture> begin)
    {
        var store = new MemoryPreferences();
        GameFixture.StoreBought(store, 0);
        var game = new GameFixture(store);
        game.Frame();
        game.Play();
        begin(game);
        return new Running(game, store, () => "", game);
    }

    private static void WalkIntoItem(GameFixture g, int grown)
    {
        Assert.True(g.RunUntil(() => g.Items.Count >= 1, 3.1));
        var item = g.Items[0];
        var pickup = item.GetComponent<StackObjectProfile>()!;
        Assert.True(g.RunUntil(() => pickup._unlockedNo >= grown, 5.0));
        g.WalkInto(item);
        Assert.False(g.Manager._canPlayGame); // held: the sequence has begun
    }

    private static Running Delivery()
    {
        var store = new MemoryPreferences();
        var m = new MoneyFixture(store: store);
        m.Occupy(0, announce: false);
        m.Carry(3);
        m.WalkIntoBed(0);
        Assert.False(m.Game.Manager._canPlayGame);
        return new Running(m.Game, store, () => Bed(m, 0), m);
    }

    private static Running Collection()
    {
        var store = new MemoryPreferences();
        var m = new MoneyFixture(store: store);
        var pile = m.Beds[0].Pile;
        for (var i = 0; i < 4; i++)
        {
            pile._currNoOfCashEntity = 1;
            pile.EnableCashAccordingToCashGenerated();
            m.Game.Run(0.27);
        }
        pile._currNoOfCashEntity = 0;
        m.WalkIntoPile(0);
        Assert.True(m.Game.RunUntil(() => pile._canStopTween, 0.1));
        return new Running(m.Game, store, () => Bed(m, 0) + " wallet=" + m.Wallet.ToString("R", CultureInfo.InvariantCulture), m);
    }

    private static string Bed(MoneyFixture m, int k)
    {
        var bed = m.Beds[k];
        var sb = new StringBuilder();
        sb.Append(" table=").Append(bed.Table._tableCount).Append(" pile=").Append(bed.Pile._currentNoOfMeshPresent).Append('/').Append(bed.Pile._currNoOfCashEntity);
        foreach (var p in bed.Places) sb.Append(p.activeSelf ? " P" : " p").Append(V(p.transform.position));
        foreach (var b in bed.Bundles) sb.Append(b.activeSelf ? " B" : " b").Append(V(b.transform.position)).Append(V(b.transform.localScale));
        foreach (var slot in m.Game.Slots) sb.Append(V(slot.transform.localPosition));
        return sb.ToString();
    }

    private static Running LyingDown()
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetFloat("BedCash_0 ", 100f);
        store.SetFloat("BedTotalCash_0 ", 100f);
        GameFixture.StoreBedBought(store, 0);
        var game = new GameFixture(store, new FixtureLayout { Shops = 0, Beds = 1, Customers = 1 });
        game.Frame();
        game.Play();
        var c = game.Customers[0];
        Assert.True(game.RunUntil(() => c.Ai.insideBedZone, 10.0), "the customer never reached its bed");
        string More()
        {
            var t = c.Ai.transform;
            return " customer=" + V(t.position) + V(t.eulerAngles) + " lying=" + c.Animator.GetBool("LayDown") + " occupied=" + game.Beds[0].Occupation._isOccupied
                + " kept=" + string.Join(",", store.Keys.OrderBy(k => k, StringComparer.Ordinal).Select(k => k + ":" + store.GetFloat(k).ToString("R", CultureInfo.InvariantCulture) + ":" + store.GetInt(k)));
        }
        return new Running(game, store, More, game);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_pause_in_the_middle_of_a_sequence_ends_in_the_same_state(string sequence, bool byMinimising)
    {
        var s = All.Single(x => x.Name == sequence);
        var plain = Play(s, awayFrames: 0, byMinimising);
        var paused = Play(s, awayFrames: 900, byMinimising); // three seconds away at 300 frames a second
        Assert.Equal(plain.Count, paused.Count);
        for (var i = 0; i < plain.Count; i++)
            Assert.True(plain[i] == paused[i], $"game frame {i} differs\n unpaused: {plain[i]}\n paused:   {paused[i]}");
    }

    /// <summary>Runs a sequence through the window's pause, the window away for some frames; the state after every game frame.</summary>
    private static List<string> Play(Sequence s, int awayFrames, bool byMinimising)
    {
        var running = s.Begin();
        using var owner = running.Owner;
        var game = running.Game;
        var pause = new AwayPause();
        var leaveAt = GameFixture.FramesIn(s.PauseAfter);
        var total = GameFixture.FramesIn(s.Watch);
        var trace = new List<string>(total);
        var stepped = 0;
        for (var wall = 0; stepped < total; wall++)
        {
            var away = wall >= leaveAt && wall < leaveAt + awayFrames;
            if (pause.Watch(game.Scene, focused: !away || byMinimising, minimised: away && byMinimising))
            {
                Assert.Equal(0f, game.Scene.Clock.TimeScale);
                continue; // the window redraws the standing picture; the game is not stepped
            }
            game.Frame();
            stepped++;
            trace.Add(Snapshot(game) + running.More());
        }
        Assert.Equal(1f, game.Scene.Clock.TimeScale);
        return trace;
    }

    private static string Snapshot(GameFixture g)
    {
        var sb = new StringBuilder(512);
        sb.Append("t=").Append(g.Scene.Clock.Ticks.ToString(CultureInfo.InvariantCulture));
        sb.Append(" at=").Append(V(g.Attendant.transform.position));
        sb.Append(" held=").Append(!g.Manager._canPlayGame).Append(" collider=").Append(g.AttendantCollider.enabled);
        sb.Append(" carried=").Append(g.Manager._currentStackCount).Append(" slots=").Append(g.SlotsShown);
        sb.Append(" record=").Append(g.Record._unlockedObjCount).Append('/').Append(g.Record._stackedObjPrice).Append('/').Append(g.Record._isSomethingStacked);
        sb.Append(" sounds=").Append(g.Sounds.Played.Count);
        foreach (var slot in g.Slots)
            if (slot.activeSelf) sb.Append(" slot ").Append(V(slot.transform.localScale));
        foreach (var item in g.Items)
        {
            var p = item.GetComponent<StackObjectProfile>()!;
            sb.Append(" | item grown=").Append(p._unlockedNo).Append(" moved=").Append(p._totalMovedObj);
            foreach (var sub in item.GetComponent<StackEnabler>()!._childOfStack)
                sb.Append(sub.gameObject.activeSelf ? " on " : " off ").Append(V(sub.position)).Append(V(sub.localScale));
        }
        return sb.ToString();
    }

    private static string V(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:R},{v.Y:R},{v.Z:R})");
}
