/*
 * Checks the private scratch folders made under one shared root. Create gives a new folder, Remove
 * deletes it, and RemoveLeftovers clears those whose owning process has ended. The root is shared
 * with other runs, so the tests look only at folders they made themselves, plus the root's mode
 * and owner.
 */
using System.Runtime.Versioning;
using Shoreline.Desktop.Storage;

namespace Shoreline.Tests.Desktop.Storage;

[SupportedOSPlatform("linux")]
public sealed class ScratchFolderTests
{
    /// <summary>
    /// Owner-only access, 0700 in octal.
    /// </summary>
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [Fact]
    public void A_scratch_folder_is_private_and_goes_when_done()
    {
        string dir = ScratchFolder.Create();
        try
        {
            Assert.Equal(ScratchFolder.Root, Path.GetDirectoryName(dir));
            Assert.Equal(Private, File.GetUnixFileMode(ScratchFolder.Root));
            Assert.Equal(Private, File.GetUnixFileMode(dir));
            // Links are not followed, so the owner checked is that of the root entry itself and
            // not of something it points to.
            Assert.Equal(NativeMethods.UserId(), NativeMethods.Stat(ScratchFolder.Root, followLinks: false).Owner);
        }
        finally
        {
            ScratchFolder.Remove(dir);
        }
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void An_opened_up_scratch_root_of_ours_is_closed_again()
    {
        // Makes sure the root exists before its mode is changed. The second Create, after the root
        // was opened to 0755, is the call that must close it again.
        ScratchFolder.Remove(ScratchFolder.Create());
        File.SetUnixFileMode(ScratchFolder.Root, Private | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        ScratchFolder.Remove(ScratchFolder.Create());
        Assert.Equal(Private, File.GetUnixFileMode(ScratchFolder.Root));
    }

    [Fact]
    public void Only_what_runs_that_ended_left_behind_is_removed()
    {
        ScratchFolder.Remove(ScratchFolder.Create());
        // A fresh tag keeps these names apart from those of another run under the same root.
        string tag = Guid.NewGuid().ToString("N");
        // The number in the name is the process id of the owner, and it decides what may go. Only
        // an ended process makes a folder a leftover; this process and process 1 are still
        // running.
        string dead = Path.Combine(ScratchFolder.Root, $"read-{GameProcess.EndedProcessId()}-{tag}");
        string mine = Path.Combine(ScratchFolder.Root, $"read-{Environment.ProcessId}-{tag}");
        string running = Path.Combine(ScratchFolder.Root, $"read-1-{tag}"); // init never ends
        // Has no read- prefix and no process id, so it must be left alone.
        string other = Path.Combine(ScratchFolder.Root, $"notes-{tag}");
        foreach (var d in new[] { dead, mine, running, other })
        {
            Directory.CreateDirectory(d);
            File.WriteAllText(Path.Combine(d, "progress.db"), "copy");
        }
        try
        {
            var log = new List<string>();
            ScratchFolder.RemoveLeftovers(log.Add);
            Assert.False(Directory.Exists(dead));
            Assert.True(Directory.Exists(mine));
            Assert.True(Directory.Exists(running));
            Assert.True(Directory.Exists(other));
            Assert.Contains(log, l => l.Contains(dead, StringComparison.Ordinal));
        }
        finally
        {
            // Runs for dead too, which is normally gone by now, so that a failed test leaves
            // nothing behind.
            foreach (var d in new[] { dead, mine, running, other }) ScratchFolder.Remove(d);
        }
    }
}
