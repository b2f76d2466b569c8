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
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;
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

        Assert.False(SaveFolderLock.TryAcquire(_tmp.Save, out var second, out message));
        Assert.Null(second);
        Assert.Equal($"Shoreline is already running with this save folder: {_tmp.Save}", message);

        first!.Dispose();
        Assert.True(SaveFolderLock.TryAcquire(_tmp.Save, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void Folder_that_cannot_be_made_is_not_taken_for_a_running_copy()
    {
        File.WriteAllText(Path.Combine(_tmp.Root, "blocker"), "");
        string save = Path.Combine(_tmp.Root, "blocker", "save");
        Assert.True(SaveFolderLock.TryAcquire(save, out var lk, out string message));
        Assert.Null(lk);
        Assert.Contains(save, message);
    }
}
