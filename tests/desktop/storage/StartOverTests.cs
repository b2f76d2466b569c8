/*
 * Takes a save through a start over and looks at both results. ProgressSetup owns the current
 * store; AskStartOver only leaves a request, and TakeStartOver carries it out by swapping in a new
 * store. The test then prints the old and the new save with ProgressFiles and compares them.
 */
using Shoreline.Desktop;
using Shoreline.Desktop.Storage;
using Shoreline.Platform;

namespace Shoreline.Tests.Desktop.Storage;

/// <summary>"Start over" in the settings: the progress is moved aside, never deleted, and a fresh save opens in its place.</summary>
[Collection("Scene")]
public sealed class StartOverTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// The fixed newline lets the expected lines end in \n on any platform.
    /// </summary>
    private static string Printed(string folder)
    {
        var output = new StringWriter { NewLine = "\n" };
        Assert.Equal(0, ProgressFiles.Print(folder, output));
        return output.ToString();
    }

    [Fact]
    public void Starting_over_moves_the_progress_aside_whole_and_plays_on_in_a_fresh_save_in_the_same_folder()
    {
        Engine.Reset();
        // Open gives null on success and hands the setup over through the out argument.
        Assert.Null(ProgressSetup.Open(new DesktopOptions { SaveDir = _tmp.Save }, TextWriter.Null, TextWriter.Null, out var setup));
        using (setup)
        {
            var first = setup!.Store;
            first.SetInt("Shop_0 ", 1);
            first.SetFloat("MyCash", 900f);
            Assert.False(setup.TakeStartOver()); // not asked: the next build keeps the save
            Assert.Same(first, setup.Store);

            setup.AskStartOver();
            Assert.True(setup.TakeStartOver());
            Assert.False(setup.TakeStartOver()); // once
            // A reference to the store taken before the swap is out of date, so the store is read
            // from setup again from here on.
            Assert.NotSame(first, setup.Store);
            Assert.False(setup.Store.HasKey("Shop_0 "));
            setup.Store.SetInt("Shop_1 ", 1); // the game plays on in the new save
        }

        // The pattern also matches the companion files moved along with the database, so they are
        // filtered out to leave the database itself.
        var aside = Directory.GetFiles(_tmp.Save, "progress.db.reset-*").Where(f => !StoreFile.Companions.Any(c => f.EndsWith(c, StringComparison.Ordinal))).ToList();
        var old = Assert.Single(aside);
        var copy = Path.Combine(_tmp.Root, "old");
        Directory.CreateDirectory(copy);
        // Printing reads a folder, so the old file is copied alone into its own folder under the
        // normal name. Having no companions beside it shows that the database file is complete in
        // itself.
        File.Copy(old, Path.Combine(copy, StoreFile.FileName));
        var kept = Printed(copy);
        Assert.Contains("MyCash\tfloat\t900\n", kept);
        // A key that ends in a space is printed in quotes, whereas MyCash is not.
        Assert.Contains("\"Shop_0 \"\tint\t1\n", kept);
        var now = Printed(_tmp.Save);
        Assert.Contains("\"Shop_1 \"\tint\t1", now);
        Assert.DoesNotContain("Shop_0", now);
        Assert.DoesNotContain("MyCash", now);
    }
}
