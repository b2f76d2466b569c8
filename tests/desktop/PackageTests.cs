/*
 * Checks the built Linux package by running it as a user would, not by looking at project output.
 * The static properties find the package and the desktop file validator once for the whole test
 * process, and PackageFactAttribute reads them to decide whether a test is skipped. Each test then
 * takes paths from Built and starts programs through Run, mostly with BareEnvironment, which
 * points the home and the game's folders into the test's own temporary folder. Dispose removes
 * that folder afterwards.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Shoreline.Tests.Desktop;

/// <summary>
/// The package that build/package.sh makes (CI makes it before the tests): it starts with no .NET on the
/// machine's PATH, carries a menu entry the desktop accepts and the game's icons, and installs into the
/// user's own folders.
/// </summary>
public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random suffix gives every test its own
    /// folder. Nothing is created here; each test makes what it needs.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-package-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never made the folder ends up here too: DirectoryNotFoundException is an
        // IOException, so a missing folder is no failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The newest package under artifacts/, or the one SHORELINE_PACKAGE names; null when none is built.</summary>
    public static string? Package { get; } = FindPackage();

    /// <summary>
    /// On CI the attribute does not skip, so a missing package reaches this throw and fails the
    /// test instead of passing unnoticed.
    /// </summary>
    private static string Built => Package ?? throw new Xunit.Sdk.XunitException("no package built: .ci/run makes it with 'bash build/package.sh' before the tests");

    public static string? DesktopFileValidate { get; } = Which("desktop-file-validate");

    /// <summary>
    /// Walks up from the folder of the test binaries to the one that holds Shoreline.sln, then
    /// looks in its artifacts folder.
    /// </summary>
    private static string? FindPackage()
    {
        var given = Environment.GetEnvironmentVariable("SHORELINE_PACKAGE");
        // The variable wins over the search and its path is returned unchecked, so a wrong one
        // shows up as failing tests, not as a skip.
        if (!string.IsNullOrEmpty(given)) return given;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Shoreline.sln"))) continue;
            var artifacts = Path.Combine(dir.FullName, "artifacts");
            if (!Directory.Exists(artifacts)) return null;
            // A folder without game/Shoreline in it is passed over, so an unfinished build cannot
            // hide an older complete one. The newest is chosen by write time, not by the version
            // in its name.
            return new DirectoryInfo(artifacts).GetDirectories("shoreline-*-linux-x64")
                .Where(d => File.Exists(Path.Combine(d.FullName, "game", "Shoreline")))
                .OrderByDescending(d => d.LastWriteTimeUtc).FirstOrDefault()?.FullName;
        }
        return null;
    }

    /// <summary>
    /// Looks through PATH in order and takes the first folder with a file of that name; null when
    /// there is none. Empty entries are dropped, since combining one with the name would look in
    /// the current folder.
    /// </summary>
    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Runs a program to its end or for two minutes at most. A null value in env removes an
    /// inherited variable, and clearEnvironment starts from nothing.
    /// </summary>
    private static GameProcess.Result Run(string file, IEnumerable<string> args, IDictionary<string, string?> env, bool clearEnvironment)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        // Clearing has to come before the loop, or it would wipe the variables the caller asked
        // for.
        if (clearEnvironment) info.Environment.Clear();
        foreach (var (k, v) in env)
        {
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        using var p = Process.Start(info)!;
        // Both streams are read while the program runs. Waiting first would hang as soon as the
        // child filled one pipe and blocked on writing to it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var done = p.WaitForExit(120_000);
        if (!done) p.Kill(entireProcessTree: true);
        // Kill does not wait for the process to go, so this second wait does.
        p.WaitForExit();
        // A run that was killed reports -1, so a test that expects 0 fails on it as well.
        return new GameProcess.Result(done ? p.ExitCode : -1, stdout.Result, stderr.Result, !done);
    }

    /// <summary>A bare environment: a home, the game's folders in the test's own, and a PATH with nothing on it.</summary>
    private Dictionary<string, string?> BareEnvironment()
    {
        // PATH names a real but empty folder, so a packaged game that tried to start dotnet by
        // name would not find it.
        var empty = Path.Combine(_dir, "empty-path");
        Directory.CreateDirectory(empty);
        return new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(_dir, "home"),
            ["PATH"] = empty,
            ["XDG_STATE_HOME"] = Path.Combine(_dir, "state"),
            ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(_dir, "data"),
        };
    }

    [PackageFact]
    public void The_packaged_game_starts_headless_without_the_sdk()
    {
        var game = Path.Combine(Built, "game", "Shoreline");
        // The environment is cleared so that no DOTNET_ROOT or similar setting of the developer's
        // machine can help the game start.
        var r = Run(game, new[] { "--headless", "--seconds", "5" }, BareEnvironment(), clearEnvironment: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal("", r.Stderr);
        using var summary = JsonDocument.Parse(r.Stdout.Trim());
        // The game simulates 300 frames a second: 5 seconds give 1500, however fast the machine
        // is.
        Assert.Equal(1500, summary.RootElement.GetProperty("frames").GetInt64());
        Assert.True(File.Exists(Path.Combine(_dir, "data", "shoreline", "progress.db"))); // the store works packaged
        Assert.True(File.Exists(Path.Combine(_dir, "state", "shoreline", "shoreline.log")));

        var version = Run(game, new[] { "--version" }, BareEnvironment(), clearEnvironment: true);
        Assert.Equal(0, version.ExitCode);
        // Wants exactly three numbers and a line end: "Shoreline 1.2.3" passes, "Shoreline
        // 1.2.3-beta" does not.
        Assert.Matches(@"^Shoreline \d+\.\d+\.\d+\n$", version.Stdout);
    }

    [PackageFact]
    public void The_package_carries_the_game_s_icons_in_every_size()
    {
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256 })
        {
            var png = PngReader.Read(File.ReadAllBytes(Path.Combine(Built, "icons", $"{size}x{size}", "apps", "shoreline.png")));
            // Compares the image's real size with its folder name, which catches an icon copied
            // into the wrong folder.
            Assert.Equal((size, size), (png.Width, png.Height));
            // More than 8 different pixel values rules out a blank or flat image without fixing
            // what the icon looks like.
            Assert.True(png.Pixels.Distinct().Count() > 8, $"{size} px icon is nearly one colour");
            Assert.True((png.At(0, 0) & 0xFF) == 0, $"{size} px icon: the corner of the rounded tile is not see-through"); // RGBA
            Assert.Equal(0xFFu, png.At(size / 2, size / 2) & 0xFF); // and its middle is solid
        }
    }

    [PackageFact(needsDesktopFileValidate: true)]
    public void The_install_script_fills_the_user_s_folders_with_an_entry_the_desktop_accepts()
    {
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        // XDG_DATA_HOME is removed so the script falls back to .local/share under the test's home
        // and cannot write into the developer's own data folder. The rest of the environment
        // stays, because the script needs PATH for its tools.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        var install = Run("bash", new[] { Path.Combine(Built, "install.sh") }, env, clearEnvironment: false);
        Assert.True(install.ExitCode == 0, install.Stderr);

        var command = Path.Combine(home, ".local", "bin", "shoreline");
        var entry = Path.Combine(home, ".local", "share", "applications", "shoreline.desktop");
        foreach (var desktopFile in new[] { Path.Combine(Built, "shoreline.desktop"), entry })
        {
            var check = Run(DesktopFileValidate!, new[] { desktopFile }, new Dictionary<string, string?>(), clearEnvironment: false);
            // Any output counts as a failure, even with exit code 0, so the validator's warnings
            // and hints are caught too.
            Assert.True(check.ExitCode == 0 && check.Stdout.Trim() == "" && check.Stderr.Trim() == "", $"{desktopFile}:\n{check.Stdout}{check.Stderr}");
        }
        // The entry must hold the full path of the installed command, and the line end directly
        // after it means no arguments follow.
        Assert.Contains($"Exec={command}\n", File.ReadAllText(entry));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "shoreline.png")));
        // The home is the same one the script installed into, but PATH is empty again, so the
        // installed command has to start without it.
        var version = Run(command, new[] { "--version" }, BareEnvironment(), clearEnvironment: true);
        Assert.StartsWith("Shoreline ", version.Stdout);

        // Uses the same env as the install, so the script looks for its files in the same home.
        var remove = Run("bash", new[] { Path.Combine(Built, "install.sh"), "--uninstall" }, env, clearEnvironment: false);
        Assert.True(remove.ExitCode == 0, remove.Stderr);
        Assert.False(File.Exists(command) || File.Exists(entry) || Directory.Exists(Path.Combine(home, ".local", "lib", "shoreline")));
    }
}

/// <summary>
/// A test of the built package: skipped with a message where it was not built (and, when it needs the tool,
/// where desktop-file-validate is missing), never on CI, which builds the package and installs the tool.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs a test when Skip stays null. The package is checked before the tool, so the
    /// message names the first thing to put right.
    /// </summary>
    public PackageFactAttribute(bool needsDesktopFileValidate = false)
    {
        if (GameProcess.OnCi) return;
        if (PackageTests.Package == null)
            Skip = "no package built: run 'bash build/package.sh' first";
        else if (needsDesktopFileValidate && PackageTests.DesktopFileValidate == null)
            Skip = "desktop-file-validate not found: install desktop-file-utils (apt-get install desktop-file-utils)";
    }
}
