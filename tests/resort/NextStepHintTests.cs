/*
 * Checks the guide's arrow on the sand in two situations: when a stall blocks the straight way to
 * the trays, and when the title or tutorial should keep it hidden. The first test starts from
 * AfterTheTutorial, checks the arrow's geometry against the stall's footprint, and then walks the
 * attendant by the arrow alone. The second starts from an empty store, so the tutorial still runs.
 */
using System.Numerics;
using GameSystemScripts;
using Manager;
using Shoreline.Game.Guidance;
using Shoreline.Platform.Navigation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

/// <summary>The next-step hint in the real resort: where its arrow lies and which way it turns.</summary>
[Collection("Scene")]
public sealed class NextStepHintTests
{
    /// <summary>A resort past its tutorial with the first shop bought, an empty wallet and the attendant at <paramref name="at"/>.</summary>
    private static ResortHarness AfterTheTutorial(Vector3 at)
    {
        // The flags go into the store before the harness is built on it, so the resort starts with
        // the tutorial done and shop 0 bought.
        var store = new MemoryPreferences();
        store.SetInt("TutorialSession", 1);
        store.SetInt(Utilities.Key("Shop_", 0), 1);
        var game = new ResortHarness(store);
        game.Parts.Attendant.transform.position = at;
        game.TapToPlay();
        CashData.Instance._cashYouHave = 0f;
        return game;
    }

    [Fact]
    public void Behind_a_stall_the_arrow_turns_round_it_and_following_it_reaches_the_trays()
    {
        // the first stall stands between the sea-side sand and the trays on its boardwalk side
        var game = AfterTheTutorial(new Vector3(-9f, 0f, -2f));
        var hint = game.Parts.Hint;
        Assert.True(game.Host.RunUntil(() => hint.Step == HintStep.Trays && hint.Shown, 20, ResortHarness.Dt), $"step {hint.Step}");
        game.Frame();

        var from = game.Parts.Attendant.transform.position;
        var r = game.Parts.Shops[0].GetComponent<NavObstacle>()!.footprint;
        var stall = new Bounds(new Vector3(r.MinX, 0f, r.MinZ), new Vector3(r.MaxX, 0f, r.MaxZ));
        // The straight line must be blocked first, or the next check, that three units along the
        // arrow miss the stall, would prove nothing about a detour.
        Assert.True(GroundRoute.Crosses(from, hint.Target, stall, out _), $"the item at {hint.Target} lies straight through the stall");
        Assert.False(GroundRoute.Crosses(from, from + hint.Direction * 3f, stall, out _), $"the arrow goes round the stall, not through it: {hint.Direction}");

        var arrow = hint.arrow!;
        Assert.True(arrow.activeSelf);
        // For unit vectors a dot product above 0.99 means they lie within about 8 degrees of each
        // other.
        Assert.True(Vector3.Dot(arrow.transform.forward, hint.Direction) > 0.99f, "the arrow on the sand points the hint's way");
        var ahead = arrow.transform.position - from;
        Assert.InRange(new Vector2(ahead.X, ahead.Z).Length(), 0.8f, 2f);
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(ahead.X, 0f, ahead.Z)), hint.Direction) > 0.99f, "it lies ahead of the attendant, the way it points");
        Assert.True(hint.edge!.show);

        var gm = GameManager.Instance;
        // The condition also does the steering: it reads the arrow afresh on each call, since its
        // direction may change on the way round, and lets go while the arrow is hidden. It
        // succeeds as soon as anything is carried.
        var picked = game.Host.RunUntil(() =>
        {
            if (gm._currentStackCount > 0) return true;
            var f = arrow.activeInHierarchy ? arrow.transform.forward : Vector3.Zero;
            if (f == Vector3.Zero) game.LetGo();
            else game.Hold(Vector2.Normalize(new Vector2(f.X, f.Z)));
            return false;
        }, 15, ResortHarness.Dt);
        game.LetGo();
        Assert.True(picked, "following the arrow picks an item off a tray");
        var path = game.Parts.Attendant.transform.position;
        // The attendant started at Z -2, so ending below -5.5 means it moved more than 3.5 units
        // towards the trays.
        Assert.True(path.Z < -5.5f, "the attendant came out on the trays' side");
    }

    [Fact]
    public void While_the_tutorial_runs_or_the_title_shows_the_hint_stays_off_the_sand()
    {
        var game = new ResortHarness(new MemoryPreferences());
        game.Run(1);
        Assert.False(game.Parts.Hint.Shown); // the title
        game.TapToPlay();
        game.Run(2);
        Assert.False(game.Parts.Hint.Shown); // the tutorial's own arrow leads to the first shop
        Assert.False(game.Parts.Hint.arrow!.activeSelf);
        Assert.True(game.Parts.Tutorial.ShopPointer.activeInHierarchy);
    }
}
