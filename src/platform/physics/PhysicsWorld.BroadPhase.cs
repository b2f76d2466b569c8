namespace Shoreline.Platform.Physics;

/// <summary>
/// The broad phase: the step's colliders in play, the body colliders hashed on x/z, and the pairs whose bounds
/// overlap, found per shared cell (oversized colliders are tested directly).
/// </summary>
public sealed partial class PhysicsWorld
{
    private const byte KindTrigger = 1;
    private const byte KindBody = 2;
    private const byte KindOversized = 4;

    // A collider covering more cells than this is tested against the others directly instead of hashed.
    internal const int MaxCellsPerCollider = 64;
    private const float CellLimit = 1 << 24;

    // The step's colliders in play, in registration order. A collider is held in a struct: storing a BoxCollider
    // into a Collider[] checks the array's type at every store.
    private struct ColliderSlot
    {
        public Collider Collider;
    }

    private ColliderSlot[] _slotCollider = new ColliderSlot[64];
    private Bounds[] _slotBounds = new Bounds[64];
    private KinematicBody?[] _slotBody = new KinematicBody?[64];
    private CellRange[] _slotCells = new CellRange[64];
    private byte[] _slotKind = new byte[64];
    private int[] _bodySlots = new int[64];
    private int[] _oversizedSlots = new int[64];
    private int _slotCount, _bodySlotCount, _oversizedCount;

    // The colliders on bodies, each with the body it moves with, in the order the walk over the bodies found them.
    private ColliderSlot[] _carriedCollider = new ColliderSlot[16];
    private KinematicBody[] _carriedBody = new KinematicBody[16];
    private int _carriedCount, _carriedAt, _carriedBuilds;
    private bool _carriedValid;

    // The step's colliders as the last full walk found them, in order: the carried ones (measured at every step)
    // and the still ones that take part, with what was found for them. While the epoch and the carried ones stay,
    // a step goes through these packed together instead of reading every collider.
    private ColliderSlot[] _planCollider = new ColliderSlot[64];
    private Bounds[] _planBounds = new Bounds[64];
    private CellRange[] _planCells = new CellRange[64];
    private byte[] _planKind = new byte[64];
    private bool[] _planCarried = new bool[64];
    private int[] _planSlot = new int[64]; // the slot each took in the last step (-1: took no part)
    private bool[] _planPart = new bool[64]; // a carried one takes part in this step
    private int _planCount, _planEpoch, _planCarriedBuild;
    private bool _planValid;

    // The slots as the last step left them were laid out from the plan: while the carried ones take part as
    // they did (and stay of the same size class), only theirs change, and the rest need not be written again.
    private bool _slotsFromPlan;

    // What a still collider's findings (in play, bounds, cells, kind) depend on besides its own transform, as it
    // stood when the epoch began: while all of it stays, a still collider keeps what was found for it.
    private int _stillEpoch, _stillStructure, _stillShapes;
    private long _stillPoses;
    private bool _stillValid, _stillAnyTriggerBody;
    private float _stillInvCell;

    // Spatial hash on x/z of the body colliders, rebuilt each step by a counting sort into buckets.
    private int[] _bucketStart = new int[65];
    private CellRange _hashSpan;
    private Entry[] _entries = new Entry[128];
    private int _tableMask;
    private float _cellSize = 2f;
    private float _invCellSize = 0.5f;

    private void Gather()
    {
        var n = _colliders.Count;
        if (_slotCollider.Length < n)
        {
            var size = Grow(_slotCollider.Length, n);
            _slotCollider = new ColliderSlot[size];
            _slotBounds = new Bounds[size];
            _slotBody = new KinematicBody?[size];
            _slotCells = new CellRange[size];
            _slotKind = new byte[size];
            _bodySlots = new int[size];
            _oversizedSlots = new int[size];
            _slotsFromPlan = false;
        }
        MarkBodies(out var anyBodyCollider, out var anyTriggerBody);
        BeginStillEpoch(anyTriggerBody);
        // Without a collider on a body nothing can touch; a solid without a body touches only triggers with one.
        int count;
        if (!anyBodyCollider)
        {
            count = 0;
            _bodySlotCount = 0;
            _oversizedCount = 0;
            _planValid = false;
            _slotsFromPlan = false;
        }
        else if (_planValid && _planEpoch == _stillEpoch && _planCarriedBuild == _carriedBuilds) count = GatherPlanned(anyTriggerBody);
        else count = GatherAll(n, anyTriggerBody);
        // Drop references from a longer previous step so removed objects can be collected.
        if (count < _slotCount)
        {
            Array.Clear(_slotCollider, count, _slotCount - count);
            Array.Clear(_slotBody, count, _slotCount - count);
        }
        _slotCount = count;
    }

    // Every collider read, and the plan for the next steps made as it goes.
    private int GatherAll(int n, bool anyTriggerBody)
    {
        if (_planCollider.Length < n)
        {
            var size = Grow(_planCollider.Length, n);
            _planCollider = new ColliderSlot[size];
            _planBounds = new Bounds[size];
            _planCells = new CellRange[size];
            _planKind = new byte[size];
            _planCarried = new bool[size];
            _planSlot = new int[size];
            _planPart = new bool[size];
        }
        _bodySlotCount = 0;
        _oversizedCount = 0;
        var planned = 0;
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var c = _colliders[i];
            var body = c.bodyStep == _stepCount ? c.stepBody : null;
            Bounds bounds;
            CellRange cells;
            byte kind;
            if (body == null && c.stillEpoch == _stillEpoch)
            {
                if (c.stillSkipped) continue;
                bounds = c.stillBounds;
                cells = new CellRange(c.stillX0, c.stillZ0, c.stillX1, c.stillZ1);
                kind = c.stillKind;
            }
            else
            {
                var part = Measure(c, body, anyTriggerBody, out bounds, out cells, out kind);
                if (body != null)
                {
                    _planCollider[planned].Collider = c;
                    _planSlot[planned] = part ? count : -1;
                    _planCarried[planned++] = true;
                }
                if (!part) continue;
                if (body == null) Plan(ref planned, c, bounds, cells, kind, count);
                count = Slot(count, c, body, bounds, cells, kind);
                continue;
            }
            Plan(ref planned, c, bounds, cells, kind, count);
            count = Slot(count, c, null, bounds, cells, kind);
        }
        if (planned < _planCount) Array.Clear(_planCollider, planned, _planCount - planned);
        _planCount = planned;
        _planEpoch = _stillEpoch;
        _planCarriedBuild = _carriedBuilds;
        _planValid = true;
        _slotsFromPlan = true;
        return count;
    }

    private void Plan(ref int planned, Collider c, in Bounds bounds, CellRange cells, byte kind, int slot)
    {
        _planCollider[planned].Collider = c;
        _planCarried[planned] = false;
        _planSlot[planned] = slot;
        _planBounds[planned] = bounds;
        _planCells[planned] = cells;
        _planKind[planned++] = kind;
    }

    // The same colliders in the same order: the still ones from the plan, the carried ones measured anew (what
    // they measure is held in their own plan entries, which the still ones' findings use otherwise).
    private int GatherPlanned(bool anyTriggerBody)
    {
        var inPlace = _slotsFromPlan;
        for (var k = 0; k < _planCount; k++)
        {
            if (!_planCarried[k]) continue;
            var c = _planCollider[k].Collider;
            var body = c.bodyStep == _stepCount ? c.stepBody : null;
            var part = Measure(c, body, anyTriggerBody, out _planBounds[k], out _planCells[k], out var kind);
            _planKind[k] = kind;
            _planPart[k] = part;
            if (!inPlace) continue;
            var at = _planSlot[k];
            if (part != (at >= 0)) inPlace = false;
            else if (part && ((((kind ^ _slotKind[at]) & KindOversized) != 0) || (body == null) != (_slotBody[at] == null))) inPlace = false;
        }
        if (inPlace)
        {
            for (var k = 0; k < _planCount; k++)
            {
                var at = _planSlot[k];
                if (!_planCarried[k] || at < 0) continue;
                var c = _planCollider[k].Collider;
                _slotBounds[at] = _planBounds[k];
                _slotCells[at] = _planCells[k];
                _slotKind[at] = _planKind[k];
                _slotBody[at] = c.bodyStep == _stepCount ? c.stepBody : null;
            }
            return _slotCount;
        }
        _bodySlotCount = 0;
        _oversizedCount = 0;
        var count = 0;
        for (var k = 0; k < _planCount; k++)
        {
            var c = _planCollider[k].Collider;
            if (!_planCarried[k])
            {
                _planSlot[k] = count;
                count = Slot(count, c, null, _planBounds[k], _planCells[k], _planKind[k]);
                continue;
            }
            if (!_planPart[k])
            {
                _planSlot[k] = -1;
                continue;
            }
            _planSlot[k] = count;
            count = Slot(count, c, c.bodyStep == _stepCount ? c.stepBody : null, _planBounds[k], _planCells[k], _planKind[k]);
        }
        _slotsFromPlan = true;
        return count;
    }

    private int Slot(int count, Collider c, KinematicBody? body, in Bounds bounds, CellRange cells, byte kind)
    {
        if ((kind & KindOversized) != 0) _oversizedSlots[_oversizedCount++] = count;
        else if (body != null) _bodySlots[_bodySlotCount++] = count;
        _slotCollider[count].Collider = c;
        _slotBounds[count] = bounds;
        _slotBody[count] = body;
        _slotCells[count] = cells;
        _slotKind[count] = kind;
        return count + 1;
    }

    /// <summary>
    /// What the step finds for a collider: false when it takes no part (a solid no trigger on a body can touch,
    /// out of play, or bounds that overlap nothing). A still collider keeps it for the epoch, and its transform
    /// is watched so that a move of it or above it ends the epoch.
    /// </summary>
    private bool Measure(Collider c, KinematicBody? body, bool anyTriggerBody, out Bounds bounds, out CellRange cells, out byte kind)
    {
        bounds = default;
        cells = default;
        kind = 0;
        var part = false;
        if ((body != null || c.isTrigger || anyTriggerBody) && c.isInPlay)
        {
            bounds = c.WorldBounds;
            // Inverted or NaN bounds overlap nothing.
            if (bounds.Min.X <= bounds.Max.X && bounds.Min.Y <= bounds.Max.Y && bounds.Min.Z <= bounds.Max.Z)
            {
                part = true;
                kind = (byte)((c.isTrigger ? KindTrigger : 0) | (body != null ? KindBody : 0));
                cells = new CellRange(Cell(bounds.Min.X), Cell(bounds.Min.Z), Cell(bounds.Max.X), Cell(bounds.Max.Z));
                if ((long)(cells.X1 - cells.X0 + 1) * (cells.Z1 - cells.Z0 + 1) > MaxCellsPerCollider) kind |= KindOversized;
            }
        }
        if (body != null)
        {
            c.stillEpoch = -1; // carried now: worked out again whenever it stands still
            return part;
        }
        // Read now (its bounds read its pose), so its next move, or one above it, tells the world.
        _ = c.transform.changeStamp;
        c.transform.watchedByPhysics = true;
        c.stillEpoch = _stillEpoch;
        c.stillSkipped = !part;
        c.stillBounds = bounds;
        (c.stillX0, c.stillZ0, c.stillX1, c.stillZ1) = (cells.X0, cells.Z0, cells.X1, cells.Z1);
        c.stillKind = kind;
        return part;
    }

    /// <summary>Starts a new epoch when anything a still collider's findings depend on changed since the last one.</summary>
    private void BeginStillEpoch(bool anyTriggerBody)
    {
        if (_stillValid && !_scene.HasPendingRemovals && _stillStructure == _scene.structureChanges && _stillPoses == _scene.stillPoseChanges
            && _stillShapes == shapeChanges && _stillAnyTriggerBody == anyTriggerBody && _stillInvCell == _invCellSize)
            return;
        _stillEpoch = _stillEpoch == int.MaxValue ? 0 : _stillEpoch + 1;
        _stillValid = true;
        _stillStructure = _scene.structureChanges;
        _stillPoses = _scene.stillPoseChanges;
        _stillShapes = shapeChanges;
        _stillAnyTriggerBody = anyTriggerBody;
        _stillInvCell = _invCellSize;
    }

    /// <summary>
    /// Tells each collider on a body (its object or below, down to the next object with a body of its own) which
    /// body it moves with. The walk over the bodies' subtrees is kept until the hierarchy, the behaviours on it,
    /// the removed objects or the physics world's own lists change; each step then only hands the bodies out.
    /// </summary>
    private void MarkBodies(out bool anyBodyCollider, out bool anyTriggerBody)
    {
        anyBodyCollider = false;
        anyTriggerBody = false;
        if (!_carriedValid || _carriedAt != _scene.hierarchyChanges)
        {
            _carriedCount = 0;
            for (var i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                if (b.isRemoved) continue;
                var go = b.gameObject;
                if (go.GetComponent<KinematicBody>() != b) continue; // the first body on an object is the one found
                Carried(go, b);
            }
            if (_carriedCount < _carriedCollider.Length) Array.Clear(_carriedCollider, _carriedCount, _carriedCollider.Length - _carriedCount);
            if (_carriedCount < _carriedBody.Length) Array.Clear(_carriedBody, _carriedCount, _carriedBody.Length - _carriedCount);
            _carriedAt = _scene.hierarchyChanges;
            _carriedValid = true;
            _carriedBuilds++;
        }
        for (var i = 0; i < _carriedCount; i++)
        {
            var c = _carriedCollider[i].Collider;
            c.bodyStep = _stepCount;
            c.stepBody = _carriedBody[i];
            if (!c.isInPlay) continue;
            anyBodyCollider = true;
            if (c.isTrigger) anyTriggerBody = true;
        }
    }

    private void Carried(GameObject go, KinematicBody body)
    {
        var bs = go.behaviours;
        for (var i = 0; i < bs.Count; i++)
        {
            if (bs[i] is not Collider c) continue;
            if (_carriedCount == _carriedCollider.Length)
            {
                Array.Resize(ref _carriedCollider, _carriedCount * 2);
                Array.Resize(ref _carriedBody, _carriedCount * 2);
            }
            _carriedCollider[_carriedCount].Collider = c;
            _carriedBody[_carriedCount++] = body;
            c.transform.watchedByPhysics = false; // it moves with the body: its moves must not end the epoch
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.GetComponent<KinematicBody>() == null) Carried(child, body);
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

    private readonly record struct CellRange(int X0, int Z0, int X1, int Z1)
    {
        public int CellCount => (X1 - X0 + 1) * (Z1 - Z0 + 1);
    }

    private readonly record struct Entry(int Slot, int X, int Z);
}
