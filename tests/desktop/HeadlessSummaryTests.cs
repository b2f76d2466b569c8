/*
 * Checks the JSON summary of a headless run by building it from known GameStats figures, parsing
 * it and reading each value back. The figures carry more decimals than the output keeps, which
 * also fixes the rounding, and the last assertion fixes the names and order of the properties.
 */
using System.Text.Json;
using Shoreline.Desktop;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;

namespace Shoreline.Tests.Desktop;

public sealed class HeadlessSummaryTests
{
    [Fact]
    public void The_summary_is_one_json_object_with_every_figure_in_invariant_form()
    {
        // GameStats is filled by position. Neighbouring arguments differ, so swapping two of them
        // would fail an assertion below.
        var line = HeadlessRun.Summary(3000, 10.000000000001, 0.51234, new GameStats(1234.5f, 3, 8, 6, 5, 4, 7, 12, 3, 1, 2, true, 9, 180, 3600.0004, 240, 2));
        // The process tests split stdout at newlines and parse a single line that starts with a
        // brace, so a line break inside the object would break them.
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        Assert.Equal(3000, r.GetProperty("frames").GetInt64());
        Assert.Equal(10.0, r.GetProperty("simSeconds").GetDouble());
        // Wall time is rounded to four decimals: 0.51234 becomes 0.5123.
        Assert.Equal(0.5123, r.GetProperty("wallSeconds").GetDouble());
        Assert.Equal(1234.5f, r.GetProperty("wallet").GetSingle());
        Assert.Equal(3, r.GetProperty("shopsBought").GetInt32());
        Assert.Equal(8, r.GetProperty("bedsBought").GetInt32());
        Assert.Equal(6, r.GetProperty("umbrellasBought").GetInt32());
        Assert.Equal(5, r.GetProperty("customersLying").GetInt32());
        Assert.Equal(4, r.GetProperty("carried").GetInt32());
        Assert.Equal(7, r.GetProperty("itemsWaiting").GetInt32());
        Assert.Equal(12, r.GetProperty("cashOnPiles").GetInt32());
        var levels = r.GetProperty("upgradeLevels");
        Assert.Equal(3, levels.GetProperty("capacity").GetInt32());
        Assert.Equal(1, levels.GetProperty("speed").GetInt32());
        Assert.Equal(2, levels.GetProperty("collecting").GetInt32());
        Assert.True(r.GetProperty("tutorialDone").GetBoolean());
        Assert.Equal(9, r.GetProperty("itemsOnTables").GetInt32());
        Assert.Equal(180, r.GetProperty("cashOnTables").GetInt32());
        // Time away keeps fewer decimals than wall time: at four places 3600.0004 would come back
        // unchanged.
        Assert.Equal(3600.0, r.GetProperty("awaySeconds").GetDouble());
        Assert.Equal(240, r.GetProperty("earnedAway").GetInt32());
        Assert.Equal(2, r.GetProperty("staffHired").GetInt32());
        var names = new List<string>();
        foreach (var p in r.EnumerateObject()) names.Add(p.Name);
        // Equal compares in sequence, so adding, renaming or moving a property fails here. The
        // nested upgradeLevels counts as one name.
        Assert.Equal(new[] { "frames", "simSeconds", "wallSeconds", "wallet", "shopsBought", "bedsBought", "umbrellasBought", "customersLying", "carried", "itemsWaiting", "cashOnPiles", "itemsOnTables", "cashOnTables", "upgradeLevels", "tutorialDone", "awaySeconds", "earnedAway", "staffHired" }, names);
    }
}
