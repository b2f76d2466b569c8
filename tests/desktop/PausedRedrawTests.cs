using Shoreline.Desktop;

namespace Shoreline.Tests.Desktop;

/// <summary>A paused window draws the scene once, then only shows its copy when it must or every two seconds; the clock is given by the test.</summary>
public sealed class PausedRedrawTests
{
    private const double Turn = PausedRedraw.PollMilliseconds / 1000.0;

    /// <summary>Turns of the paused loop from <paramref name="from"/> to <paramref name="to"/> seconds: how many of each frame they drew.</summary>
    private static (int Scenes, int Copies) Run(PausedRedraw r, double from, double to, bool minimised = false)
    {
        int scenes = 0, copies = 0;
        for (var t = from; t < to; t += Turn)
        {
            var f = r.Next(t, minimised, resized: false);
            if (f == PausedFrame.Scene) scenes++;
            if (f == PausedFrame.Copy) copies++;
        }
        return (scenes, copies);
    }

    [Fact]
    public void The_scene_is_drawn_once_under_the_card_then_the_copy_now_and_then()
    {
        var r = new PausedRedraw();
        r.Begin();
        Assert.Equal(PausedFrame.Scene, r.Next(100.0, false, false));
        Assert.Equal(PausedFrame.None, r.Next(100.0 + Turn, false, false));
        var (scenes, copies) = Run(r, 100.0 + 2 * Turn, 160.0);
        Assert.Equal(0, scenes);
        Assert.InRange(copies, 28, 30); // a minute away: one redraw every two seconds, never more
    }

    [Fact]
    public void Minimised_draws_nothing_and_coming_back_shows_the_copy_at_once()
    {
        var r = new PausedRedraw();
        r.Begin();
        r.Next(0.0, false, false);
        Assert.Equal((0, 0), Run(r, 0.5, 30.0, minimised: true));
        Assert.Equal(PausedFrame.Copy, r.Next(30.0, false, false)); // restored, still without the focus
        Assert.Equal(PausedFrame.None, r.Next(30.0 + Turn, false, false));
    }

    [Fact]
    public void A_pause_that_begins_minimised_draws_the_scene_when_the_window_is_seen()
    {
        var r = new PausedRedraw();
        r.Begin();
        Assert.Equal((0, 0), Run(r, 0.0, 5.0, minimised: true));
        Assert.Equal(PausedFrame.Scene, r.Next(5.0, false, false));
    }

    [Theory]
    [InlineData(true, false, PausedFrame.Scene)] // a new size: the copy no longer fits
    [InlineData(false, true, PausedFrame.Copy)]  // uncovered: the copy is enough
    [InlineData(false, false, PausedFrame.None)]
    public void A_new_size_draws_the_scene_again_and_an_exposed_window_its_copy(bool resized, bool exposed, PausedFrame expected)
    {
        var r = new PausedRedraw();
        r.Begin();
        r.Next(0.0, false, false);
        Assert.Equal(expected, r.Next(0.2, false, resized, exposed));
    }

    [Fact]
    public void Each_pause_begins_with_the_scene()
    {
        var r = new PausedRedraw();
        r.Begin();
        r.Next(0.0, false, false);
        r.Next(2.0, false, false);
        r.Begin(); // resumed and paused again: the world has moved on
        Assert.Equal(PausedFrame.Scene, r.Next(2.1, false, false));
    }
}
