using System.Diagnostics;
using System.Text;

namespace Shoreline.Tests.Desktop;

/// <summary>Runs the built game (Shoreline.dll next to the tests) as a child process, optionally under Xvfb.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Shoreline.dll");

    /// <summary>A config folder of the test run's own, unless a test gives one.</summary>
    public static string ScratchConfig { get; } = Path.Combine(Path.GetTempPath(), "shoreline-test-config-" + Environment.ProcessId);

    /// <summary>True under continuous integration, where window tests must run rather than skip.</summary>
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? XvfbRun { get; } = Find("xvfb-run");

    private static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, tool);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The id of a process that has already ended, like a run that was killed.</summary>
    public static int EndedProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true"))!;
        p.WaitForExit();
        return p.Id;
    }

    /// <summary>
    /// Starts the game; each line it writes goes to the callbacks. With a window, <paramref name="shell"/> (a
    /// sh script ending in <c>exec "$@"</c>) runs inside xvfb-run in front of the game, to change its display
    /// or tell its process id.
    /// </summary>
    /// <summary>
    /// Calls <paramref name="then"/> once a line that <paramref name="process"/> adds to the game's log file
    /// (the game's own lines go there, not to stderr) matches; lines the file held before (runs share it) do not count.
    /// </summary>
    public static void OnLogLine(string logFile, Process process, Func<string, bool> match, Action then)
    {
        var from = File.Exists(logFile) ? new FileInfo(logFile).Length : 0;
        new Thread(() =>
        {
            while (!process.HasExited)
            {
                if (LogSince(logFile, from).Any(match))
                {
                    then();
                    return;
                }
                Thread.Sleep(5);
            }
        })
        { IsBackground = true }.Start();
    }

    /// <summary>The whole lines added to <paramref name="path"/> after its first <paramref name="from"/> bytes.</summary>
    private static string[] LogSince(string path, long from)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length <= from) return Array.Empty<string>();
            f.Seek(from, SeekOrigin.Begin);
            var text = new StreamReader(f).ReadToEnd();
            var end = text.LastIndexOf('\n');
            return end < 0 ? Array.Empty<string>() : text[..end].Split('\n');
        }
        catch (IOException)
        {
            return Array.Empty<string>(); // not made yet
        }
    }

    public static Process Start(IEnumerable<string> args, IDictionary<string, string>? env = null, bool window = false,
        Action<string>? stdout = null, Action<string>? stderr = null, string? shell = null)
    {
        ProcessStartInfo info;
        if (window && XvfbRun != null)
        {
            info = new ProcessStartInfo(XvfbRun);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" }) info.ArgumentList.Add(a);
            if (shell != null)
                foreach (var a in new[] { "sh", "-c", shell, "sh" }) info.ArgumentList.Add(a);
            info.ArgumentList.Add("dotnet");
        }
        else
        {
            info = new ProcessStartInfo("dotnet");
        }
        info.ArgumentList.Add(GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;
        info.UseShellExecute = false;
        info.Environment["LP_NUM_THREADS"] = "8";
        // the player's own settings (a full-screen choice, a window size) must not reach the tests, nor the tests' reach them
        info.Environment["XDG_CONFIG_HOME"] = ScratchConfig;
        if (env != null)
            foreach (var (k, v) in env) info.Environment[k] = v;

        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) stdout?.Invoke(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) stderr?.Invoke(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.StandardInput.Close();
        return p;
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, bool window = false, int timeoutMs = 120_000, string? shell = null)
    {
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = Start(args, env, window,
            line => { lock (stdout) stdout.AppendLine(line); },
            line => { lock (stderr) stderr.AppendLine(line); },
            shell);
        var done = p.WaitForExit(timeoutMs);
        if (!done)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        else
        {
            p.WaitForExit(); // drains the output readers
        }
        return new Result(done ? p.ExitCode : -1, stdout.ToString(), stderr.ToString(), !done);
    }
}

/// <summary>A test that opens the game's window: skipped only where no X server can be had and this is not CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameProcess.XvfbRun == null && !GameProcess.OnCi && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "xvfb-run not found and no DISPLAY: install xvfb (apt-get install xvfb) to run the window tests";
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (GameProcess.XvfbRun == null && !GameProcess.OnCi && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "xvfb-run not found and no DISPLAY: install xvfb (apt-get install xvfb) to run the window tests";
    }
}
