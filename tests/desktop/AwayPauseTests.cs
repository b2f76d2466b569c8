using System.Globalization;
using System.Numerics;
using System.Text;
using ProfileScripts;
using Shoreline.Desktop;
using Shoreline.Platform;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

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

    /// <summary>A sequence of the game: how to get into it, when (game seconds after its start) to leave the window, and how long to watch.</summary>
    public sealed record Sequence(string Name, Action<GameFixture> Begin, double PauseAfter, double Watch);

    private static readonly Sequence[] All =
    {
        // an item is growing its sub-items, one every 0.5 s
        new("growth", g => Assert.True(g.RunUntil(() => g.Items.Count >= 1, 3.1)), 0.7, 4.0),
        // the sub-items are flying onto the attendant, one every 0.17 s, and the attendant is held
        new("pickup", g => WalkIntoItem(g, grown: 3), 0.25, 10.0),
        // the carried stack's slots appear one every 0.2 s from 0.25 s after the pickup
        new("carried stack", g => WalkIntoItem(g, grown: 5), 0.5, 3.0),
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

    private static void WalkIntoItem(GameFixture g, int grown)
    {
        Assert.True(g.RunUntil(() => g.Items.Count >= 1, 3.1));
        var item = g.Items[0];
        var pickup = item.GetComponent<StackObjectProfile>()!;
        Assert.True(g.RunUntil(() => pickup._unlockedNo >= grown, 5.0));
        g.WalkInto(item);
        Assert.False(g.Manager._canPlayGame); // held: the sequence has begun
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
        var store = new MemoryPreferences();
        GameFixture.StoreBought(store, 0);
        using var game = new GameFixture(store);
        game.Frame();
        game.Play();
        s.Begin(game);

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
            trace.Add(Snapshot(game));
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
