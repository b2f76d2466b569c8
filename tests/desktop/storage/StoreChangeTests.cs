/*
 * Drives a real store in a scratch folder to check the change counter, Changes, beside a value
 * held by KeptRead. Each case reads a key once, alters it by a different route, then compares the
 * kept read with a direct one. The second test pins the opposite rule: writing an equal value
 * leaves the counter alone. Engine.Reset hands over the store before KeptRead is created, and
 * Dispose resets the engine before the folder goes.
 */
using Shoreline.Platform;

namespace Shoreline.Tests.Desktop.Storage;

/// <summary>A read kept from the real store is what the store holds after every way a value changes in it.</summary>
[Collection("Scene")]
public sealed class StoreChangeTests : IDisposable
{
    private const string Key = "Char_Customer A ";
    private readonly TempFolder _tmp = new();

    public void Dispose()
    {
        Engine.Reset();
        _tmp.Dispose();
    }

    [Theory]
    [InlineData("set to another value")]
    [InlineData("set as a float")]
    [InlineData("set from another thread")]
    [InlineData("stamped by a commit")]
    public void A_kept_read_follows_the_store_when_its_value_is(string change)
    {
        using var store = Stores.Open(_tmp.Save);
        Engine.Reset(preferences: store);
        store.SetInt(Key, 1);
        var kept = new KeptRead();
        Assert.Equal(1, kept.Int(Key));
        var before = store.Changes;
        switch (change)
        {
            case "set to another value":
                store.SetInt(Key, 2);
                break;
            case "set as a float":
                store.SetFloat(Key, 2f);
                break;
            case "set from another thread":
                var other = new Thread(() => store.SetInt(Key, 3));
                other.Start();
                other.Join();
                break;
            case "stamped by a commit":
                // the writer thread writes the stamp into what the store holds
                store.StampCommits(Key, () => 4);
                // Coins gives the writer something to commit. The baseline is taken again after
                // this write, so the movement checked later is put down to the stamp of 4 and not
                // to Coins.
                store.SetInt("Coins", 1);
                Assert.Equal(1, kept.Int(Key)); // kept after the last change made on this thread
                before = store.Changes;
                Assert.True(store.Flush());
                break;
        }
        Assert.NotEqual(before, store.Changes);
        Assert.Equal(store.GetInt(Key, 0), kept.Int(Key));
        Assert.NotEqual(1, kept.Int(Key));
    }

    [Fact]
    public void Setting_what_is_already_held_changes_nothing()
    {
        using var store = Stores.Open(_tmp.Save);
        store.SetInt(Key, 1);
        store.SetFloat("MyCash", 2.5f);
        var before = store.Changes;
        store.SetInt(Key, 1);
        store.SetFloat("MyCash", 2.5f);
        Assert.Equal(before, store.Changes);
        // Creating a key counts as a change even at 0, the value a missing key would read as by
        // default.
        store.SetInt("New", 0);
        Assert.Equal(before + 1, store.Changes);
    }
}
