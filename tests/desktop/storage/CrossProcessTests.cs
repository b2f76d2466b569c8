/*
 * Runs the game executable as a real child process that writes to a save folder, then checks from
 * outside what is left on disk. StoreChild.Start launches the process and passes it a key on
 * standard input; ExpectReady has to come next because it consumes the first output line, after
 * which ReadCommitted follows the progress lines. One test kills the writer again and again and
 * compares the stored rows with what was reported as committed. The other starts a second writer
 * on a folder in use, expects a refusal, and checks that the first goes on writing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Shoreline.Desktop.Storage;

namespace Shoreline.Tests.Desktop.Storage;

/// <summary>Runs the store writer (<see cref="StoreChildProcess"/>) in real processes of the game executable.</summary>
internal sealed class StoreChild : IDisposable
{
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(20);
    private readonly Process _process;
    /// <summary>
    /// Filled from the process's event callbacks while a test may be reading Stderr, so both sides
    /// lock on it.
    /// </summary>
    private readonly StringBuilder _stderr = new();

    private StoreChild(Process process)
    {
        _process = process;
        // Draining standard error in the background keeps the child from blocking on a full pipe
        // while the test waits for its standard output. Null data marks the end of the stream.
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_stderr)
                    _stderr.AppendLine(e.Data);
            }
        };
        _process.BeginErrorReadLine();
    }

    public Process Process => _process;

    public string Stderr
    {
        get
        {
            lock (_stderr)
                return _stderr.ToString();
        }
    }

    public static StoreChild Start(string saveDir, int seed, double maxSeconds = 60)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Shoreline.dll");
        Assert.True(File.Exists(dll), $"game executable not found at {dll}");
        // An unset or empty variable falls back to the dotnet found on the PATH.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList keeps a save path with spaces as one argument, and the invariant culture
        // keeps a decimal point in maxSeconds on any locale.
        foreach (string a in new[] { dll, "--internal-store-child", saveDir, seed.ToString(CultureInfo.InvariantCulture), maxSeconds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        // The start info must be prepared before the launch, and the key it yields goes out as the
        // first input line. Standard input then stays open; closing it is how a test ends the
        // child in an orderly way.
        string key = StoreChildProcess.PrepareChild(psi);
        var process = Process.Start(psi)!;
        process.StandardInput.WriteLine(key);
        process.StandardInput.Flush();
        return new StoreChild(process);
    }

    /// <summary>Waits for the child's first line and returns its open outcome and the round it loaded.</summary>
    public (string Outcome, int Round) ExpectReady()
    {
        string? line = ReadLine();
        // End of output with exit code 0 gets its own message. Any other bad start falls through
        // to the next assertion, which prints standard error.
        if (line is null && _process.WaitForExit(10_000) && _process.ExitCode == 0)
            Assert.Fail("Shoreline exited without running the store child: Main must dispatch --internal-store-child to StoreChildProcess.Run first thing.");
        Assert.True(line is not null && line.StartsWith("ready ", StringComparison.Ordinal), $"unexpected first line '{line}'; stderr:\n{Stderr}");
        // "ready Loaded 12" gives the outcome "Loaded" and the round 12.
        string[] parts = line!.Split(' ');
        return (parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    /// <summary>Next stdout line, or null at end of output; fails rather than hang.</summary>
    public string? ReadLine()
    {
        var task = _process.StandardOutput.ReadLineAsync();
        Assert.True(task.Wait(LineTimeout), $"child said nothing for {LineTimeout.TotalSeconds} s; stderr:\n{Stderr}");
        return task.Result;
    }

    /// <summary>Reads until the <paramref name="count"/>-th "committed N" line and returns N.</summary>
    public int ReadCommitted(int count)
    {
        // A count of 0 returns -1 without reading. With a count of 3, the lines "committed 4",
        // "committed 5" and "committed 6" return 6; other lines are skipped, but one containing
        // "not-saving" fails the test.
        int last = -1;
        for (int seen = 0; seen < count;)
        {
            string? line = ReadLine();
            Assert.True(line is not null, $"child ended early; stderr:\n{Stderr}");
            if (line!.StartsWith("committed ", StringComparison.Ordinal))
            {
                last = int.Parse(line["committed ".Length..], CultureInfo.InvariantCulture);
                seen++;
            }
            else
            {
                Assert.DoesNotContain("not-saving", line);
            }
        }
        return last;
    }

    public void KillHard()
    {
        // SIGKILL on Unix: no finalisers, no flush, no checkpoint.
        _process.Kill();
        // The process must be gone before the caller copies the database or starts the next child
        // on the same folder.
        Assert.True(_process.WaitForExit(10_000));
    }

    public void Dispose()
    {
        // The process may already have ended, by itself or through KillHard, so an
        // InvalidOperationException here is expected and ignored.
        try
        {
            if (!_process.HasExited)
                _process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}

/// <summary>
/// Without other tests running alongside, the time limit on the refusal below measures the child
/// rather than a busy machine.
/// </summary>
[CollectionDefinition(nameof(CrossProcessTests), DisableParallelization = true)]
public sealed class CrossProcessCollection;

[Collection(nameof(CrossProcessTests))]
public sealed class CrossProcessTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public void Kill_minus_nine_during_write_bursts_loses_nothing_committed_and_no_transaction_is_torn()
    {
        var rng = new Random(20261223);
        int lastCommitted = 0;
        int lastSeenRound = 0;
        for (int kill = 0; kill < 25; kill++)
        {
            using var child = StoreChild.Start(_tmp.Save, seed: kill);
            var (outcome, loadedRound) = child.ExpectReady();
            Assert.Equal(kill == 0 ? "Created" : "Loaded", outcome);
            // What the raw read found after the previous kill is exactly what the next child must
            // load; the first child starts from 0.
            Assert.Equal(lastSeenRound, loadedRound);

            lastCommitted = child.ReadCommitted(rng.Next(1, 30));
            // Land the kill at a different point of the next burst or commit each time.
            Thread.SpinWait(rng.Next(0, 200_000));
            child.KillHard();

            var (check, rows) = RawStore.ReadCopy(_tmp.Db);
            Assert.Equal("ok", check);
            int round = (int)rows["round"].Value;
            // The child may commit more rounds between the last line read and the kill, so the
            // disk may be ahead of the report but not behind it: after "committed 17", round 19
            // passes and 16 fails.
            Assert.True(round >= lastCommitted, $"kill {kill}: round {round} on disk but {lastCommitted} was reported committed");
            // All burst keys must carry the same round as "round" itself; a mix of two rounds
            // would be a torn transaction.
            for (int k = 0; k < StoreChildProcess.BurstKeys; k++)
                Assert.Equal(new RawStore.Row(1, round), rows[$"burst/{k}"]);
            // The float is stored as its bit pattern, so round 3 is compared with the bits of
            // 3.5f.
            Assert.Equal(new RawStore.Row(2, BitConverter.SingleToInt32Bits(round + 0.5f)), rows["burst/f"]);
            Assert.All(rows.Where(r => r.Key.StartsWith("pad/", StringComparison.Ordinal)), r => Assert.InRange(r.Value.Value, 1, round));
            lastSeenRound = round;
        }
        Assert.Empty(StartupRecoveryTests.MovedAside(_tmp.Save, "corrupt"));
    }

    [Fact]
    public void Second_copy_on_the_same_folder_is_refused_quickly_while_the_first_keeps_writing()
    {
        using var first = StoreChild.Start(_tmp.Save, seed: 1);
        first.ExpectReady();
        int before = first.ReadCommitted(3);

        var sw = Stopwatch.StartNew();
        using var second = StoreChild.Start(_tmp.Save, seed: 2);
        Assert.True(second.Process.WaitForExit(10_000), "second copy did not exit");
        sw.Stop();
        // The overload without a timeout also waits for redirected standard error to end, so the
        // message checked below has fully arrived.
        second.Process.WaitForExit();
        Assert.Equal(3, second.Process.ExitCode);
        // Null means end of output: the second copy never printed a "ready" line.
        Assert.Null(second.ReadLine());
        Assert.Contains($"Shoreline is already running with this save folder: {_tmp.Save}", second.Stderr);
        // Includes starting the runtime, which is most of it.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2), $"refusal took {sw.Elapsed.TotalMilliseconds:F0} ms");

        int after = first.ReadCommitted(3);
        Assert.True(after > before);
        first.Process.StandardInput.Close();
        Assert.True(first.Process.WaitForExit(10_000));
        Assert.Equal(0, first.Process.ExitCode);

        var (check, rows) = RawStore.ReadCopy(_tmp.Db);
        Assert.Equal("ok", check);
        // The first child kept writing after its last line was read, so the stored round may be
        // higher than that line said.
        Assert.True(rows["round"].Value >= after);
    }
}
