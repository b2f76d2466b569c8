/*
 * Checks how ObjectEnablers grows an object's height when the object is shown. Build creates a
 * scaled, hidden object with the component on it, and the tests show it through SetActive and step
 * frames while reading localScale. The second test depends on timing, because it hides and shows
 * the object while the first tween is still unfinished.
 */
using System.Numerics;
using Shoreline.Platform;

namespace Shoreline.Tests.Game.Guidance;

[Collection("Scene")]
public sealed class AppearTests
{
    private static readonly Vector3 SceneScale = new(2f, 3f, 4f);

    private static (GameFixture Game, GameObject Thing, ObjectEnablers Pop) Build()
    {
        // Assigned inside the layout callback, so that callback has to run before the return
        // statement reads the component from it.
        GameObject thing = null!;
        var layout = new FixtureLayout
        {
            Shops = 0,
            Also = (scene, game) =>
            {
                thing = scene.Create("Lounger");
                thing.transform.localScale = SceneScale;
                thing.AddComponent<ObjectEnablers>();
                thing.SetActive(false);
            },
        };
        var game = new GameFixture(layout: layout);
        game.Frame();
        return (game, thing, thing.GetComponent<ObjectEnablers>()!);
    }

    [Fact]
    public void A_first_showing_grows_the_height_from_nothing_in_half_a_second_and_keeps_width_and_depth()
    {
        var (game, thing, pop) = Build();
        using var _ = game;
        thing.SetActive(true);
        Assert.Equal(SceneScale, pop._originalScale);
        Assert.Equal(new Vector3(2f, 0f, 4f), thing.transform.localScale);
        var overshoot = false;
        var frames = GameFixture.FramesIn(0.5);
        // Stops one frame short of the full half second, so a height of exactly 3 here would mean
        // the tween ended early. The two frames after the loop absorb rounding at the end.
        for (var i = 0; i < frames - 1; i++)
        {
            game.Frame();
            var s = thing.transform.localScale;
            Assert.Equal(2f, s.X);
            Assert.Equal(4f, s.Z);
            Assert.NotEqual(3f, s.Y);
            overshoot |= s.Y > 3f;
        }
        Assert.True(overshoot, "back-out easing passes the height before it settles");
        game.Frames(2);
        Assert.Equal(SceneScale, thing.transform.localScale);
    }

    [Fact]
    public void Showing_again_mid_tween_takes_the_partial_height_as_its_target_and_leaves_the_first_tween_running()
    {
        var (game, thing, pop) = Build();
        using var _ = game;
        thing.SetActive(true);
        game.Run(0.1);
        var partial = thing.transform.localScale.Y;
        Assert.InRange(partial, 0.01f, 2.9f);
        var before = game.Scene.Tweens.Count;
        thing.SetActive(false);
        Assert.Equal(before, game.Scene.Tweens.Count); // hiding stops nothing
        thing.SetActive(true);
        Assert.Equal(partial, pop._originalScale.Y);
        Assert.Equal(0f, thing.transform.localScale.Y);
        Assert.Equal(before + 1, game.Scene.Tweens.Count);
        // Outlasts both tweens: the first has about 0.4 s left and the second 0.5 s, so the later
        // one settles the height at the partial value instead of 3.
        game.Run(0.7);
        Assert.Equal(new Vector3(2f, partial, 4f), thing.transform.localScale);
    }
}
