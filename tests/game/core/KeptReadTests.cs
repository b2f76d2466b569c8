/*
 * Checks that values kept by KeptRead, and object properties backed by the store, equal what the
 * store holds when they are read. CountedStore supplies two counters: Changes, which tells a
 * reader that its kept value may be old, and Reads, which shows whether the store was asked at
 * all. A typical test puts a store in Engine.Preferences, reads once so that a value is kept,
 * changes the key, the store or the default, then compares the next read with the store's own
 * answer.
 */
using Nimbo_Systems.Random_Units;
using Shoreline.Platform;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Core;

/// <summary>A store in memory that counts its changes as the real one does, and how often it is read.</summary>
internal sealed class CountedStore : IPreferences, ICountedPreferences
{
    private readonly MemoryPreferences _inner = new();

    public long Changes { get; private set; }

    /// <summary>
    /// Counts reads made through the interface; the look-up inside SetInt goes to _inner and is
    /// left out, so writes do not disturb the figure.
    /// </summary>
    public int Reads { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        Reads++;
        return _inner.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        Reads++;
        return _inner.GetFloat(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        // Setting the int already held is no change. The fallback ~value differs from value for
        // every int, so a key held as a float is not taken for an equal one: with 7 to store, the
        // look-up gives -8 and the write goes ahead.
        if (_inner.HasKey(key) && _inner.GetInt(key, ~value) == value) return;
        _inner.SetInt(key, value);
        Changes++;
    }

    public void SetFloat(string key, float value)
    {
        // Counted even when the value is the same, which can cost a reader an extra look-up but
        // cannot leave it with an old value.
        _inner.SetFloat(key, value);
        Changes++;
    }
}

[Collection("Scene")]
public sealed class KeptReadTests
{
    /// <summary>
    /// The trailing space belongs to the key, which is the lying flag of a customer named Customer
    /// A; a test below relies on that match.
    /// </summary>
    private const string Key = "Char_Customer A ";

    public static TheoryData<string> Changes => new()
    {
        "the key set to another value",
        "the key set back",
        "the key set as a float",
        "another key set",
        "another store",
        "another store holding the same count of changes",
        "another key asked for",
        "another default asked for",
        "a store that does not count its changes",
    };

    // Each change is made after a first read has been kept; the next read must be what the store holds then.
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_read_is_what_the_store_holds_after(string change)
    {
        var store = new CountedStore();
        Engine.Reset(preferences: store);
        store.SetInt(Key, 1);
        // The second write brings Changes to 2, the count the twin store below has to reach.
        store.SetInt("Other", 4);
        var kept = new KeptRead();
        Assert.Equal(1, kept.Int(Key));
        var key = Key;
        var fallback = 0;
        IPreferences now = store;
        switch (change)
        {
            case "the key set to another value":
                store.SetInt(Key, 2);
                break;
            case "the key set back":
                // The read after this makes 2 the kept value, so the return to 1 has to be noticed
                // as a change too.
                store.SetInt(Key, 2);
                Assert.Equal(2, kept.Int(Key));
                store.SetInt(Key, 1);
                break;
            case "the key set as a float":
                // An int read of a float gives the fallback; 7 differs from the kept 1 and the
                // earlier default 0, so an old answer would show.
                store.SetFloat(Key, 3f);
                fallback = 7;
                break;
            case "another key set":
                store.SetInt("Other", 5);
                break;
            case "another store":
                var other = new CountedStore();
                other.SetInt(Key, 8);
                now = other;
                break;
            case "another store holding the same count of changes":
                var twin = new CountedStore();
                // Both stores stand at 2 changes, yet the key is 1 in the first and 6 here, so the
                // count alone cannot tell whether a kept value is still good.
                twin.SetInt(Key, 6);
                twin.SetInt("Other", 4);
                Assert.Equal(store.Changes, twin.Changes);
                now = twin;
                break;
            case "another key asked for":
                key = "Other";
                break;
            case "another default asked for":
                key = "Missing";
                // Nothing is written after this read; only the default moves from 0 to 9, so a
                // kept value is tied to the default it was read with.
                Assert.Equal(0, kept.Int(key));
                fallback = 9;
                break;
            case "a store that does not count its changes":
                var plain = new MemoryPreferences();
                plain.SetInt(Key, 3);
                now = plain;
                Engine.Preferences = plain;
                // With no count there is no sign that 3 becomes 5, so such a store has to be asked
                // on each read.
                Assert.Equal(3, kept.Int(Key));
                plain.SetInt(Key, 5);
                break;
        }
        Engine.Preferences = now;
        Assert.Equal(now.GetInt(key, fallback), kept.Int(key, fallback));
        // The first comparison may have refilled the kept value; the repeat checks what was then
        // kept.
        Assert.Equal(now.GetInt(key, fallback), kept.Int(key, fallback));
    }

    [Theory]
    [InlineData("set to another value")]
    [InlineData("set to minus zero")]
    [InlineData("set as an int")]
    [InlineData("another default asked for")]
    [InlineData("another store")]
    public void A_kept_float_is_what_the_store_holds_bit_for_bit_after(string change)
    {
        const string cash = "MyCash";
        var store = new CountedStore();
        Engine.Reset(preferences: store);
        store.SetFloat(cash, 0f);
        var kept = new KeptRead();
        Assert.Equal(0f, kept.Float(cash, 2200f));
        var fallback = 2200f;
        switch (change)
        {
            case "set to another value": store.SetFloat(cash, 12.5f); break;
            // 0f == -0f is true, so only the comparison of bits below can tell this write from no
            // change.
            case "set to minus zero": store.SetFloat(cash, -0f); break;
            case "set as an int": store.SetInt(cash, 7); break;
            case "another default asked for":
                // The key now holds an int, so a float read gives its default: 2200 first, then
                // -0f.
                store.SetInt(cash, 7);
                Assert.Equal(2200f, kept.Float(cash, 2200f));
                fallback = -0f;
                break;
            case "another store":
                var other = new CountedStore();
                other.SetFloat(cash, 0.5f);
                Engine.Preferences = other;
                break;
        }
        var held = Engine.Preferences.GetFloat(cash, fallback);
        Assert.Equal(BitConverter.SingleToInt32Bits(held), BitConverter.SingleToInt32Bits(kept.Float(cash, fallback)));
        Assert.Equal(BitConverter.SingleToInt32Bits(held), BitConverter.SingleToInt32Bits(kept.Float(cash, fallback)));
    }

    [Fact]
    public void One_key_read_as_an_int_and_as_a_float_gives_each_what_the_store_says()
    {
        var store = new CountedStore();
        Engine.Reset(preferences: store);
        store.SetFloat(Key, 1.5f);
        var kept = new KeptRead();
        // The stored float gives an int read its default, 0. Reading as a float and as an int
        // again, with no write between, shows that neither answer is handed out for the other.
        Assert.Equal(0, kept.Int(Key));
        Assert.Equal(1.5f, kept.Float(Key));
        Assert.Equal(0, kept.Int(Key));
    }

    [Fact]
    public void A_kept_read_goes_to_the_store_only_after_a_change()
    {
        var store = new CountedStore();
        Engine.Reset(preferences: store);
        store.SetInt(Key, 0);
        var kept = new KeptRead();
        Assert.Equal(0, kept.Int(Key));
        var reads = store.Reads;
        for (var i = 0; i < 5; i++) Assert.Equal(0, kept.Int(Key));
        store.SetInt(Key, 0); // the same value: nothing changed
        Assert.Equal(0, kept.Int(Key));
        Assert.Equal(reads, store.Reads);
        store.SetInt(Key, 1);
        Assert.Equal(1, kept.Int(Key));
        // Six repeated reads and a write of the same value cost no look-up; the one real change
        // costs exactly one.
        Assert.Equal(reads + 1, store.Reads);
    }

    // Written behind the customer's back (as a save being put back does), renamed, or on another store: the
    // customer's flag is the store's.
    [Fact]
    public void A_customer_lying_is_what_the_store_says_whoever_wrote_it()
    {
        var store = new CountedStore();
        Engine.Reset(preferences: store);
        var scene = new Scene();
        var guest = scene.Create("Customer A").AddComponent<UnitAi>();
        Assert.Equal(0, guest.CharPositionSystem);
        guest.CharPositionSystem = 1;
        Assert.Equal(1, guest.CharPositionSystem);
        store.SetInt(Key, 0);
        Assert.Equal(0, guest.CharPositionSystem);
        store.SetInt("Char_Customer B ", 1);
        // The key is built from the object's current name, so after the rename the same component
        // reads Customer B's flag.
        guest.gameObject.name = "Customer B";
        Assert.Equal(1, guest.CharPositionSystem);
        var fresh = new CountedStore();
        Engine.Preferences = fresh;
        Assert.Equal(0, guest.CharPositionSystem);
    }

    [Fact]
    public void A_button_level_and_the_wallet_copy_are_what_the_store_says_whoever_wrote_them()
    {
        var store = new CountedStore();
        Engine.Reset(preferences: store);
        var scene = new Scene();
        var button = scene.Create("Speed Button").AddComponent<ButtonProfile>();
        var wallet = scene.Create("Wallet").AddComponent<GameSystemScripts.CashData>();
        scene.Start();
        Assert.Equal(0, button.ButtonStatus);
        button.ButtonStatus = 2;
        Assert.Equal(2, button.ButtonStatus);
        store.SetInt(Utilities.Key("Btn_", "Speed Button"), 3);
        Assert.Equal(3, button.ButtonStatus);
        store.SetInt(Utilities.Key("Btn_", "Capacity Button"), 1);
        button.gameObject.name = "Capacity Button";
        Assert.Equal(1, button.ButtonStatus);

        // _utilityCash is a field that a frame fills in, so each wallet check needs a frame after
        // the write, while ButtonStatus shows a write at once.
        scene.Frame(1f / 300f);
        Assert.Equal(Utilities.CashDefault, wallet._utilityCash);
        store.SetFloat(Utilities.CashKey, 40f);
        scene.Frame(1f / 300f);
        Assert.Equal(40f, wallet._utilityCash);
    }
}
