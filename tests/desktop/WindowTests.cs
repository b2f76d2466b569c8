namespace Shoreline.Tests.Desktop;

/// <summary>The built game in a real window under Xvfb: a screenshot shows a drawn scene and a HUD.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameProcess.Result Shoot(string shot, params string[] extra)
    {
        var args = new List<string> { "--screenshot", shot, "--frames", "60", "--save-dir", Path.Combine(_dir, "save") };
        args.AddRange(extra);
        var env = new Dictionary<string, string> { ["XDG_STATE_HOME"] = Path.Combine(_dir, "state") };
        return GameProcess.Run(args, env, window: true);
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void A_screenshot_shows_a_lit_scene_at_the_window_size(int width, int height)
    {
        var shot = Path.Combine(_dir, $"shot-{width}.png");
        var extra = width == 1280 ? Array.Empty<string>() : new[] { "--width", width.ToString(), "--height", height.ToString() };
        var r = Shoot(shot, extra);
        Assert.False(r.TimedOut, "the game did not exit within the time limit\n" + r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot written\n" + r.Stderr);

        var bytes = File.ReadAllBytes(shot);
        Assert.Equal((width, height), PngReader.Size(bytes));
        var png = PngReader.Read(bytes);

        var counts = new Dictionary<uint, int>();
        foreach (var p in png.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
        Assert.True(counts.Count >= 50, $"only {counts.Count} distinct colours");
        var commonest = counts.Values.Max();
        Assert.True(commonest < png.Pixels.Length * 0.9, "nearly one flat colour");

        // Something is drawn over the background in both halves, and the HUD's white text is there.
        var top = Distinct(png, 0, height / 2);
        var bottom = Distinct(png, height / 2, height);
        Assert.True(top >= 10 && bottom >= 10, $"top {top}, bottom {bottom} colours");
        Assert.Contains(png.Pixels, p => (p >> 8) == 0xFFFFFF);

        Assert.True(File.Exists(Path.Combine(_dir, "state", "shoreline", "shoreline.log")), "no log in the state folder");
    }

    private static int Distinct(PngReader png, int fromRow, int toRow)
    {
        var set = new HashSet<uint>();
        for (var y = fromRow; y < toRow; y++)
            for (var x = 0; x < png.Width; x++) set.Add(png.At(x, y));
        return set.Count;
    }

    [WindowFact]
    public void The_very_first_frame_is_cleared_to_the_scene_s_own_colour()
    {
        // The clear goes out before the scene is walked, in the colour of the frame before; the first
        // frame has no frame before it, so its colour must be laid on again once the scene is known.
        var shot = Path.Combine(_dir, "first.png");
        var r = GameProcess.Run(new[] { "--screenshot", shot, "--frames", "1", "--mute", "--save-dir", Path.Combine(_dir, "save") },
            new Dictionary<string, string> { ["XDG_STATE_HOME"] = Path.Combine(_dir, "state") }, window: true);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        var png = PngReader.Read(File.ReadAllBytes(shot));
        var counts = new Dictionary<uint, int>();
        foreach (var p in png.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
        var (commonest, n) = counts.MaxBy(kv => kv.Value);
        Assert.True(n > png.Pixels.Length / 5, $"the commonest colour covers only {n} pixels");
        // the bare ground is warm sand (dimmed on the start screen), not the black of a cleared-to-nothing frame
        var (red, green, blue) = (commonest >> 24, (commonest >> 16) & 0xFF, (commonest >> 8) & 0xFF);
        Assert.True(red > 80 && red > blue && green > blue, $"the bare ground is #{commonest >> 8:X6}");
    }

    [WindowFact]
    public void A_timed_window_run_quits_by_itself()
    {
        var env = new Dictionary<string, string> { ["XDG_STATE_HOME"] = Path.Combine(_dir, "state") };
        var r = GameProcess.Run(new[] { "--seconds", "1.5", "--mute", "--save-dir", Path.Combine(_dir, "save") }, env, window: true);
        Assert.False(r.TimedOut, r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
    }
}
