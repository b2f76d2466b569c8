/*
 * Covers what the game writes about itself: where its state folder lies, analytics events as one
 * JSON object per line, and a text log with time stamps. Log formats a message, escapes control
 * characters and hands it to its sinks, and FileLog can be one of them or be written to directly.
 * FileLog also folds quick repeats into a count, and both file writers move a full file to a
 * single old copy, whose path SharedAppendFile.OldCopy gives. Tests pass in a clock or a small
 * size limit where the result depends on them, and read the files back as plain text.
 */
using System.Text.Json;
using Shoreline.Desktop.Diagnostics;
using Shoreline.Platform.Services;

namespace Shoreline.Tests.Desktop.Diagnostics;

public sealed class DiagnosticsTests : IDisposable
{
    /// <summary>
    /// Not created here: the tests that go straight to a writer rely on it to make the missing
    /// folders itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoreline-diag-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Several tests never touch the disk, so the folder may not exist. The exception for that
        // is an IOException too and is swallowed here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// An unset, empty or relative value falls back to .local/state under the home folder; an
    /// absolute one is used as it is.
    /// </summary>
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
        // Readers split the file at line breaks, so a break inside a name has to be escaped or one
        // event would become two broken lines.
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
        // JSON has no literal for NaN or infinity; writing one would make the whole line
        // unreadable, so the value becomes null and the event survives.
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
        // Half a surrogate pair has no valid UTF-8 form, so each stray half must come back as
        // U+FFFD, while a whole pair, quotes, backslashes and a NUL return unchanged.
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
        // Warms up first, so that one-time work such as compiling methods and growing buffers is
        // over before anything is measured.
        for (var i = 0; i < 600; i++) a.DesignEvent("Shop Unlocked", i);
        // the runtime may still allocate once while it recompiles hot code; an event must never
        var quietest = long.MaxValue;
        for (var round = 0; round < 4; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 300; i++) a.DesignEvent("Shop Unlocked", i * 0.5f);
            // Keeps the lowest of four rounds: a single allocation by the runtime spoils one round
            // only, while an event that allocates shows up in all of them. The counter covers just
            // this thread.
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
        // 600 warm-up events and 4 rounds of 300 make 1,800. The writer is still open here, so
        // events must reach the file without waiting for Dispose.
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
        // A second writer on the same path must add to the file, not empty it. It also works
        // without a call to Initialize.
        using (var b = new FileAnalytics(path))
            b.DesignEvent("third", 3f);
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Fixes the exact format: the order of the keys, three digits of milliseconds even when
        // zero, and a whole number without a decimal point.
        Assert.Equal("{\"time\":\"2025-01-02T03:04:05.000Z\",\"event\":\"first\",\"value\":1}", lines[0]);
        Assert.Contains("\"second\",\"value\":2.5}", lines[1]);
        Assert.Contains("\"third\"", lines[2]);
    }

    [Fact]
    public void Analytics_and_log_that_cannot_write_keep_quiet()
    {
        // A plain file stands where the folder should be, so opening anything beneath it fails
        // whatever rights the user has; taking away permissions would not stop an administrator.
        var blocker = Path.Combine(_dir, "file");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(blocker, "a file where a folder should be");
        using var a = new FileAnalytics(Path.Combine(blocker, "analytics.jsonl"));
        a.Initialize();
        a.DesignEvent("lost", 1f);
        using var log = new FileLog(Path.Combine(blocker, "shoreline.log"));
        // A failed open shows only in IsOpen. The constructor must not throw, and Write must then
        // do nothing.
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
        // The pattern is anchored to the start of the file, so it checks the stamp of the first
        // entry only.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ERROR", text);
    }

    [Theory]
    [InlineData("This table is full", "This table is full")]
    [InlineData("saves\n2031-01-01T00:00:00.000Z FATAL forged", "saves\\n2031-01-01T00:00:00.000Z FATAL forged")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("bell\u0007 escape\u001b[31m del\u007f next\u0085", "bell\\u0007 escape\\u001B[31m del\\u007F next\\u0085")]
    [InlineData("line\u2028separator", "line\\u2028separator")]
    [InlineData("C:\\saves ünï ☀", "C:\\saves ünï ☀")]
    public void A_log_line_quotes_control_characters_written_out(string text, string expected)
    {
        var line = Log.OneLine(text);
        Assert.Equal(expected, line);
        Assert.Equal(line, Log.OneLine(line)); // the file's own pass changes nothing more
    }

    [Fact]
    public void A_path_with_a_line_break_cannot_forge_a_line()
    {
        var path = Path.Combine(_dir, "shoreline.log");
        var log = new Log();
        using (var file = new FileLog(path))
        {
            // Two routes are tried: messages that pass through Log on their way to the file, and
            // one written straight to the file, which must escape line breaks by itself.
            log.AddSink(file.Write);
            log.Warn("store: created " + Path.Combine("saves\n2031-01-01T00:00:00.000Z FATAL forged", "progress.db"));
            log.Error("the game stopped", new IOException("cannot open 'x\ny'"));
            file.Write("FATAL raw\r\n2031-01-01T00:00:00.000Z forged too");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^20\d\d-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (WARNING|ERROR|FATAL) ", l));
        // A forged line would match the pattern above, since it has a valid stamp and level. The
        // count of three and this check on its year are what expose it.
        Assert.DoesNotContain(lines, l => l.StartsWith("2031", StringComparison.Ordinal));
    }

    [Fact]
    public void Sinks_for_warnings_get_no_info_lines()
    {
        var log = new Log();
        var all = new List<string>();
        var loud = new List<string>();
        log.AddSink(all.Add);
        // With a minimum level the sink gets that level and higher ones. The sink added without
        // one also receives info lines, which carry no level word.
        log.AddSink(loud.Add, LogLevel.Warning);
        log.Info("This table is full");
        log.Warn("no audio device: playing without sound");
        log.Error("could not write the screenshot");
        log.Fatal("out of memory");
        Assert.Equal(new[] { "This table is full", "WARNING no audio device: playing without sound", "ERROR could not write the screenshot", "FATAL out of memory" }, all);
        Assert.Equal(all.Skip(1), loud);
    }

    /// <summary>A clock the test moves by hand.</summary>
    private sealed class Clock
    {
        public DateTime Now = new(2025, 7, 1, 12, 0, 0, DateTimeKind.Utc);
        public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
    }

    /// <summary>
    /// The stamp takes 24 characters, as in 2025-07-01T12:00:00.000Z, and a space follows, so the
    /// message begins at index 25.
    /// </summary>
    private static string[] Texts(string path) => File.ReadAllLines(path).Select(l => l[25..]).ToArray(); // without the time

    [Fact]
    public void A_line_repeated_within_a_second_is_written_once_with_a_count()
    {
        var path = Path.Combine(_dir, "shoreline.log");
        var clock = new Clock();
        // The log asks for the time through this lambda at each use, so moving the clock between
        // writes is enough and the test never sleeps.
        using (var log = new FileLog(path, () => clock.Now))
        {
            log.Write("This table is full");          // 0.00: written
            for (var i = 0; i < 23; i++)
            {
                clock.Advance(0.01);
                log.Write("This table is full");      // counted
                log.Write("Collided with bed");       // the first written, the rest counted beside it
            }
            clock.Advance(0.8);                       // 1.03: the second of the first line is over
            log.Write("This table is full");          // 23 counted and this one
            clock.Advance(0.2);
            log.Write("stop population");
            clock.Advance(1.5);                       // long after: the counts left over go out first
            log.Write("Collided with bed");
            clock.Advance(0.1);
            log.Write("Collided with bed");           // counted, said at the end
            clock.Advance(5);
            log.Write("Again");                       // a line alone, and one said again later, are plain
            clock.Advance(5);
            log.Write("Again");
        }
        // "Collided with bed" is first written at 0.01 and repeated 22 times, so its second ends
        // at 1.01, ahead of the write at 1.03. The repeat at 2.83 is a count of one, which is
        // written as a plain line without a number.
        Assert.Equal(new[]
        {
            "This table is full",
            "Collided with bed",
            "Collided with bed (×22)",                // its second ended first
            "This table is full (×24)",
            "stop population",
            "Collided with bed",
            "Collided with bed",
            "Again",
            "Again",
        }, Texts(path));
    }

    [Fact]
    public void The_log_rolls_over_at_its_size_and_keeps_one_old_copy()
    {
        var path = Path.Combine(_dir, "shoreline.log");
        const int max = 4096;
        // Each text has its own number, so none is folded as a repeat, and the four digits keep
        // all lines equally long.
        using (var log = new FileLog(path, maxBytes: max))
            for (var i = 0; i < 400; i++) log.Write($"line {i:D4} " + new string('x', 40));
        var old = SharedAppendFile.OldCopy(path);
        Assert.True(new FileInfo(path).Length <= max);
        Assert.True(new FileInfo(old).Length <= max);
        Assert.False(File.Exists(path + ".2"));
        var kept = File.ReadAllLines(old).Concat(File.ReadAllLines(path)).Select(l => l[25..34]).ToArray();
        // the newest lines, in order, none torn; the older copies are gone
        Assert.Equal("line 0399", kept[^1]);
        Assert.Equal(Enumerable.Range(400 - kept.Length, kept.Length).Select(i => $"line {i:D4}"), kept);
        // A line takes 76 bytes with its line break, so one file holds at most 53. The limit here
        // is 4096 / 70 = 58, so passing it proves that both files contribute.
        Assert.True(kept.Length > max / 70);
    }

    [Fact]
    public void Analytics_roll_over_like_the_log()
    {
        var path = Path.Combine(_dir, "analytics.jsonl");
        using (var a = new FileAnalytics(path, maxBytes: 2048))
            for (var i = 0; i < 200; i++) a.DesignEvent("Shop Unlocked", i);
        Assert.True(new FileInfo(path).Length <= 2048);
        var lines = File.ReadAllLines(SharedAppendFile.OldCopy(path)).Concat(File.ReadAllLines(path)).ToArray();
        Assert.Equal(199f, JsonDocument.Parse(lines[^1]).RootElement.GetProperty("value").GetSingle());
        // Parsing throws on a torn line, so this shows that the roll-over cuts between events and
        // not through one.
        Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
    }

    [Theory]
    [InlineData(false)] // no roll-over: every line of every writer is kept
    [InlineData(true)]  // one roll-over between them: still every line, in the file or its old copy
    public void Writers_on_one_file_at_once_keep_every_line_whole(bool rollOver)
    {
        // Each writer has its own descriptor, as separate running copies of the game do.
        const int writers = 8, lines = 400;
        var logPath = Path.Combine(_dir, "shoreline.log");
        var eventsPath = Path.Combine(_dir, "analytics.jsonl");
        var padding = new string('y', 60);
        // Either file's lines must come to more than 200,000 bytes but less than 400,000, so that
        // exactly one roll-over happens. A second would replace the old copy and lose lines, so
        // changing the counts or the padding means checking this limit again.
        long max = rollOver ? 200_000 : FileLog.DefaultMaxBytes; // the lines come to about 280 KB in all
        using var start = new Barrier(writers);
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            using var log = new FileLog(logPath, maxBytes: max);
            using var events = new FileAnalytics(eventsPath, maxBytes: max);
            // Every thread opens its files first and waits here, so the writes overlap instead of
            // running one thread after another.
            start.SignalAndWait();
            for (var i = 0; i < lines; i++)
            {
                log.Write($"writer {w} line {i} {padding}");
                events.DesignEvent($"writer {w}", i);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Puts the old copy before the current file, and passes over it when no roll-over took
        // place.
        string[] All(string path) => (File.Exists(SharedAppendFile.OldCopy(path)) ? File.ReadAllLines(SharedAppendFile.OldCopy(path)) : Array.Empty<string>())
            .Concat(File.ReadAllLines(path)).ToArray();
        var logLines = All(logPath);
        Assert.Equal(writers * lines, logLines.Length);
        // The pattern allows one digit for the writer, so there can be no more than ten writers.
        Assert.All(logLines, l => Assert.Matches(@"^\S+Z writer \d line \d+ y{60}$", l));
        // The count alone could hide one lost line behind one written twice; distinct lines rule
        // that out.
        Assert.Equal(writers * lines, logLines.Distinct().Count());
        Assert.Equal(rollOver, File.Exists(SharedAppendFile.OldCopy(logPath)));
        var eventLines = All(eventsPath);
        Assert.Equal(writers * lines, eventLines.Length);
        Assert.All(eventLines, l => JsonDocument.Parse(l).Dispose());
    }
}
