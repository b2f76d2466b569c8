using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Shoreline.Platform.Storage;

namespace Shoreline.Desktop.Storage;

/// <summary>Knobs the tests and the benchmark turn; the game uses the defaults.</summary>
internal sealed class StoreTuning
{
    /// <summary>How long after the first unsaved write the writer commits, so a burst lands in one transaction.</summary>
    public TimeSpan CommitDelay { get; init; } = TimeSpan.FromMilliseconds(25);

    public TimeSpan RetryInterval { get; init; } = TimeSpan.FromSeconds(1.5);

    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;
}

/// <summary>Called on the writer thread after a commit is durable, with the Stopwatch time each value was first set.</summary>
internal delegate void CommitObserver(ReadOnlySpan<long> firstSetStamps, long committedStamp);

/// <summary>
/// The player's progress, kept in progress.db. Reads and writes go to memory; a background thread
/// commits the changed values shortly after, so the frame loop never waits on the disk. If the
/// disk misbehaves the game carries on from memory, <see cref="Status"/> says so, and the writer
/// keeps retrying until everything is saved.
/// </summary>
public sealed class SqlitePreferences : IPreferences, ICountedPreferences, IDisposable
{
    private readonly record struct Entry(byte Kind, int Bits);

    private record struct Dirty(byte Kind, int Bits, long FirstStamp);

    private static readonly object BoxedKindInt = (long)StoreFile.KindInt;
    private static readonly object BoxedKindFloat = (long)StoreFile.KindFloat;

    private readonly StoreTuning _tuning;
    private readonly Action<string>? _log;
    private readonly long _commitDelayTicks;
    private readonly long _retryTicks;
    private readonly Thread _writer;
    private readonly SaveFolderLock? _folderLock;

    // Everything below is guarded by _gate.
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _memoryOnly = new(StringComparer.Ordinal);
    private Dictionary<string, Dirty> _pending = new(StringComparer.Ordinal);
    private Dictionary<string, Dirty>? _spare = new(StringComparer.Ordinal);
    private long _setSeq;
    private long _changes; // written under _gate, read without it
    private long _committedSeq;
    private long _attemptsStarted;
    private long _lastFailedAttempt;
    private long _lastSucceededAttempt;
    private long _flushRequests;
    private long _flushServed;
    private long _firstDirtyStamp;
    private long _retryAtStamp;
    private int _batchDepth;
    private int _batchOwner;
    private bool _stopping;
    private bool _writerDone;
    private bool _takenOver;
    private StoreStatus _status;
    private string? _banner;
    private string? _notice;
    private string? _faultReason;
    private string? _stampKey;
    private Func<int>? _stampValue;

    // Owned by the writer thread once the constructor returns.
    private SqliteConnection? _conn;
    private SqliteCommand? _upsert;
    private SqliteParameter? _pKey;
    private SqliteParameter? _pKind;
    private SqliteParameter? _pValue;
    private bool _growthLimitApplied;
    private volatile bool _limitGrowth;

    /// <summary>Opens (or creates) progress.db in <paramref name="saveFolder"/>. Does disk work: call at start-up, not per frame.</summary>
    /// <param name="log">Receives one line per event; called from the calling thread and from the writer thread.</param>
    public SqlitePreferences(string saveFolder, Action<string>? log = null)
        : this(saveFolder, log, new StoreTuning())
    {
    }

    /// <param name="folderLock">
    /// The folder's lock, held by the caller: every write first makes sure it is still ours, and once
    /// another copy has taken the folder this store never writes to it again.
    /// </param>
    public SqlitePreferences(string saveFolder, Action<string>? log, SaveFolderLock? folderLock)
        : this(saveFolder, log, new StoreTuning(), folderLock)
    {
    }

    internal SqlitePreferences(string saveFolder, Action<string>? log, StoreTuning tuning, SaveFolderLock? folderLock = null)
    {
        ArgumentNullException.ThrowIfNull(saveFolder);
        _tuning = tuning;
        _folderLock = folderLock;
        _log = log;
        _commitDelayTicks = ToTicks(tuning.CommitDelay);
        _retryTicks = ToTicks(tuning.RetryInterval);
        Folder = FullPathOrAsGiven(saveFolder);
        DatabasePath = Path.Combine(Folder, StoreFile.FileName);

        var opened = StoreFile.Open(Folder, loadRows: true, tuning.UtcNow);
        OpenOutcome = opened.Outcome;
        MovedAsidePath = opened.MovedAsidePath;
        NoteMovedAside(opened);

        if (opened.Connection is { } conn)
        {
            _conn = conn;
            PrepareUpsert();
            foreach (var row in opened.Rows)
                _values[row.Key] = new Entry(row.Kind, row.Bits);
            _status = StoreStatus.Ok;
            _banner = _notice;
            Log(opened.Outcome == StoreOpenOutcome.Loaded
                ? $"store: loaded {_values.Count} values from {DatabasePath}"
                : $"store: created {DatabasePath}");
        }
        else
        {
            var fault = opened.Fault!;
            _faultReason = StoreFile.Describe(fault);
            _status = StoreStatus.NotSaving;
            _banner = NotSavingBanner(_faultReason);
            Log($"store: progress is not being saved: {_faultReason} ({DatabasePath}): {fault.Message}");
            LoadReadOnlyCopy();
            _retryAtStamp = Stopwatch.GetTimestamp() + _retryTicks;
        }

        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Shoreline store writer" };
        if (folderLock is not null)
            folderLock.Lost += OnFolderTakenOver;
        _writer.Start();
    }

    /// <summary>What the player is told once another copy has the folder: nothing this copy does is saved any more.</summary>
    internal const string TakenOverReason = "another copy took over this save folder";

    public string Folder { get; }

    public string DatabasePath { get; }

    public StoreOpenOutcome OpenOutcome { get; }

    /// <summary>Where a bad save file went at start-up, if one was moved aside.</summary>
    public string? MovedAsidePath { get; }

    public StoreStatus Status
    {
        get
        {
            lock (_gate)
                return _status;
        }
    }

    /// <summary>One short line for the on-screen banner, or null when there is nothing to tell the player.</summary>
    public string? Banner
    {
        get
        {
            lock (_gate)
                return _banner;
        }
    }

    /// <summary>Raised on the writer thread whenever <see cref="Status"/> or <see cref="Banner"/> changes.</summary>
    public event Action<SqlitePreferences>? StatusChanged;

    internal CommitObserver? CommitObserved { get; set; }

    /// <summary>Moves on every change of a held value, the commit stamp's included: a reader may keep a value while it stays.</summary>
    public long Changes => Volatile.Read(ref _changes);

    /// <summary>Called on the writer thread, under the store's lock, when a commit is held back by an open batch.</summary>
    internal Action? WaitingForBatch { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == StoreFile.KindInt ? e.Bits : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == StoreFile.KindFloat ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, StoreFile.KindInt, value);

    // Stored as the bit pattern so NaN payloads and -0 survive.
    public void SetFloat(string key, float value) => Set(key, StoreFile.KindFloat, BitConverter.SingleToInt32Bits(value));

    /// <summary>
    /// Values set until the returned scope is disposed are committed in the same transaction.
    /// Keep it to one frame: the writer waits for it to close.
    /// </summary>
    public PreferencesBatch BeginBatch()
    {
        lock (_gate)
        {
            _batchDepth++;
            _batchOwner = Environment.CurrentManagedThreadId;
        }
        return new PreferencesBatch(this);
    }

    public void EndBatch()
    {
        lock (_gate)
        {
            if (_batchDepth == 0)
                return;
            if (--_batchDepth == 0)
            {
                _batchOwner = 0;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>
    /// Blocks until everything set so far is committed, or until one attempt fails.
    /// For quitting and tests; never call it per frame. Returns true when it is all on disk.
    /// </summary>
    public bool Flush()
    {
        lock (_gate)
        {
            if (_batchDepth > 0 && _batchOwner == Environment.CurrentManagedThreadId)
                throw new InvalidOperationException("Flush cannot be called inside a batch.");
            long target = _setSeq;
            if (_writerDone)
                return _committedSeq >= target;
            if (_status == StoreStatus.Ok && _committedSeq >= target)
                return true;
            long before = _attemptsStarted;
            _flushRequests++;
            Monitor.PulseAll(_gate);
            while (!_writerDone && _lastSucceededAttempt <= before && _lastFailedAttempt <= before)
                Monitor.Wait(_gate);
            return _lastSucceededAttempt > before && _committedSeq >= target;
        }
    }

    /// <summary>Commits what is left and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping)
                return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (Thread.CurrentThread != _writer && !_writer.Join(TimeSpan.FromSeconds(15)))
            Log("store: the writer did not finish in time; the latest progress may not be saved");
    }

    /// <summary>
    /// Every commit from now on also writes <paramref name="key"/> as an int, the value <paramref name="value"/>
    /// gives at that moment (the writer thread calls it): so the file always says when it was last written.
    /// A stamp alone never causes a commit.
    /// </summary>
    public void StampCommits(string key, Func<int> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _stampKey = key;
            _stampValue = value;
        }
    }

    /// <summary>Makes the next commits fail as if the disk were full (through max_page_count).</summary>
    internal void LimitGrowthForTests(bool limited) => _limitGrowth = limited;

    private void Set(string key, byte kind, int bits)
    {
        ArgumentNullException.ThrowIfNull(key);
        long now = Stopwatch.GetTimestamp();
        var entry = new Entry(kind, bits);
        bool refused = false;
        lock (_gate)
        {
            ref var current = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool had);
            // Games re-set the same value every frame; that must not cost a commit.
            if (had && current == entry)
                return;
            current = entry;
            Volatile.Write(ref _changes, _changes + 1);
            // The file keeps keys as UTF-8 text, where half a surrogate pair turns into U+FFFD and two
            // such keys would become one: keep them for this run, never on disk.
            if (!had && !StoreFile.IsStorableKey(key))
                refused = _memoryOnly.Add(key);
            if (_memoryOnly.Count > 0 && _memoryOnly.Contains(key))
            {
                if (refused)
                    Log($"store: ERROR the key {ProgressFiles.FormatKey(key)} is not valid text and cannot be saved; it is kept for this run only");
                return;
            }
            ref var dirty = ref CollectionsMarshal.GetValueRefOrAddDefault(_pending, key, out bool wasDirty);
            dirty = new Dirty(kind, bits, wasDirty ? dirty.FirstStamp : now);
            _setSeq++;
            if (!wasDirty && _pending.Count == 1)
            {
                _firstDirtyStamp = now;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            long attempt;
            bool last;
            lock (_gate)
            {
                while (!_stopping)
                {
                    long now = Stopwatch.GetTimestamp();
                    long due = _flushRequests != _flushServed ? now
                        : _takenOver ? long.MaxValue
                        : _status == StoreStatus.NotSaving ? _retryAtStamp
                        : _pending.Count > 0 ? _firstDirtyStamp + _commitDelayTicks
                        : long.MaxValue;
                    if (due <= now && _batchDepth == 0)
                        break;
                    if (due <= now)
                        WaitingForBatch?.Invoke();
                    // With a batch open we are woken when it closes.
                    Monitor.Wait(_gate, due <= now || due == long.MaxValue ? Timeout.Infinite : MillisUntil(due, now));
                }
                _flushServed = _flushRequests;
                attempt = ++_attemptsStarted;
                last = _stopping;
            }

            RunAttempt(attempt);
            if (last)
                break;
        }

        CloseConnection(skipCheckpoint: false);
        if (_folderLock is not null)
            _folderLock.Lost -= OnFolderTakenOver;
        lock (_gate)
        {
            _writerDone = true;
            if (_committedSeq < _setSeq)
                Log($"store: closed with unsaved progress ({DatabasePath})");
            Monitor.PulseAll(_gate);
        }
    }

    private void RunAttempt(long attempt)
    {
        Dictionary<string, Dirty>? batch = null;
        long batchSeq;
        try
        {
            // Never a write without the folder's lock: after the folder was removed another copy may hold it.
            if (_folderLock is { } folderLock && !folderLock.Recheck())
            {
                if (folderLock.TakenOver)
                {
                    GiveUpFolder(attempt);
                    return;
                }
                throw new StoreFaultException("the save folder's lock cannot be taken again");
            }
            if (_conn is { } open && NativeMethods.FileHasMoved(open, DatabasePath))
            {
                Log($"store: the save file was moved or removed while open; writing it again ({DatabasePath})");
                // SQLite will not checkpoint a moved file on close and leaves our log at the old path,
                // where it would be replayed into whatever file sits there now. Fold it into the file we
                // had open, wherever that is, and leave the log empty.
                try
                {
                    StoreFile.Scalar(open, "PRAGMA wal_checkpoint(TRUNCATE)");
                }
                catch (SqliteException ex)
                {
                    Log($"store: could not fold the log into the moved save file: {ex.Message}");
                }
                CloseConnection(skipCheckpoint: false);
            }

            bool reopened = false;
            if (_conn is null)
            {
                var opened = StoreFile.Open(Folder, loadRows: false, _tuning.UtcNow);
                NoteMovedAside(opened);
                if (opened.Connection is null)
                    throw new StoreFaultException(StoreFile.Describe(opened.Fault!), opened.Fault);
                _conn = opened.Connection;
                PrepareUpsert();
                reopened = true;
            }
            ApplyGrowthLimit();

            lock (_gate)
            {
                if (reopened)
                {
                    // The file may be new or not the one we last wrote: write everything we hold.
                    long now = Stopwatch.GetTimestamp();
                    batch = new Dictionary<string, Dirty>(_values.Count, StringComparer.Ordinal);
                    foreach (var (key, e) in _values)
                        if (!_memoryOnly.Contains(key))
                            batch[key] = new Dirty(e.Kind, e.Bits, _pending.TryGetValue(key, out var d) ? d.FirstStamp : now);
                    _pending.Clear();
                }
                else
                {
                    batch = _pending;
                    _pending = _spare ?? new Dictionary<string, Dirty>(StringComparer.Ordinal);
                    _spare = null;
                }
                if (batch.Count > 0 && _stampKey is { } stampKey && !_memoryOnly.Contains(stampKey))
                {
                    int bits = _stampValue!();
                    _values[stampKey] = new Entry(StoreFile.KindInt, bits);
                    Volatile.Write(ref _changes, _changes + 1);
                    batch[stampKey] = new Dirty(StoreFile.KindInt, bits, Stopwatch.GetTimestamp());
                }
                batchSeq = _setSeq;
                _firstDirtyStamp = 0;
            }

            if (batch.Count > 0)
                Commit(batch);
            long committedAt = Stopwatch.GetTimestamp();
            ReportCommit(batch, committedAt);
            batch.Clear();

            bool changed;
            lock (_gate)
            {
                _spare ??= batch;
                // Taken over while this commit was on its way: the player is still told, and nothing follows it.
                changed = !_takenOver && (_status != StoreStatus.Ok || _banner != _notice);
                if (!_takenOver)
                {
                    _status = StoreStatus.Ok;
                    _faultReason = null;
                    _banner = _notice;
                }
            }
            if (changed)
            {
                Log($"store: saving again ({DatabasePath})");
                RaiseStatusChanged();
            }
            // Published last, so a Flush that returns has already seen the log line and the event.
            lock (_gate)
            {
                _committedSeq = Math.Max(_committedSeq, batchSeq);
                _lastSucceededAttempt = attempt;
                Monitor.PulseAll(_gate);
            }
        }
        catch (Exception ex)
        {
            Fail(attempt, batch, ex);
        }
    }

    private void OnFolderTakenOver()
    {
        lock (_gate)
        {
            if (_takenOver)
                return;
            _takenOver = true;
            _status = StoreStatus.NotSaving;
            _faultReason = TakenOverReason;
            _banner = NotSavingBanner(TakenOverReason);
            // The writer closes the file at once, before the other copy opens it.
            _flushRequests++;
            Monitor.PulseAll(_gate);
        }
        Log($"store: progress is not being saved: {TakenOverReason} ({DatabasePath}); this copy keeps playing from memory and never writes there again");
        RaiseStatusChanged();
    }

    /// <summary>On the writer thread: lets go of the file for good; what is not saved stays in memory.</summary>
    private void GiveUpFolder(long attempt)
    {
        CloseConnection(skipCheckpoint: false);
        OnFolderTakenOver();
        lock (_gate)
        {
            _lastFailedAttempt = attempt;
            Monitor.PulseAll(_gate);
        }
    }

    private void Fail(long attempt, Dictionary<string, Dirty>? batch, Exception ex)
    {
        string reason = StoreFile.Describe(ex);
        CloseConnection(skipCheckpoint: false);
        bool changed;
        lock (_gate)
        {
            if (batch is not null)
            {
                // Values set since the swap are newer and win; the rest go back in line.
                foreach (var (key, d) in batch)
                {
                    ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_pending, key, out bool exists);
                    if (!exists)
                        slot = d;
                    else if (d.FirstStamp < slot.FirstStamp)
                        slot.FirstStamp = d.FirstStamp;
                }
                batch.Clear();
                if (!ReferenceEquals(batch, _pending))
                    _spare ??= batch;
            }
            if (_pending.Count > 0 && _firstDirtyStamp == 0)
                _firstDirtyStamp = Stopwatch.GetTimestamp();
            _retryAtStamp = Stopwatch.GetTimestamp() + _retryTicks;
            changed = !_takenOver && (_status != StoreStatus.NotSaving || _faultReason != reason);
            if (!_takenOver)
            {
                _status = StoreStatus.NotSaving;
                _faultReason = reason;
                _banner = NotSavingBanner(reason);
            }
        }
        if (changed)
        {
            Log($"store: progress is not being saved: {reason} ({DatabasePath}): {ex.Message}");
            RaiseStatusChanged();
        }
        lock (_gate)
        {
            _lastFailedAttempt = attempt;
            Monitor.PulseAll(_gate);
        }
    }

    private void Commit(Dictionary<string, Dirty> batch)
    {
        var conn = _conn!;
        using var tx = conn.BeginTransaction();
        _upsert!.Transaction = tx;
        foreach (var (key, d) in batch)
        {
            _pKey!.Value = key;
            _pKind!.Value = d.Kind == StoreFile.KindInt ? BoxedKindInt : BoxedKindFloat;
            _pValue!.Value = (long)d.Bits;
            _upsert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private void ReportCommit(Dictionary<string, Dirty> batch, long committedAt)
    {
        var observer = CommitObserved;
        if (observer is null || batch.Count == 0)
            return;
        var stamps = new long[batch.Count];
        int i = 0;
        foreach (var d in batch.Values)
            stamps[i++] = d.FirstStamp;
        observer(stamps, committedAt);
    }

    private void PrepareUpsert()
    {
        _upsert = _conn!.CreateCommand();
        _upsert.CommandText = StoreFile.UpsertSql;
        _pKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _pValue = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _growthLimitApplied = false;
    }

    private void ApplyGrowthLimit()
    {
        bool wanted = _limitGrowth;
        if (wanted == _growthLimitApplied)
            return;
        if (wanted)
        {
            object? pages = StoreFile.Scalar(_conn!, "PRAGMA page_count");
            StoreFile.Scalar(_conn!, $"PRAGMA max_page_count={Convert.ToInt64(pages, System.Globalization.CultureInfo.InvariantCulture)}");
        }
        else
        {
            StoreFile.Scalar(_conn!, "PRAGMA max_page_count=4294967294");
        }
        _growthLimitApplied = wanted;
    }

    private void CloseConnection(bool skipCheckpoint)
    {
        try
        {
            if (skipCheckpoint && _conn is not null)
                StoreFile.SkipCheckpointOnClose(_conn);
            _upsert?.Dispose();
            _conn?.Dispose();
        }
        catch (Exception ex)
        {
            Log($"store: closing the save file failed: {ex.Message}");
        }
        finally
        {
            _upsert = null;
            _conn = null;
        }
    }

    private void LoadReadOnlyCopy()
    {
        // A save we cannot write may still be readable: show the player their progress meanwhile.
        try
        {
            var rows = StoreFile.ReadSnapshot(Folder);
            if (rows is null)
                return;
            foreach (var row in rows)
                _values[row.Key] = new Entry(row.Kind, row.Bits);
            Log($"store: loaded {rows.Count} values from a copy of {DatabasePath}; changes stay in memory until it can be written");
        }
        catch (Exception ex)
        {
            Log($"store: the save file cannot be read either ({DatabasePath}): {ex.Message}");
        }
    }

    private void NoteMovedAside(StoreOpenResult opened)
    {
        foreach (var (reason, aside) in opened.SideFilesMovedAside)
        {
            lock (_gate)
                _notice = $"A file beside your saved progress was not Shoreline's and has been moved aside to {aside}; your progress is kept.";
            Log($"store: {reason}; moved it aside to {aside} before opening the save");
        }
        if (opened.MovedAsidePath is not { } moved)
            return;
        string notice = opened.MovedAsideWasNewer
            ? $"Your saved progress is from a newer version of Shoreline and has been moved aside to {moved}; starting fresh."
            : $"Your saved progress was damaged and has been moved aside to {moved}; starting fresh.";
        lock (_gate)
            _notice = notice;
        Log($"store: {opened.MovedAsideReason}; moved it aside to {moved} and started fresh");
    }

    private string NotSavingBanner(string reason) => $"Progress is not being saved: {reason} ({DatabasePath})";

    private void RaiseStatusChanged()
    {
        try
        {
            StatusChanged?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log($"store: a status listener failed: {ex.Message}");
        }
    }

    private void Log(string line)
    {
        try
        {
            _log?.Invoke(line);
        }
        catch (Exception)
        {
            // A broken log must not stop saving.
        }
    }

    private static string FullPathOrAsGiven(string folder)
    {
        try
        {
            return Path.GetFullPath(folder);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return folder;
        }
    }

    private static long ToTicks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);

    private static int MillisUntil(long due, long now)
    {
        double ms = Math.Ceiling((due - now) * 1000.0 / Stopwatch.Frequency);
        return (int)Math.Clamp(ms, 1, int.MaxValue);
    }
}
