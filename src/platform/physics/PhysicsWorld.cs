using System.Runtime.InteropServices;

namespace Shoreline.Platform.Physics;

/// <summary>
/// Trigger contacts and kinematic bodies of one scene. A pair of colliders is in contact while both are in play,
/// their bounds overlap, at least one is a trigger and at least one moves with a body (not the same one).
/// Each step reports enter (first step of overlap), stay (every later step) and exit (first step without overlap)
/// to the behaviours of both objects, oldest contact first. A collider that goes out of play ends its contacts
/// without an exit.
/// </summary>
public sealed class PhysicsWorld
{
    private const byte KindTrigger = 1;
    private const byte KindBody = 2;
    private const byte KindOversized = 4;

    // A collider covering more cells than this is tested against the others directly instead of hashed.
    internal const int MaxCellsPerCollider = 64;
    private const float CellLimit = 1 << 24;

    private const int NewMark = -1;
    private const int DroppedMark = int.MinValue;

    private const byte NoticeEnter = 0;
    private const byte NoticeStay = 1;
    private const byte NoticeExit = 2;

    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();
    private readonly List<KinematicBody> _bodies = new();

    // The step's colliders in play, in registration order.
    private Collider[] _slotCollider = new Collider[64];
    private Bounds[] _slotBounds = new Bounds[64];
    private KinematicBody?[] _slotBody = new KinematicBody?[64];
    private CellRange[] _slotCells = new CellRange[64];
    private byte[] _slotKind = new byte[64];
    private int[] _bodySlots = new int[64];
    private int[] _oversizedSlots = new int[64];
    private int _slotCount, _bodySlotCount, _oversizedCount;

    // Spatial hash on x/z of the body colliders, rebuilt each step by a counting sort into buckets.
    private int[] _bucketStart = new int[65];
    private CellRange _hashSpan;
    private Entry[] _entries = new Entry[128];
    private int _tableMask;
    private float _cellSize = 2f;
    private float _invCellSize = 0.5f;

    private NewPair[] _new = new NewPair[32];
    private int _newCount;

    // Current contacts, oldest first; the index maps a pair id to its position.
    private Contact[] _contacts = new Contact[64];
    private int _contactCount;
    private readonly Dictionary<long, int> _index = new(256);

    private Notice[] _notices = new Notice[64];
    private int _noticeCount;
    private int _stepCount;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public int ColliderCount => _colliders.Count;

    public int BodyCount => _bodies.Count;

    /// <summary>Contacts found by the last physics step (one whose collider went out of play since still counts until the next).</summary>
    public int ContactCount => _contactCount;

    /// <summary>Side of a broad-phase cell on x and z, in world units.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A cell needs a positive finite size.");
            _cellSize = value;
            _invCellSize = 1f / value;
        }
    }

    /// <summary>Bounds pairs tested by the last step's broad phase (it grows with neighbours, not with the square of colliders).</summary>
    public int LastPairTests { get; private set; }

    internal void Register(Behaviour b)
    {
        if (b is Collider c) _colliders.Add(c);
        else if (b is KinematicBody k) _bodies.Add(k);
    }

    internal void Prune()
    {
        _colliders.RemoveAll(static c => c.isRemoved);
        _bodies.RemoveAll(static k => k.isRemoved);
        var w = 0;
        for (var r = 0; r < _contactCount; r++)
        {
            ref var ct = ref _contacts[r];
            if (ct.A.isRemoved || ct.B.isRemoved)
            {
                _index.Remove(ct.Key);
                continue;
            }
            if (w != r)
            {
                _contacts[w] = ct;
                CollectionsMarshal.GetValueRefOrNullRef(_index, ct.Key) = w;
            }
            w++;
        }
        Array.Clear(_contacts, w, _contactCount - w);
        _contactCount = w;
    }

    /// <summary>One physics step: bodies take their requested poses, then contacts are evaluated and notified.</summary>
    internal void Step(float dt)
    {
        _ = dt;
        foreach (var b in _bodies)
            if (!b.isRemoved) b.ApplyRequested();

        _stepCount++;
        if (_stepCount == DroppedMark) _stepCount = 1;
        Gather();
        BuildHash();
        FindPairs();
        Resolve();
        Notify();
    }

    // ---- queries ------------------------------------------------------------------------------

    /// <summary>Are the two colliders in contact (as of the last step, and both still in play)?</summary>
    public bool IsTouching(Collider a, Collider b)
    {
        if (a == b) return false;
        ref var pos = ref CollectionsMarshal.GetValueRefOrNullRef(_index, PairKey(a.order, b.order));
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pos) || pos < 0) return false;
        ref var ct = ref _contacts[pos];
        var match = (ct.A == a && ct.B == b) || (ct.A == b && ct.B == a);
        return match && InPlay(ct.A, ct.OffA) && InPlay(ct.B, ct.OffB);
    }

    /// <summary>Adds the colliders in contact with <paramref name="collider"/> to <paramref name="results"/>; returns how many.</summary>
    public int GetContacts(Collider collider, List<Collider> results)
    {
        var n = 0;
        for (var i = 0; i < _contactCount; i++)
        {
            ref var ct = ref _contacts[i];
            Collider other;
            if (ct.A == collider) other = ct.B;
            else if (ct.B == collider) other = ct.A;
            else continue;
            if (!InPlay(ct.A, ct.OffA) || !InPlay(ct.B, ct.OffB)) continue;
            results.Add(other);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders in play whose current bounds overlap
    /// <paramref name="box"/>, in registration order. Visits every collider: for occasional queries, not per-step loops.
    /// </summary>
    public int OverlapBox(Bounds box, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((!includeTriggers && c.isTrigger) || !c.isInPlay) continue;
            if (c.WorldBounds.Intersects(box)) results.Add(c);
        }
        return results.Count;
    }

    // ---- the step -----------------------------------------------------------------------------

    private void Gather()
    {
        var n = _colliders.Count;
        if (_slotCollider.Length < n)
        {
            var size = Grow(_slotCollider.Length, n);
            _slotCollider = new Collider[size];
            _slotBounds = new Bounds[size];
            _slotBody = new KinematicBody?[size];
            _slotCells = new CellRange[size];
            _slotKind = new byte[size];
            _bodySlots = new int[size];
            _oversizedSlots = new int[size];
        }
        MarkBodies(out var anyBodyCollider, out var anyTriggerBody);
        var count = 0;
        _bodySlotCount = 0;
        _oversizedCount = 0;
        // Without a collider on a body nothing can touch; a solid without a body touches only triggers with one.
        for (var i = 0; anyBodyCollider && i < n; i++)
        {
            var c = _colliders[i];
            var body = c.bodyStep == _stepCount ? c.stepBody : null;
            if (body == null && !c.isTrigger && !anyTriggerBody) continue;
            if (!c.isInPlay) continue;
            var bounds = c.WorldBounds;
            // Inverted or NaN bounds overlap nothing.
            if (!(bounds.Min.X <= bounds.Max.X && bounds.Min.Y <= bounds.Max.Y && bounds.Min.Z <= bounds.Max.Z)) continue;
            var kind = (byte)((c.isTrigger ? KindTrigger : 0) | (body != null ? KindBody : 0));
            var cells = new CellRange(Cell(bounds.Min.X), Cell(bounds.Min.Z), Cell(bounds.Max.X), Cell(bounds.Max.Z));
            if ((long)(cells.X1 - cells.X0 + 1) * (cells.Z1 - cells.Z0 + 1) > MaxCellsPerCollider)
            {
                kind |= KindOversized;
                _oversizedSlots[_oversizedCount++] = count;
            }
            else if (body != null) _bodySlots[_bodySlotCount++] = count;
            _slotCollider[count] = c;
            _slotBounds[count] = bounds;
            _slotBody[count] = body;
            _slotCells[count] = cells;
            _slotKind[count] = kind;
            count++;
        }
        // Drop references from a longer previous step so removed objects can be collected.
        if (count < _slotCount)
        {
            Array.Clear(_slotCollider, count, _slotCount - count);
            Array.Clear(_slotBody, count, _slotCount - count);
        }
        _slotCount = count;
    }

    /// <summary>
    /// Tells each collider on a body (its object or below, down to the next object with a body of its own) which
    /// body it moves with: a walk over the bodies' subtrees instead of a climb up from every collider.
    /// </summary>
    private void MarkBodies(out bool anyBodyCollider, out bool anyTriggerBody)
    {
        anyBodyCollider = false;
        anyTriggerBody = false;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.isRemoved) continue;
            var go = b.gameObject;
            if (go.GetComponent<KinematicBody>() != b) continue; // the first body on an object is the one found
            Mark(go, b, ref anyBodyCollider, ref anyTriggerBody);
        }
    }

    private void Mark(GameObject go, KinematicBody body, ref bool anyBodyCollider, ref bool anyTriggerBody)
    {
        var bs = go.behaviours;
        for (var i = 0; i < bs.Count; i++)
        {
            if (bs[i] is not Collider c) continue;
            c.bodyStep = _stepCount;
            c.stepBody = body;
            if (!c.isInPlay) continue;
            anyBodyCollider = true;
            if (c.isTrigger) anyTriggerBody = true;
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.GetComponent<KinematicBody>() == null) Mark(child, body, ref anyBodyCollider, ref anyTriggerBody);
        }
    }

    /// <summary>
    /// Hashes the colliders on bodies (every pair has one), so the hash stays as small as the moving cast and
    /// the many colliders without a body only look into it.
    /// </summary>
    private void BuildHash()
    {
        var entryCount = 0;
        var span = new CellRange(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
        for (var i = 0; i < _bodySlotCount; i++)
        {
            var r = _slotCells[_bodySlots[i]];
            entryCount += r.CellCount;
            span = new CellRange(Math.Min(span.X0, r.X0), Math.Min(span.Z0, r.Z0), Math.Max(span.X1, r.X1), Math.Max(span.Z1, r.Z1));
        }
        _hashSpan = span;

        var table = 16;
        while (table < entryCount * 2) table <<= 1;
        if (_bucketStart.Length < table + 1) _bucketStart = new int[table + 1];
        if (_entries.Length < entryCount) _entries = new Entry[Grow(_entries.Length, entryCount)];
        _tableMask = table - 1;
        var start = _bucketStart;
        Array.Clear(start, 0, table + 1);
        if (entryCount == 0) return;

        for (var i = 0; i < _bodySlotCount; i++)
        {
            var r = _slotCells[_bodySlots[i]];
            for (var z = r.Z0; z <= r.Z1; z++)
                for (var x = r.X0; x <= r.X1; x++)
                    start[Hash(x, z)]++;
        }
        for (var h = 1; h < table; h++) start[h] += start[h - 1];
        start[table] = start[table - 1];
        // Filled back to front, so each bucket lists its colliders in registration order.
        for (var i = _bodySlotCount - 1; i >= 0; i--)
        {
            var s = _bodySlots[i];
            var r = _slotCells[s];
            for (var z = r.Z1; z >= r.Z0; z--)
                for (var x = r.X1; x >= r.X0; x--)
                    _entries[--start[Hash(x, z)]] = new Entry(s, x, z);
        }
    }

    private void FindPairs()
    {
        _newCount = 0;
        var tests = 0;
        if (_bodySlotCount > 0)
        {
            for (var s = 0; s < _slotCount; s++)
                if ((_slotKind[s] & (KindBody | KindOversized)) == 0) tests += Query(s, false);
            for (var i = 0; i < _bodySlotCount; i++) tests += Query(_bodySlots[i], true);
        }
        for (var i = 0; i < _oversizedCount; i++)
        {
            var o = _oversizedSlots[i];
            tests += (_slotKind[o] & KindBody) != 0 ? ScanAll(o) : ScanBodies(o);
        }
        LastPairTests = tests;
    }

    /// <summary>
    /// Pairs of a collider of normal size with the hashed body colliders it shares a cell with; each pair is taken
    /// in the first cell the two share only, and a pair of two body colliders by the earlier one only.
    /// </summary>
    private int Query(int s, bool onBody)
    {
        var r = _slotCells[s];
        var x0 = Math.Max(r.X0, _hashSpan.X0);
        var z0 = Math.Max(r.Z0, _hashSpan.Z0);
        var x1 = Math.Min(r.X1, _hashSpan.X1);
        var z1 = Math.Min(r.Z1, _hashSpan.Z1);
        if (x0 > x1 || z0 > z1) return 0;
        var tests = 0;
        var trigger = (_slotKind[s] & KindTrigger) != 0;
        var body = _slotBody[s];
        ref readonly var bounds = ref _slotBounds[s];
        var start = _bucketStart;
        var entries = _entries;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var h = Hash(x, z);
                var end = start[h + 1];
                for (var e = start[h]; e < end; e++)
                {
                    ref readonly var entry = ref entries[e];
                    var t = entry.Slot;
                    if (entry.X != x || entry.Z != z) continue;
                    if (onBody && (t <= s || _slotBody[t] == body)) continue;
                    ref readonly var rt = ref _slotCells[t];
                    if (Math.Max(r.X0, rt.X0) != x || Math.Max(r.Z0, rt.Z0) != z) continue;
                    if (!trigger && (_slotKind[t] & KindTrigger) == 0) continue;
                    tests++;
                    if (bounds.Intersects(_slotBounds[t])) Found(s, t);
                }
            }
        }
        return tests;
    }

    /// <summary>An oversized collider on a body against every other collider in play.</summary>
    private int ScanAll(int o)
    {
        var tests = 0;
        var trigger = (_slotKind[o] & KindTrigger) != 0;
        var body = _slotBody[o];
        ref readonly var bounds = ref _slotBounds[o];
        for (var t = 0; t < _slotCount; t++)
        {
            if (t == o) continue;
            var kt = _slotKind[t];
            if ((kt & (KindOversized | KindBody)) == (KindOversized | KindBody) && t < o) continue; // that one's scan has it
            if (!trigger && (kt & KindTrigger) == 0) continue;
            if (_slotBody[t] == body) continue;
            tests++;
            if (bounds.Intersects(_slotBounds[t])) Found(o, t);
        }
        return tests;
    }

    /// <summary>An oversized collider without a body against the body colliders of normal size (oversized ones scan it).</summary>
    private int ScanBodies(int o)
    {
        var tests = 0;
        var trigger = (_slotKind[o] & KindTrigger) != 0;
        ref readonly var bounds = ref _slotBounds[o];
        for (var i = 0; i < _bodySlotCount; i++)
        {
            var t = _bodySlots[i];
            if (!trigger && (_slotKind[t] & KindTrigger) == 0) continue;
            tests++;
            if (bounds.Intersects(_slotBounds[t])) Found(o, t);
        }
        return tests;
    }

    private void Found(int s, int t)
    {
        var a = _slotCollider[s];
        var b = _slotCollider[t];
        if (b.order < a.order) (a, b) = (b, a);
        var key = PairKey(a.order, b.order);
        ref var pos = ref CollectionsMarshal.GetValueRefOrAddDefault(_index, key, out var exists);
        if (!exists)
        {
            pos = NewMark;
            AddNew(key, a, b);
            return;
        }
        if (pos < 0) return; // already new this step
        ref var ct = ref _contacts[pos];
        if (ct.Seen == _stepCount) return;
        if (ct.A == a && ct.B == b && ct.OffA == a.offCount && ct.OffB == b.offCount)
        {
            ct.Seen = _stepCount;
            return;
        }
        // One of them went out of play and came back since the last step: a fresh contact.
        ct.Seen = DroppedMark;
        pos = NewMark;
        AddNew(key, a, b);
    }

    private void AddNew(long key, Collider a, Collider b)
    {
        if (_newCount == _new.Length) Array.Resize(ref _new, _new.Length * 2);
        _new[_newCount++] = new NewPair(key, a, b);
    }

    /// <summary>Keeps the contacts still found, ends the others, appends the new ones, and lists the notifications.</summary>
    private void Resolve()
    {
        _noticeCount = 0;
        var w = 0;
        for (var r = 0; r < _contactCount; r++)
        {
            ref var ct = ref _contacts[r];
            if (ct.Seen == _stepCount)
            {
                AddNotice(NoticeStay, ct.A, ct.B, ct.OffA, ct.OffB);
                if (w != r)
                {
                    _contacts[w] = ct;
                    CollectionsMarshal.GetValueRefOrNullRef(_index, ct.Key) = w;
                }
                w++;
                continue;
            }
            if (ct.Seen == DroppedMark) continue; // its id now belongs to the fresh contact
            _index.Remove(ct.Key);
            if (InPlay(ct.A, ct.OffA) && InPlay(ct.B, ct.OffB)) AddNotice(NoticeExit, ct.A, ct.B, ct.OffA, ct.OffB);
        }
        Array.Clear(_contacts, w, _contactCount - w);
        _contactCount = w;

        if (_newCount == 0) return;
        // Contacts that begin together are ordered by their colliders' registration.
        _new.AsSpan(0, _newCount).Sort();
        if (_contacts.Length < _contactCount + _newCount) Array.Resize(ref _contacts, Grow(_contacts.Length, _contactCount + _newCount));
        for (var i = 0; i < _newCount; i++)
        {
            ref var n = ref _new[i];
            _contacts[_contactCount] = new Contact
            {
                Key = n.Key,
                A = n.A,
                B = n.B,
                OffA = n.A.offCount,
                OffB = n.B.offCount,
                Seen = _stepCount,
            };
            CollectionsMarshal.GetValueRefOrNullRef(_index, n.Key) = _contactCount;
            _contactCount++;
            AddNotice(NoticeEnter, n.A, n.B, n.A.offCount, n.B.offCount);
        }
        Array.Clear(_new, 0, _newCount);
        _newCount = 0;
    }

    private void AddNotice(byte kind, Collider a, Collider b, int offA, int offB)
    {
        if (_noticeCount == _notices.Length) Array.Resize(ref _notices, _notices.Length * 2);
        _notices[_noticeCount++] = new Notice(a, b, offA, offB, kind);
    }

    /// <summary>
    /// Sends the step's notifications from a snapshot: a handler may switch colliders off, spawn or remove objects.
    /// A notification whose colliders went out of play meanwhile is dropped; once begun, it reaches both objects
    /// unless the second one was deactivated by the first.
    /// </summary>
    private void Notify()
    {
        var count = _noticeCount;
        for (var i = 0; i < count; i++)
        {
            var n = _notices[i];
            if (!InPlay(n.A, n.OffA) || !InPlay(n.B, n.OffB)) continue;
            _scene.DispatchTrigger(n.A.gameObject, n.Kind, n.B);
            var other = n.B.gameObject;
            if (!other.isRemoved && other.activeInHierarchy) _scene.DispatchTrigger(other, n.Kind, n.A);
        }
        Array.Clear(_notices, 0, count);
        _noticeCount = 0;
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static bool InPlay(Collider c, int offCount) => c.offCount == offCount && c.isInPlay;

    private static long PairKey(int orderA, int orderB)
    {
        var lo = Math.Min(orderA, orderB);
        var hi = Math.Max(orderA, orderB);
        return ((long)lo << 32) | (uint)hi;
    }

    private int Cell(float v)
    {
        var c = MathF.Floor(v * _invCellSize);
        return c < -CellLimit ? -(int)CellLimit : c > CellLimit ? (int)CellLimit : (int)c;
    }

    private int Hash(int x, int z)
    {
        var h = unchecked((uint)x * 0x9E3779B1u ^ (uint)z * 0x85EBCA77u);
        h ^= h >> 15;
        return (int)(h & (uint)_tableMask);
    }

    private static int Grow(int current, int needed)
    {
        var size = Math.Max(current, 16);
        while (size < needed) size *= 2;
        return size;
    }

    private readonly record struct CellRange(int X0, int Z0, int X1, int Z1)
    {
        public int CellCount => (X1 - X0 + 1) * (Z1 - Z0 + 1);
    }

    private readonly record struct Entry(int Slot, int X, int Z);

    private readonly struct NewPair(long key, Collider a, Collider b) : IComparable<NewPair>
    {
        public readonly long Key = key;
        public readonly Collider A = a;
        public readonly Collider B = b;

        public int CompareTo(NewPair other) => Key.CompareTo(other.Key);
    }

    private struct Contact
    {
        public long Key;
        public Collider A;
        public Collider B;
        public int OffA;
        public int OffB;
        public int Seen;
    }

    private readonly record struct Notice(Collider A, Collider B, int OffA, int OffB, byte Kind);
}
