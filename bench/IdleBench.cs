using System.Diagnostics;
using System.Globalization;
using Shoreline.Desktop;
using Shoreline.Desktop.Settings;
using static Shoreline.Bench.BenchArgs;

namespace Shoreline.Bench;

/// <summary>
/// What the game costs the machine when nobody needs it to work hard: the windowed game on the full resort,
/// started as a child process, playing (the automatic player), on the title screen, paused (the focus moved
/// to another window through the window manager) and minimised, each for a stretch of seconds, CPU cores
/// read from /proc/PID/stat of the child, with the frame-rate setting at its default and at "unlimited".
/// The child reports the frames it showed in each second and its cap. Needs a display (run under
/// xvfb-run); starts openbox there for the focus and the minimising (xdotool), unless one already runs.
/// Args: [--runs N] [--seconds S] [--settle S].
/// </summary>
public static class IdleBench
{
    /// <summary>The most a paused game may use, in cores.</summary>
    public const double PausedLimit = 0.05;

    private static readonly string[] States = { "play", "title", "paused", "minimised" };

    private sealed record Figure(double Cores, double Fps, double MaxFps, int Cap);

    public static string Run(string[] args)
    {
        var runs = (int)Number(args, "--runs", 3);
        var seconds = Number(args, "--seconds", 10);
        var settle = Number(args, "--settle", 3);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Line("idle").Add("error", "no display (run under xvfb-run)").FinishString();
        var dll = Path.Combine(AppContext.BaseDirectory, "Shoreline.dll");
        var temp = Path.Combine(Path.GetTempPath(), "shoreline-idle-" + Environment.ProcessId);
        Directory.CreateDirectory(temp);
        Process? wm = null, other = null;
        try
        {
            var save = Path.Combine(temp, "full");
            using (var store = new Shoreline.Desktop.Storage.SqlitePreferences(save)) FullSave.Fill(store);
            var unlimited = Path.Combine(temp, "config-unlimited");
            new SettingsFile(Path.Combine(unlimited, "shoreline", SettingsFile.FileName), _ => { }).Save(new GameSettings { FrameRate = FramePacing.Unlimited });
            var modes = new[] { ("default", Path.Combine(temp, "config-default")), ("unlimited", unlimited) };

            wm = Start("openbox");
            Thread.Sleep(1000);
            // the window the focus goes to while the game is "away"
            other = Start("xmessage", "-geometry", "240x80+20+20", "elsewhere");
            Thread.Sleep(500);
            var otherWindow = WindowOf(["--class", "Xmessage"]);
            if (otherWindow == null) return Line("idle").Add("error", "no second window to take the focus (xmessage, xdotool)").FinishString();

            var figures = new Dictionary<string, List<Figure>>();
            foreach (var s in States)
                foreach (var (mode, _) in modes)
                    figures[s + "/" + mode] = new List<Figure>();
            for (var run = 0; run < runs; run++)
            {
                foreach (var (mode, config) in modes)
                {
                    using (var title = new Child(dll, temp, config, save, autoPlay: false))
                    {
                        if (!title.Ready()) return Line("idle").Add("error", "the game did not show a frame").FinishString();
                        title.Focus();
                        Thread.Sleep(TimeSpan.FromSeconds(settle));
                        figures["title/" + mode].Add(title.Measure(seconds));
                    }
                    using var game = new Child(dll, temp, config, save, autoPlay: true);
                    if (!game.Ready()) return Line("idle").Add("error", "the game did not show a frame").FinishString();
                    game.Focus();
                    Thread.Sleep(TimeSpan.FromSeconds(settle));
                    figures["play/" + mode].Add(game.Measure(seconds));
                    Xdo("windowactivate", "--sync", otherWindow);
                    if (!game.WaitFor("paused", 5000)) return Line("idle").Add("error", "losing the focus did not pause the game").FinishString();
                    Thread.Sleep(TimeSpan.FromSeconds(settle));
                    figures["paused/" + mode].Add(game.Measure(seconds));
                    game.Focus();
                    if (!game.WaitFor("resumed", 5000)) return Line("idle").Add("error", "the focus back did not resume the game").FinishString();
                    // minimised, raylib itself waits for the window's next event inside the frame: the game stands
                    // still there, before it could see that it is away (so there is no "paused" line to wait for)
                    game.Minimise();
                    Thread.Sleep(TimeSpan.FromSeconds(settle));
                    figures["minimised/" + mode].Add(game.Measure(seconds));
                }
            }

            var line = Line("idle").Add("runs", runs).Add("seconds", seconds);
            var pausedOk = true;
            var capOk = true;
            foreach (var s in States)
            {
                foreach (var (mode, _) in modes)
                {
                    var f = figures[s + "/" + mode];
                    var cores = f.Select(x => x.Cores).ToList();
                    var name = s + (mode == "default" ? "" : "Unlimited");
                    line.Add(name + "Cores", F(Median(cores), 3)).Add(name + "CoresMin", F(cores.Min(), 3)).Add(name + "CoresMax", F(cores.Max(), 3))
                        .Add(name + "Fps", F(Median(f.Select(x => x.Fps).ToList()), 1)).Add(name + "MaxFramesInASecond", F(f.Max(x => x.MaxFps), 1));
                    if (s is "paused" or "minimised" && cores.Max() > PausedLimit) pausedOk = false;
                    if (mode == "default" && s is "play" or "title" && f.Any(x => x.MaxFps > x.Cap)) capOk = false;
                }
            }
            var cap = figures["play/default"][0].Cap;
            return line.Add("defaultCap", cap).Add("unlimitedCap", figures["play/unlimited"][0].Cap).Add("pausedWithinLimit", pausedOk).Add("defaultNeverAboveCap", capOk).FinishString();
        }
        finally
        {
            Stop(other);
            Stop(wm);
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static Process Start(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    private static void Stop(Process? p)
    {
        if (p == null) return;
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // it has gone already
        }
        p.Dispose();
    }

    /// <summary>Runs xdotool and gives what it printed (its first line), or null when it failed.</summary>
    private static string? Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) p.Kill();
        var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return p.ExitCode == 0 ? first ?? "" : null;
    }

    /// <summary>The first visible X window found by one of the xdotool searches, waiting a few seconds for it to appear.</summary>
    private static string? WindowOf(params string[][] searches)
    {
        for (var i = 0; i < 50; i++)
        {
            foreach (var search in searches)
            {
                var w = Xdo(["search", "--onlyvisible", .. search]);
                if (!string.IsNullOrEmpty(w)) return w;
            }
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>One windowed game, its stdout (frames a second) and stderr (log lines) read as they come.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _p;
        private readonly object _gate = new();
        private readonly List<(double At, int Frames, double Seconds, int Cap)> _frames = new();
        private readonly List<string> _log = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private string? _window;

        public Child(string dll, string temp, string config, string save, bool autoPlay)
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(dll);
            foreach (var a in new[] { "--internal-frame-log", "--save-dir", save }) info.ArgumentList.Add(a);
            if (autoPlay) info.ArgumentList.Add("--autoplay");
            info.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
            info.Environment["XDG_CONFIG_HOME"] = config;
            _p = Process.Start(info)!;
            _p.OutputDataReceived += (_, e) => Frames(e.Data);
            _p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (_gate) _log.Add(e.Data);
            };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        private void Frames(string? line)
        {
            if (line == null || !line.StartsWith("frames ", StringComparison.Ordinal)) return;
            var parts = line.Split(' ');
            if (parts.Length < 4) return;
            var n = int.Parse(parts[1], CultureInfo.InvariantCulture);
            var s = double.Parse(parts[2], CultureInfo.InvariantCulture);
            var cap = int.Parse(parts[3], CultureInfo.InvariantCulture);
            lock (_gate) _frames.Add((_clock.Elapsed.TotalSeconds, n, s, cap));
        }

        /// <summary>Waits for the first frames and the window.</summary>
        public bool Ready()
        {
            for (var i = 0; i < 300 && !_p.HasExited; i++)
            {
                lock (_gate)
                    if (_frames.Count > 0) break;
                Thread.Sleep(100);
            }
            lock (_gate)
                if (_frames.Count == 0) return false;
            _window = WindowOf(["--pid", _p.Id.ToString(CultureInfo.InvariantCulture)], ["--name", "^Shoreline$"]);
            return _window != null;
        }

        public void Focus() => Xdo("windowactivate", "--sync", _window!);

        public void Minimise() => Xdo("windowminimize", "--sync", _window!);

        /// <summary>Waits for a log line starting with <paramref name="start"/> after the last one looked for.</summary>
        public bool WaitFor(string start, int milliseconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < milliseconds)
            {
                lock (_gate)
                {
                    var i = _log.FindIndex(l => l.StartsWith(start, StringComparison.Ordinal));
                    if (i >= 0)
                    {
                        _log.RemoveRange(0, i + 1);
                        return true;
                    }
                }
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>Cores used over the next <paramref name="seconds"/>, and the frames shown a second meanwhile.</summary>
        public Figure Measure(double seconds)
        {
            var from = _clock.Elapsed.TotalSeconds;
            var ticks = CpuTicks(_p.Id);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var used = CpuTicks(_p.Id) - ticks;
            var to = _clock.Elapsed.TotalSeconds;
            var cores = used / TicksPerSecond / (to - from);
            int frames = 0, cap = 0;
            double span = 0, max = 0;
            lock (_gate)
            {
                foreach (var f in _frames)
                {
                    if (f.At < from + 1.1 || f.At > to) continue; // whole seconds inside the stretch
                    frames += f.Frames;
                    span += f.Seconds;
                    max = Math.Max(max, f.Frames / f.Seconds);
                    cap = f.Cap;
                }
            }
            return new Figure(cores, span > 0 ? frames / span : 0, max, cap);
        }

        public void Dispose()
        {
            Stop(_p);
        }
    }

    /// <summary>The clock ticks of /proc's CPU times (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100.0;

    /// <summary>User and system CPU time of a process, in clock ticks (fields 14 and 15 of /proc/PID/stat).</summary>
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
