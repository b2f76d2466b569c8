namespace Shoreline.Tests.Desktop;

/// <summary>
/// The built game under Xvfb on displays it cannot draw on: it says why on stderr and in the log and exits
/// with 1, where raylib would crash the process.
/// </summary>
public sealed class WindowRefusalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-refusal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameProcess.Result Start(Dictionary<string, string>? env = null, string? shell = null)
    {
        env ??= new();
        env["XDG_STATE_HOME"] = Path.Combine(_dir, "state");
        return GameProcess.Run(new[] { "--seconds", "5", "--mute", "--save-dir", Path.Combine(_dir, "save") }, env, window: true, timeoutMs: 60_000, shell: shell);
    }

    private void AssertRefused(GameProcess.Result r, string message)
    {
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains(message, r.Stderr);
        Assert.Contains(message, File.ReadAllText(Path.Combine(_dir, "state", "shoreline", "shoreline.log")));
    }

    [WindowFact]
    public void A_display_without_the_named_screen_is_treated_as_no_display()
    {
        // the server has screen 0 only
        var r = Start(shell: "DISPLAY=\"$DISPLAY.1\" exec \"$@\"");
        AssertRefused(r, "cannot open a window: the display :");
        Assert.Contains("; use --headless to run without one", r.Stderr);
    }

    [WindowTheory]
    [InlineData("2.1")]
    [InlineData("3.0")]
    [InlineData("3.2")]
    public void OpenGL_older_than_3_3_is_named_and_refused(string version)
    {
        var r = Start(new() { ["MESA_GL_VERSION_OVERRIDE"] = version });
        AssertRefused(r, $"this game needs OpenGL 3.3; this system offers {version}");
    }
}
