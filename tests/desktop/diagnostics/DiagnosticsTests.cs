using System.Text.Json;
using Shoreline.Desktop.Diagnostics;

namespace Shoreline.Tests.Desktop.Diagnostics;

public sealed class DiagnosticsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-diag-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("/var/state", "/home/ann", "/var/state/shoreline")]
    [InlineData(null, "/home/ann", "/home/ann/.local/state/shoreline")]
    [InlineData("", "/home/ann", "/home/ann/.local/state/shoreline")]
    [InlineData("relative/state", "/home/ann", "/home/ann/.local/state/shoreline")] // not absolute: ignored
    public void The_state_folder_follows_xdg(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, StateFolder.Resolve(xdg, home));
    }

    [Theory]
    [InlineData("shop_bought", 3f)]
    [InlineData("quote\" back\\slash", -1.5f)]
    [InlineData("line\nbreak\ttab\u0001", 0.1f)]
    [InlineData("ünïcödé ☀", 1e20f)]
    public void An_event_is_one_line_of_json_with_time_name_and_value(string name, float value)
    {
        var when = new DateTime(2025, 7, 1, 12, 30, 15, 250, DateTimeKind.Utc);
        var line = FileAnalytics.Line(when, name, value);
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("2025-07-01T12:30:15.250Z", doc.RootElement.GetProperty("time").GetString());
        Assert.Equal(name, doc.RootElement.GetProperty("event").GetString());
        Assert.Equal(value, doc.RootElement.GetProperty("value").GetSingle());
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Numbers_json_cannot_hold_are_written_as_null(float value)
    {
        using var doc = JsonDocument.Parse(FileAnalytics.Line(DateTime.UtcNow, "odd", value));
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("value").ValueKind);
    }

    [Fact]
    public void Any_event_name_comes_back_from_a_strict_reader()
    {
        // built here: the test runner does not carry half surrogate pairs through theory data
        var cases = new (string Name, string Expected)[]
        {
            ("half a pair \ud83c", "half a pair \ufffd"),
            ("\udc00 low first", "\ufffd low first"),
            ("a whole pair \ud83c\udf34 stays", "a whole pair \ud83c\udf34 stays"),
            ("C:\\saves\\\"odd\" \u2028 \u0000", "C:\\saves\\\"odd\" \u2028 \u0000"),
        };
        foreach (var (name, expected) in cases)
        {
            var line = FileAnalytics.Line(DateTime.UtcNow, name, 1f);
            using var doc = JsonDocument.Parse(line);
            Assert.Equal(expected, doc.RootElement.GetProperty("event").GetString());
        }
    }

    [Fact]
    public void Writing_an_event_allocates_nothing_once_warm()
    {
        var path = Path.Combine(_dir, "state", "analytics.jsonl");
        using var a = new FileAnalytics(path, () => new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        a.Initialize();
        for (var i = 0; i < 600; i++) a.DesignEvent("Shop Unlocked", i);
        // the runtime may still allocate once while it recompiles hot code; an event must never
        var quietest = long.MaxValue;
        for (var round = 0; round < 4; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 300; i++) a.DesignEvent("Shop Unlocked", i * 0.5f);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
        Assert.Equal(1800, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void A_json_line_writes_names_numbers_and_nulls()
    {
        var line = new JsonLine();
        line.Start().Add("a", "x").FinishString();
        var text = line.Start().Add("path", "/tmp/\"q\"\\b").Add("n", 3L).Add("d", double.NaN).Add("f", float.NegativeInfinity).Add("g", 0.25).FinishString();
        using var doc = JsonDocument.Parse(text);
        var r = doc.RootElement;
        Assert.Equal("/tmp/\"q\"\\b", r.GetProperty("path").GetString());
        Assert.Equal(3, r.GetProperty("n").GetInt64());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("d").ValueKind);
        Assert.Equal(JsonValueKind.Null, r.GetProperty("f").ValueKind);
        Assert.Equal(0.25, r.GetProperty("g").GetDouble());
        Assert.False(r.TryGetProperty("a", out _)); // a new start drops the line before
    }

    [Fact]
    public void Events_are_appended_to_the_file_one_per_line()
    {
        var path = Path.Combine(_dir, "state", "analytics.jsonl");
        using (var a = new FileAnalytics(path, () => new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc)))
        {
            a.Initialize();
            a.DesignEvent("first", 1f);
            a.DesignEvent("second", 2.5f);
        }
        using (var b = new FileAnalytics(path))
            b.DesignEvent("third", 3f);
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal("{\"time\":\"2025-01-02T03:04:05.000Z\",\"event\":\"first\",\"value\":1}", lines[0]);
        Assert.Contains("\"second\",\"value\":2.5}", lines[1]);
        Assert.Contains("\"third\"", lines[2]);
    }

    [Fact]
    public void Analytics_and_log_that_cannot_write_keep_quiet()
    {
        var blocker = Path.Combine(_dir, "file");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(blocker, "a file where a folder should be");
        using var a = new FileAnalytics(Path.Combine(blocker, "analytics.jsonl"));
        a.Initialize();
        a.DesignEvent("lost", 1f);
        using var log = new FileLog(Path.Combine(blocker, "shoreline.log"));
        Assert.False(log.IsOpen);
        log.Write("nowhere to go");
    }

    [Fact]
    public void The_log_appends_time_stamped_lines()
    {
        var path = Path.Combine(_dir, "shoreline.log");
        using (var log = new FileLog(path))
        {
            log.Write("ERROR something broke" + Environment.NewLine + "   at Somewhere()");
            log.Write("screenshot written");
        }
        var text = File.ReadAllText(path);
        Assert.Contains("ERROR something broke", text);
        Assert.Contains("   at Somewhere()", text);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ERROR", text);
    }
}
