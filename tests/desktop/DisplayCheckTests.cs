using Shoreline.Desktop;

namespace Shoreline.Tests.Desktop;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, true, "no display (DISPLAY is not set)")]
    [InlineData("  ", true, "no display (DISPLAY is not set)")]
    [InlineData(":99", false, "the display :99 cannot be reached")]
    [InlineData(":0", true, null)]
    public void A_window_is_only_tried_where_a_display_answers(string? display, bool answers, string? problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        var asked = new List<string>();
        var found = DisplayCheck.Problem(name => name == "DISPLAY" ? display : null, d => { asked.Add(d); return answers; });
        Assert.Equal(problem, found);
        Assert.Equal(string.IsNullOrWhiteSpace(display) ? 0 : 1, asked.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("nonsense")]
    [InlineData(":x")]
    [InlineData(":4711")]
    public void A_display_that_is_not_there_does_not_answer(string display) => Assert.False(DisplayCheck.CanConnect(display));

    [Fact]
    public void The_message_points_to_the_headless_run() =>
        Assert.Equal("cannot open a window: no display (DISPLAY is not set); use --headless to run without one",
            DisplayCheck.Message("no display (DISPLAY is not set)"));
}
