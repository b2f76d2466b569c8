/*
 * Pins down how the desktop program decides whether a window can open on Linux, and the exact
 * sentence it gives when it cannot. DisplayCheck takes its environment lookup, connection attempt
 * and OpenGL probe as delegates, so the tests pass lambdas that fix each answer and count the
 * calls; CanConnect alone is tried against the real machine. Problem covers the display name and
 * connection, one Refusal overload words a probe result, and the other runs the whole decision.
 * OpenGlProbe.TryParseVersion is tested separately on version texts.
 */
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
        // Off Linux the test returns before asserting anything, so it counts as passed there.
        if (!OperatingSystem.IsLinux()) return;
        var asked = new List<string>();
        var found = DisplayCheck.Problem(name => name == "DISPLAY" ? display : null, d => { asked.Add(d); return answers; });
        Assert.Equal(problem, found);
        // A blank name has to be turned down before any connection attempt: "  " with answers true
        // still expects 0 attempts, while ":99" expects exactly 1.
        Assert.Equal(string.IsNullOrWhiteSpace(display) ? 0 : 1, asked.Count);
    }

    /// <summary>
    /// The last name is well formed, so its case holds only while no X server runs as display 4711
    /// on the test machine.
    /// </summary>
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

    /// <summary>
    /// A null message means the window may open. Older does not always mean a lower number: 4.5
    /// exceeds 3.3, so the text blames the missing core profile instead, while 3.2 shows that the
    /// minor number counts too. The screen number 1 appears in the NoSuchScreen text only.
    /// </summary>
    [Theory]
    [InlineData("Ready", 0, 0, null)]
    [InlineData("Older", 2, 1, "this game needs OpenGL 3.3; this system offers 2.1")]
    [InlineData("Older", 3, 2, "this game needs OpenGL 3.3; this system offers 3.2")]
    [InlineData("Older", 4, 5, "this game needs OpenGL 3.3; this system offers 4.5 only without the core profile")]
    [InlineData("None", 0, 0, "this game needs OpenGL 3.3; this system offers none")]
    [InlineData("NoSuchScreen", 0, 0, "cannot open a window: the display :5.1 has no screen 1; use --headless to run without one")]
    [InlineData("DisplayRefused", 0, 0, "cannot open a window: the display :5.1 refused the connection; use --headless to run without one")]
    public void What_the_display_offers_decides_whether_the_window_opens(string offer, int major, int minor, string? message) =>
        Assert.Equal(message, DisplayCheck.Refusal(":5.1", new OpenGlProbeResult(Enum.Parse<OpenGlOffer>(offer), major, minor, Screen: 1)));

    /// <summary>
    /// Major, dot and minor must open the text, and whatever follows is ignored: "4.6.0 NVIDIA
    /// 550.120" gives 4 and 6, but "3" has no minor and fails.
    /// </summary>
    [Theory]
    [InlineData("2.1 Mesa 24.2.8-1ubuntu1", true, 2, 1)]
    [InlineData("4.6.0 NVIDIA 550.120", true, 4, 6)]
    [InlineData("3.0", true, 3, 0)]
    [InlineData("3", false, 0, 0)]
    [InlineData("3.x", false, 0, 0)]
    [InlineData("OpenGL ES 3.2", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    [InlineData(null, false, 0, 0)]
    public void The_offered_version_is_read_from_the_start_of_the_version_text(string? text, bool ok, int major, int minor)
    {
        Assert.Equal(ok, OpenGlProbe.TryParseVersion(text, out var readMajor, out var readMinor));
        // This also runs for failed parses, so both out values must be 0 then.
        Assert.Equal((major, minor), (readMajor, readMinor));
    }

    /// <summary>
    /// The order of steps depends on the name. Local names (":7", "unix:0") are probed first and
    /// knocked on only after DisplayRefused, where the knock picks between "cannot be reached" and
    /// "refused the connection". The remote "far:0" is knocked on first, and without an answer it
    /// is not probed. With no name neither step happens.
    /// </summary>
    [Theory]
    [InlineData(null, true, "Ready", 0, false, "cannot open a window: no display (DISPLAY is not set); use --headless to run without one")]
    [InlineData(":0", true, "Ready", 0, true, null)]
    [InlineData(":0.1", true, "NoSuchScreen", 0, true, "cannot open a window: the display :0.1 has no screen 1; use --headless to run without one")]
    [InlineData(":7", false, "DisplayRefused", 1, true, "cannot open a window: the display :7 cannot be reached; use --headless to run without one")]
    [InlineData(":7", true, "DisplayRefused", 1, true, "cannot open a window: the display :7 refused the connection; use --headless to run without one")]
    [InlineData("far:0", false, "Ready", 1, false, "cannot open a window: the display far:0 cannot be reached; use --headless to run without one")]
    [InlineData("far:0", true, "Older", 1, true, "this game needs OpenGL 3.3; this system offers 2.1")]
    [InlineData("unix:0", true, "Older", 0, true, "this game needs OpenGL 3.3; this system offers 2.1")]
    public void A_local_display_is_knocked_on_only_when_it_did_not_open(string? display, bool answers, string offer, int knocks, bool probed, string? message)
    {
        if (!OperatingSystem.IsLinux()) return;
        var knocked = 0;
        var asked = false;
        var found = DisplayCheck.Refusal(name => name == "DISPLAY" ? display : null, _ => { knocked++; return answers; },
            _ => { asked = true; return new OpenGlProbeResult(Enum.Parse<OpenGlOffer>(offer), 2, 1, Screen: 1); });
        Assert.Equal(message, found);
        Assert.Equal(knocks, knocked);
        Assert.Equal(probed, asked);
    }
}
