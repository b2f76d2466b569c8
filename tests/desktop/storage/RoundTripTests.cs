/*
 * Checks that what is written to the preferences store is what a later run reads from it. The
 * usual path is to open a store on a temporary save folder, set values, close it by leaving the
 * using block, then open the same folder again and compare. Several tests also read the database
 * rows through RawStore, so that a fault which cancels itself out between writing and reading
 * would still show. Set and Get let one test body cover both the int and the float kind.
 */
using Shoreline.Desktop.Storage;

namespace Shoreline.Tests.Desktop.Storage;

public sealed class RoundTripTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    // Floats are given as bit patterns so the table itself cannot round them.
    [Theory]
    [InlineData("int min", false, int.MinValue)]
    [InlineData("int max", false, int.MaxValue)]
    [InlineData("int zero", false, 0)]
    [InlineData("int minus one", false, -1)]
    [InlineData("float NaN", true, unchecked((int)0xFFC00000))]
    [InlineData("float NaN with payload", true, 0x7FC12345)]
    [InlineData("float signalling NaN", true, unchecked((int)0xFF800001))]
    [InlineData("float +inf", true, 0x7F800000)]
    [InlineData("float -inf", true, unchecked((int)0xFF800000))]
    [InlineData("float -0", true, unchecked((int)0x80000000))]
    [InlineData("float +0", true, 0)]
    [InlineData("float epsilon", true, 1)]
    [InlineData("float max", true, 0x7F7FFFFF)]
    [InlineData("float min", true, unchecked((int)0xFF7FFFFF))]
    [InlineData("float 2200", true, 0x45098000)]
    public void Value_comes_back_bit_for_bit_after_reopen(string label, bool isFloat, int bits)
    {
        // The label names the table row in the test output; only isFloat and bits steer the test.
        const string key = "Value";
        using (var prefs = Stores.Open(_tmp.Save))
        {
            Set(prefs, key, isFloat, bits);
            // Read before the flush, so this checks the value held in memory; the two later reads
            // check the file.
            Assert.Equal(bits, Get(prefs, key, isFloat));
            Assert.True(prefs.Flush(), label);
        }

        // Read only after the using block has closed the store. In the raw row a float has kind 2
        // and an int kind 1, and both carry the same 32 bits as an integer: float +inf is expected
        // as kind 2, value 0x7F800000.
        var raw = RawStore.ReadCopy(_tmp.Db);
        Assert.Equal(new RawStore.Row(isFloat ? 2 : 1, bits), raw.Rows[key]);

        using var reopened = Stores.Open(_tmp.Save);
        Assert.Equal(StoreOpenOutcome.Loaded, reopened.OpenOutcome);
        Assert.Equal(bits, Get(reopened, key, isFloat));
        // The other kind is not there: its read gives the caller's default.
        if (isFloat)
            Assert.Equal(-12345, reopened.GetInt(key, -12345));
        else
            Assert.Equal(7.25f, reopened.GetFloat(key, 7.25f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Key_rewritten_with_the_other_kind_forgets_the_old_kind(bool startAsFloat)
    {
        using (var prefs = Stores.Open(_tmp.Save))
        {
            Set(prefs, "Capacity", startAsFloat, 0x40490FDB);
            // The first kind has to be committed before the key changes, so that the second write
            // meets an existing row in the file and not just a pending value in memory.
            prefs.Flush();
            Set(prefs, "Capacity", !startAsFloat, 6);
            // Checked twice: here from memory, with the second write not yet flushed, and below
            // after a reopen, where only the file can answer.
            AssertOnlyNewKind(prefs);
        }
        using var reopened = Stores.Open(_tmp.Save);
        AssertOnlyNewKind(reopened);
        // A single row means the new kind replaced the old one. Two rows for Capacity, one of each
        // kind, would fail here.
        Assert.Single(RawStore.ReadCopy(_tmp.Db).Rows);

        void AssertOnlyNewKind(SqlitePreferences p)
        {
            Assert.Equal(6, Get(p, "Capacity", !startAsFloat));
            if (startAsFloat)
                Assert.Equal(-1f, p.GetFloat("Capacity", -1f));
            else
                Assert.Equal(-1, p.GetInt("Capacity", -1));
        }
    }

    [Theory]
    [InlineData("x'); DROP TABLE prefs;--")]
    [InlineData("Robert\"); DELETE FROM prefs; --")]
    [InlineData("it's")]
    [InlineData("Bed_0 ")]
    [InlineData(" leading")]
    [InlineData("")]
    [InlineData("tab\tinside")]
    [InlineData("line\nbreak")]
    [InlineData("$key")]
    [InlineData("?1")]
    [InlineData("50%_off*")]
    [InlineData("nul\0inside")]
    [InlineData("Strandkorb ü 🌴")]
    public void Awkward_keys_are_just_keys(string key)
    {
        using (var prefs = Stores.Open(_tmp.Save))
        {
            prefs.SetInt("Other", 1);
            // No Flush is called, so these values reach the file only because disposing the store
            // writes what is pending.
            prefs.SetInt(key, 42);
        }
        using var reopened = Stores.Open(_tmp.Save);
        Assert.Equal(StoreOpenOutcome.Loaded, reopened.OpenOutcome);
        Assert.Equal(42, reopened.GetInt(key, -1));
        Assert.Equal(1, reopened.GetInt("Other", -1));
        var rows = RawStore.ReadCopy(_tmp.Db).Rows;
        // Two rows show that the SQL inside a key was not run and that no key was merged with
        // Other. The empty key counts as a row of its own.
        Assert.Equal(2, rows.Count);
        Assert.True(rows.ContainsKey(key));
    }

    [Fact]
    public void Many_values_written_between_flushes_all_survive()
    {
        var expected = new Dictionary<string, int>();
        using (var prefs = Stores.Open(_tmp.Save))
        {
            for (int i = 0; i < 2000; i++)
            {
                // 2000 writes go to 700 keys, so keys are overwritten both within a flush and
                // across flushes. Visitor_0 gets 0, 700 and then 1400, and 1400 must survive;
                // Visitor_650 gets 650 and then 1350.
                string key = $"Visitor_{i % 700}";
                prefs.SetInt(key, i);
                expected[key] = i;
                // Flushes fall at i = 0, 300 and so on up to 1800. The writes from 1801 to 1999
                // are left for Dispose to save.
                if (i % 300 == 0)
                    prefs.Flush();
            }
        }
        using var reopened = Stores.Open(_tmp.Save);
        foreach (var (key, value) in expected)
            Assert.Equal(value, reopened.GetInt(key, -1));
        Assert.Equal(expected.Count, RawStore.ReadCopy(_tmp.Db).Rows.Count);
    }

    [Fact]
    public void Every_commit_carries_the_stamp_and_a_stamp_alone_commits_nothing()
    {
        // The lambda given to StampCommits captures this variable, so assigning to it later
        // changes the time that the next commit stamps.
        var clock = 100;
        using (var prefs = Stores.Open(_tmp.Save))
        {
            prefs.StampCommits("LastRunUtc", () => clock);
            prefs.SetInt("Coins", 1);
            Assert.True(prefs.Flush());
            Assert.Equal(100, RawStore.ReadCopy(_tmp.Db).Rows["LastRunUtc"].Value);
            // The stamp must be readable from the open store too, not just from the file.
            Assert.Equal(100, prefs.GetInt("LastRunUtc"));

            clock = 250;
            Assert.True(prefs.Flush()); // nothing new to write: no commit, no new stamp
            Assert.Equal(100, RawStore.ReadCopy(_tmp.Db).Rows["LastRunUtc"].Value);

            // A real change makes the next flush commit again, and that commit picks up the clock
            // value of 250 set above.
            prefs.SetInt("Coins", 2);
            Assert.True(prefs.Flush());
            Assert.Equal(250, prefs.GetInt("LastRunUtc"));
        }
        using var reopened = Stores.Open(_tmp.Save);
        Assert.Equal(250, reopened.GetInt("LastRunUtc"));
        Assert.Equal(2, reopened.GetInt("Coins"));
    }

    /// <summary>
    /// Goes through the bit conversion, not a numeric cast, so NaN payloads and the sign of zero
    /// reach the store unchanged.
    /// </summary>
    private static void Set(SqlitePreferences p, string key, bool isFloat, int bits)
    {
        if (isFloat)
            p.SetFloat(key, BitConverter.Int32BitsToSingle(bits));
        else
            p.SetInt(key, bits);
    }

    /// <summary>
    /// Returns the bits for either kind. The default of 123 differs from the values these tests
    /// expect, as an int and as float bits, so a missing key cannot pass for a stored one.
    /// </summary>
    private static int Get(SqlitePreferences p, string key, bool isFloat) =>
        isFloat ? BitConverter.SingleToInt32Bits(p.GetFloat(key, 123f)) : p.GetInt(key, 123);

    [Fact]
    public void Keys_with_half_a_surrogate_pair_are_kept_for_the_run_only_and_never_collide()
    {
        // Stored as UTF-8 text both would become "Char_\ufffd ": one entry for two customers.
        const string high = "Char_\ud800 ";
        // With high, this differs only in its lone surrogate. The pair below is a complete
        // surrogate pair, hence valid text, and must be stored like a plain key.
        const string low = "Char_\udc00 ";
        const string pair = "Char_\ud83c\udf34 ";
        var log = new LogSink();
        using (var prefs = Stores.Open(_tmp.Save, log))
        {
            prefs.SetInt(high, 1);
            prefs.SetInt(low, 2);
            // Writing the same bad key again checks two things: the later value wins in memory,
            // and the log does not repeat its complaint.
            prefs.SetInt(high, 3);
            prefs.SetInt(pair, 4);
            prefs.SetInt("Plain ", 5);
            Assert.Equal(3, prefs.GetInt(high));
            Assert.Equal(2, prefs.GetInt(low));
            // Keys that cannot be stored do not make the flush fail; the valid ones are still
            // committed.
            Assert.True(prefs.Flush());
        }
        Assert.Contains("\"Char_\\ud800 \" is not valid text", log.All);
        Assert.Contains("\"Char_\\udc00 \" is not valid text", log.All);
        // Splitting on the phrase gives one piece more than the number of times it occurs, so two
        // bad keys give three pieces.
        Assert.Equal(2, log.All.Split("is not valid text").Length - 1); // once per key

        var raw = RawStore.ReadCopy(_tmp.Db);
        Assert.Equal(new[] { pair, "Plain " }, raw.Rows.Keys.Order(StringComparer.Ordinal).ToArray());

        using var reopened = Stores.Open(_tmp.Save);
        // Without a default GetInt gives 0 for a missing key, so the values 3 and 2 are gone after
        // the run.
        Assert.Equal(0, reopened.GetInt(high));
        Assert.Equal(0, reopened.GetInt(low));
        Assert.Equal(4, reopened.GetInt(pair));
        Assert.Equal(5, reopened.GetInt("Plain "));
    }
}
