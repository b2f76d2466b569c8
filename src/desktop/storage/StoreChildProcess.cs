using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Shoreline.Desktop.Storage;

/// <summary>
/// <c>Shoreline --internal-store-child SAVE_DIR SEED [MAX_SECONDS]</c>: a writer that the crash and
/// second-copy tests run in a process of its own and kill. Each round writes the round number to
/// several keys inside one batch, so any state found on disk must show one whole round.
/// After each successful <see cref="SqlitePreferences.Flush"/> it prints <c>committed N</c>:
/// round N (or a later one) is on disk from then on.
/// It writes test values into whatever folder it is given, so it runs only when started through
/// <see cref="PrepareChild"/>: a key made for that one run, given both in the environment and as the
/// first line on standard input. Typed by hand, or started by a script that did not make the key, it refuses.
/// </summary>
public static class StoreChildProcess
{
    public const int BurstKeys = 8;
    public const int PadKeys = 64;

    /// <summary>The environment variable that carries the key of one run from the parent to its child.</summary>
    public const string KeyVariable = "SHORELINE_STORE_CHILD_KEY";

    /// <summary>The refusal, for a child not started through <see cref="PrepareChild"/>.</summary>
    public const string NotStartedByParent =
        "--internal-store-child writes test values into the save folder it is given, so it runs only when Shoreline's own tests start it";

    /// <summary>
    /// The parent's side: puts a fresh key into the child's environment and returns it; the parent writes it,
    /// and a newline, first thing on the child's standard input (which this redirects).
    /// </summary>
    public static string PrepareChild(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        start.Environment[KeyVariable] = key;
        start.RedirectStandardInput = true;
        return key;
    }

    /// <summary>
    /// True when the key in the environment came with the same key on standard input. Either alone can come
    /// about by accident (a variable left exported, a line piped in); both, matching, only from the parent.
    /// </summary>
    private static bool StartedByParent()
    {
        var expected = Environment.GetEnvironmentVariable(KeyVariable);
        Environment.SetEnvironmentVariable(KeyVariable, null); // not handed on further
        if (expected is not { Length: 64 } || !Console.IsInputRedirected)
            return false;
        var given = Console.In.ReadLine();
        return given is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given), Encoding.ASCII.GetBytes(expected));
    }

    public static int Run(string[] args)
    {
        double maxSeconds = 60;
        if (args.Length is < 2 or > 3 || string.IsNullOrWhiteSpace(args[0])
            || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)
            || (args.Length == 3 && !(double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out maxSeconds) && maxSeconds > 0 && double.IsFinite(maxSeconds))))
        {
            Console.Error.WriteLine("usage: --internal-store-child SAVE_DIR SEED [MAX_SECONDS]");
            return 2;
        }

        if (!StartedByParent())
        {
            Console.Error.WriteLine(NotStartedByParent);
            return 2;
        }

        if (!SaveFolderLock.TryAcquire(args[0], out var folderLock, out string message))
        {
            Console.Error.WriteLine(message);
            return 3;
        }

        // The parent holds our stdin (past the key's line); when it goes away, so do we.
        using var parentGone = new ManualResetEventSlim();
        var watcher = new Thread(() =>
        {
            try
            {
                while (Console.In.Read() >= 0)
                {
                }
            }
            catch (IOException)
            {
            }
            parentGone.Set();
        })
        { IsBackground = true };
        watcher.Start();

        using (folderLock)
        using (var prefs = new SqlitePreferences(args[0], line => Console.Error.WriteLine(line), folderLock))
        {
            var rng = new Random(seed);
            int round = prefs.GetInt("round");
            Console.Out.WriteLine($"ready {prefs.OpenOutcome} {round}");
            var until = DateTime.UtcNow.AddSeconds(maxSeconds);
            while (!parentGone.IsSet && DateTime.UtcNow < until)
            {
                round++;
                using (prefs.BeginBatch())
                {
                    for (int k = 0; k < BurstKeys; k++)
                        prefs.SetInt($"burst/{k}", round);
                    prefs.SetFloat("burst/f", round + 0.5f);
                    int pads = rng.Next(0, 24);
                    for (int p = 0; p < pads; p++)
                        prefs.SetInt($"pad/{rng.Next(PadKeys)}", round);
                    prefs.SetInt("round", round);
                }
                // Half the rounds are left to the background writer, so kills also land in its commits.
                if (rng.Next(2) == 0)
                    Console.Out.WriteLine(prefs.Flush() ? $"committed {round}" : $"not-saving {round}");
                else if (rng.Next(4) == 0)
                    Thread.Sleep(1);
            }
            Console.Out.WriteLine(prefs.Flush() ? $"committed {round}" : $"not-saving {round}");
        }
        return 0;
    }
}
