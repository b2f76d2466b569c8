/*
 * Checks where the save folder is placed and how one running copy keeps others out of it.
 * SaveLocation.Resolve picks the folder; SaveFolderLock.TryAcquire then gives a lock, or refuses
 * with a message. The harder tests pull the folder or lock file away from a holder, or plant
 * something that is no lock file in its place, and check who may go on. The last test joins the
 * lock to SqlitePreferences, where a copy that lost its folder must stop writing. Tests that pass
 * TimeSpan.Zero call Recheck themselves where they need it, while the one on taking the lock again
 * unaided leaves that argument out and waits.
 */
using Shoreline.Desktop.Storage;

namespace Shoreline.Tests.Desktop.Storage;

public sealed class SaveFolderTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Theory]
    [InlineData("/games/mine", "/xdg", "/home/p", "/games/mine")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/shoreline")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/shoreline")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/shoreline")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/shoreline")]
    [InlineData("  ", "/xdg", "/home/p", "/xdg/shoreline")]
    public void Save_folder_is_resolved_in_order(string? option, string? xdg, string home, string expected)
    {
        // Stands in for the process environment, so the real XDG_DATA_HOME of the machine cannot
        // affect the result.
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;
        // The option comes first, then the variable, then the home folder. A blank option counts
        // as not given, so "  " with /xdg gives /xdg/shoreline, and a relative variable is passed
        // over in favour of /home/p/.local/share/shoreline.
        Assert.Equal(expected, SaveLocation.Resolve(option, Env, home));
    }

    [Fact]
    public void Relative_save_dir_option_becomes_absolute()
    {
        Assert.Equal(Path.GetFullPath("saves"), SaveLocation.Resolve("saves", _ => null, "/home/p"));
    }

    [Fact]
    public void Second_lock_on_a_folder_is_refused_until_the_first_is_released()
    {
        Assert.True(SaveFolderLock.TryAcquire(_tmp.Save, out var first, out string message));
        Assert.NotNull(first);
        Assert.Equal("", message);
        Assert.True(File.Exists(Path.Combine(_tmp.Save, SaveFolderLock.FileName)));

        // The refusal must hold even within one process, which is what lets these tests play two
        // copies of the game.
        Assert.False(SaveFolderLock.TryAcquire(_tmp.Save, out var second, out message));
        Assert.Null(second);
        Assert.Equal($"Shoreline is already running with this save folder: {_tmp.Save}", message);

        first!.Dispose();
        // Shows that Dispose gives the lock up at once, with no need for the process to end.
        Assert.True(SaveFolderLock.TryAcquire(_tmp.Save, out var third, out _));
        third!.Dispose();
    }

    [Theory]
    [InlineData("folder cannot be made")]
    [InlineData("a folder in the lock file's way")]
    [InlineData("read-only folder")]
    public void A_folder_that_cannot_be_locked_is_refused_rather_than_run_unlocked(string why)
    {
        string save = _tmp.Save;
        switch (why)
        {
            case "folder cannot be made":
                // A regular file stands where a parent folder is needed, so the save folder below
                // it cannot be created.
                File.WriteAllText(Path.Combine(_tmp.Root, "blocker"), "");
                save = Path.Combine(_tmp.Root, "blocker", "save");
                break;
            case "a folder in the lock file's way":
                // This makes the save folder as well. A directory under the lock file's name is
                // refused, unlike the pipes and links tested further down, which are moved aside.
                Directory.CreateDirectory(Path.Combine(save, SaveFolderLock.FileName));
                break;
            case "read-only folder":
                Directory.CreateDirectory(save);
                // The folder has to exist before it is made read-only. The finally block undoes
                // this even when an assert fails, so that the folder can be removed afterwards.
                _tmp.SetImmutable(save, true);
                break;
        }
        try
        {
            Assert.False(SaveFolderLock.TryAcquire(save, out var lk, out string message));
            Assert.Null(lk);
            Assert.StartsWith("Cannot lock the save folder", message);
            // The message ends with the folder that was tried, so the player can see which one is
            // meant.
            Assert.EndsWith(save, message);
        }
        finally
        {
            if (why == "read-only folder")
                _tmp.SetImmutable(save, false);
        }
    }

    [Fact]
    public void A_lock_file_that_goes_away_with_its_folder_is_taken_again_before_a_second_copy_can()
    {
        Assert.True(SaveFolderLock.TryAcquire(_tmp.Save, out var first, out _, TimeSpan.Zero));
        using (first)
        {
            var log = new List<string>();
            // Attached after the lock is taken, so the list holds only what Recheck reports and
            // can be checked for being empty.
            first!.Log = log.Add;
            Assert.True(first.Recheck()); // nothing happened: nothing to do
            Assert.Empty(log);

            // On Linux an open file can be deleted: the holder keeps its lock on a file that no
            // longer has a name, and another copy could create and lock a new one. Recheck has to
            // notice this and lock the new path.
            Directory.Delete(_tmp.Save, recursive: true);
            Directory.CreateDirectory(_tmp.Save);
            Assert.True(first.Recheck());
            Assert.Contains(log, l => l.Contains("took the lock again", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(_tmp.Save, SaveFolderLock.FileName)));

            Assert.False(SaveFolderLock.TryAcquire(_tmp.Save, out var second, out string message, TimeSpan.Zero));
            Assert.Null(second);
            Assert.Contains("already running", message);

            // replaced by another file of that name: that one is taken too
            File.Delete(Path.Combine(_tmp.Save, SaveFolderLock.FileName));
            // Here the path exists again but leads to a different file, so testing for existence
            // would not be enough. The refusal below proves that the lock now sits on the new
            // file.
            File.WriteAllText(Path.Combine(_tmp.Save, SaveFolderLock.FileName), "someone\n");
            Assert.True(first.Recheck());
            Assert.False(SaveFolderLock.TryAcquire(_tmp.Save, out _, out _, TimeSpan.Zero));
        }
        // Disposing the first lock must also release the file it took later, or this would be
        // refused.
        Assert.True(SaveFolderLock.TryAcquire(_tmp.Save, out var after, out _, TimeSpan.Zero));
        after!.Dispose();
    }

    [Fact]
    public void The_running_game_takes_a_lost_lock_again_by_itself()
    {
        Assert.True(SaveFolderLock.TryAcquire(_tmp.Save, out var first, out _));
        using (first)
        {
            // Nothing calls Recheck in this test; the return of the lock file must come from the
            // lock's own timed check.
            Directory.Delete(_tmp.Save, recursive: true);
            Directory.CreateDirectory(_tmp.Save);
            // the check runs every second on its own; bounded so a fault fails instead of hanging
            Assert.True(Stores.Eventually(() => File.Exists(Path.Combine(_tmp.Save, SaveFolderLock.FileName)), TimeSpan.FromSeconds(20)));
            Assert.False(SaveFolderLock.TryAcquire(_tmp.Save, out _, out string message, TimeSpan.Zero));
            Assert.Contains("already running", message);
        }
    }

    /// <summary>
    /// Each of these would do harm if opened like a plain file: a pipe can block, /dev/zero never
    /// ends, and a link would lead to the player's file or create a new one.
    /// </summary>
    public static TheoryData<string> NotALockFile => new() { "fifo", "link to the player's notes", "link to nothing", "link to /dev/zero" };

    private string LockPath => Path.Combine(_tmp.Save, SaveFolderLock.FileName);

    /// <summary>
    /// The notes path is the link target in two cases but is written in just one. For "link to
    /// nothing" it stays absent, so a lock created through the link would show up as a new file.
    /// </summary>
    private void PlantInLockPath(string what, string notes)
    {
        Directory.CreateDirectory(_tmp.Save);
        switch (what)
        {
            case "fifo":
                Planted.Fifo(LockPath);
                break;
            case "link to the player's notes":
                File.WriteAllText(notes, "buy the third bed first\n");
                File.CreateSymbolicLink(LockPath, notes);
                break;
            case "link to nothing":
                File.CreateSymbolicLink(LockPath, notes);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(LockPath, "/dev/zero");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(NotALockFile))]
    public void A_lock_path_that_is_no_regular_file_is_renamed_aside_unread_and_a_fresh_lock_made(string what)
    {
        string notes = Path.Combine(_tmp.Root, "notes.txt");
        PlantInLockPath(what, notes);
        // The kind is noted before the lock is tried, so that it can be compared with what is
        // found under the new name.
        var before = Planted.KindOf(LockPath);

        // Run through Planted.Bounded because opening a pipe can wait for its other end. The out
        // values are packed in a tuple to carry them out of the lambda.
        var (ok, lk, message) = Planted.Bounded(() => (SaveFolderLock.TryAcquire(_tmp.Save, out var l, out var m, TimeSpan.Zero), l, m));
        using (lk)
        {
            Assert.True(ok, message);
            var aside = Assert.Single(Directory.GetFileSystemEntries(_tmp.Save, SaveFolderLock.FileName + ".corrupt-*"));
            // Success also carries a message here, since the player should learn that something
            // was moved.
            Assert.Contains($"moved it aside to {aside}", message);
            Assert.Equal(before, Planted.KindOf(aside)); // renamed, not copied
            Assert.Equal(PathKind.Regular, Planted.KindOf(LockPath));
            Assert.False(SaveFolderLock.TryAcquire(_tmp.Save, out _, out var refused, TimeSpan.Zero));
            Assert.Contains("already running", refused);
        }
        // what the link led to is as it was: never written, never made
        Assert.Equal(what == "link to the player's notes" ? "buy the third bed first\n" : null, File.Exists(notes) ? File.ReadAllText(notes) : null);
    }

    [Fact]
    public void A_pipe_in_the_lock_path_that_cannot_be_moved_refuses_the_start_with_a_message()
    {
        PlantInLockPath("fifo", "");
        // Must come after planting, which needs to write to the folder. From here on a rename in
        // it fails.
        _tmp.SetImmutable(_tmp.Save, true);
        try
        {
            var (ok, lk, message) = Planted.Bounded(() => (SaveFolderLock.TryAcquire(_tmp.Save, out var l, out var m, TimeSpan.Zero), l, m));
            Assert.False(ok);
            Assert.Null(lk);
            Assert.StartsWith("Cannot lock the save folder", message);
            Assert.Contains("not a regular file, and cannot be moved aside", message);
            // The pipe is still in place, so the refusal did not remove it.
            Assert.Equal(PathKind.Other, Planted.KindOf(LockPath));
        }
        finally
        {
            _tmp.SetImmutable(_tmp.Save, false);
        }
    }

    [Theory]
    [InlineData(true)]  // the lock's own check finds the other copy first
    [InlineData(false)] // the next write finds it
    public void A_copy_whose_folder_another_copy_took_stops_writing_for_good_and_says_so(bool lockNoticesFirst)
    {
        var log = new LogSink();
        Assert.True(SaveFolderLock.TryAcquire(_tmp.Save, out var firstLock, out _, TimeSpan.Zero));
        // Disposal runs in reverse order, so the store closes before the lock it was given is
        // released.
        using (firstLock)
        using (var first = new SqlitePreferences(_tmp.Save, log.Add, Stores.Fast(), firstLock))
        {
            first.SetInt("MyCash", 100);
            // This commit goes into the folder that is deleted next, so the 100 is lost and only
            // the second copy's value can be in the file at the end.
            Assert.True(first.Flush());

            // the folder is removed, and a second copy starts before the first has looked at its lock again
            Directory.Delete(_tmp.Save, recursive: true);
            Assert.True(SaveFolderLock.TryAcquire(_tmp.Save, out var secondLock, out _, TimeSpan.Zero));
            using (secondLock)
            using (var second = new SqlitePreferences(_tmp.Save, null, Stores.Fast(), secondLock))
            {
                second.SetInt("MyCash", 20700);
                Assert.True(second.Flush());

                if (lockNoticesFirst)
                {
                    // Recheck gives false when another copy holds the new lock file, and the
                    // store's banner shows the reason before any write is tried.
                    Assert.False(firstLock!.Recheck());
                    Assert.Contains(SqlitePreferences.TakenOverReason, first.Banner);
                }
                // When the lock was not rechecked, this write is what discovers the other copy.
                // Either way the flush must fail and the value stays in memory.
                first.SetInt("MyCash", 150);
                Assert.False(first.Flush());
                Assert.Equal(StoreStatus.NotSaving, first.Status);
                Assert.Contains("another copy took over this save folder", first.Banner);
                Assert.Equal(150, first.GetInt("MyCash")); // the game plays on from memory
            }

            // the second copy has quit: the first still never writes, and a third may start
            first.SetInt("MyCash", 160);
            Assert.False(first.Flush());
            Assert.Contains("another copy took over this save folder", first.Banner);
            // The copy that was shut out must not take the folder back once it is free, so a third
            // can lock it while the first is still open.
            Assert.True(SaveFolderLock.TryAcquire(_tmp.Save, out var third, out _, TimeSpan.Zero));
            third!.Dispose();
        }
        // Read after the first store was disposed as well. A value of 150 or 160 would mean that
        // it wrote on closing.
        Assert.Equal(20700, RawStore.ReadCopy(_tmp.Db).Rows["MyCash"].Value);
        Assert.Contains("took over this save folder", log.All);
    }
}
