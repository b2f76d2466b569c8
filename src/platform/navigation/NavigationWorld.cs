using System.Numerics;
using Shoreline.Platform.Physics;

namespace Shoreline.Platform.Navigation;

/// <summary>
/// The navigation grid of a scene and its agents. The grid covers the walkable area given to <see cref="Build"/>
/// in square cells; a cell is blocked when an obstacle's footprint overlaps it. Paths are found by A* over the
/// eight neighbours (a diagonal only where both sides are free), its estimate weighted by 1.1 (so a grid path is
/// at most a tenth longer than the shortest), and straightened by line of sight. A destination that cannot be
/// reached exactly ends the path at the nearest free point to it: outside every footprint, on the walkable
/// area, and joined to the reachable cells by a clear straight line, never merely at a cell centre. The grid is
/// rebuilt on first use after obstacles were added, removed, switched, moved or resized, or when asked.
/// Before any <see cref="Build"/> there is no grid and agents walk straight to their destinations.
/// </summary>
public sealed class NavigationWorld
{
    private const int MaxCells = 4_000_000;
    private const float Sqrt2 = 1.41421356f;

    private readonly Scene _scene;
    private readonly List<NavAgent> _agents = new();
    private readonly List<NavObstacle> _obstacles = new();

    private bool _built;
    private bool _dirty;
    private float _minX, _minZ, _cell = 0.5f, _invCell = 2f;
    private int _w, _h;
    private bool[] _walkable = Array.Empty<bool>();
    private int[] _component = Array.Empty<int>();

    // Per cell, a bit for each of the eight moves allowed from it (diagonals only with both sides free).
    private byte[] _moves = Array.Empty<byte>();
    private readonly int[] _offsets = new int[8];

    // Footprints in effect at the last rebuild, in obstacle order, to notice changes.
    private NavRect[] _footprints = new NavRect[16];
    private int _footprintCount;

    // Search buffers; a stamp per search saves clearing them.
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _openStamp = Array.Empty<int>();
    private int[] _closedStamp = Array.Empty<int>();
    private int _search;
    private HeapNode[] _heap = new HeapNode[256];
    private int _heapCount;
    private int[] _cells = new int[256];
    private Vector3[] _nodes = new Vector3[256];
    private Vector3[] _scratch = new Vector3[32];

    // Edge lines near a destination that cannot be reached exactly, for its nearest free point.
    private float[] _linesX = new float[16];
    private float[] _linesZ = new float[16];
    private int _lineCountX, _lineCountZ;

    internal NavigationWorld(Scene scene) => _scene = scene;

    public bool IsBuilt => _built;

    /// <summary>Increases at every rebuild of the grid; agents find their paths again when it changes.</summary>
    public int Version { get; private set; }

    public float CellSize => _cell;

    /// <summary>Cells along x and along z.</summary>
    public int Width => _w;
    public int Depth => _h;

    /// <summary>The area the cells cover (cells lie wholly inside the area given to <see cref="Build"/>).</summary>
    public Bounds Area => new(new Vector3(_minX, 0f, _minZ), new Vector3(_minX + _w * _cell, 0f, _minZ + _h * _cell));

    public int AgentCount => _agents.Count;
    public int ObstacleCount => _obstacles.Count;

    /// <summary>Sets the walkable area (its x/z extent) and the cell size; the grid is made at its first use.</summary>
    public void Build(Bounds walkableArea, float cellSize = 0.5f)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "A cell needs a positive finite size.");
        var sx = walkableArea.Max.X - walkableArea.Min.X;
        var sz = walkableArea.Max.Z - walkableArea.Min.Z;
        if (!(sx > 0f) || !(sz > 0f) || float.IsInfinity(sx) || float.IsInfinity(sz))
            throw new ArgumentException("The walkable area needs a positive finite extent on x and z.", nameof(walkableArea));
        var w = Math.Max(1, (int)MathF.Floor(sx / cellSize + 1e-4f));
        var h = Math.Max(1, (int)MathF.Floor(sz / cellSize + 1e-4f));
        if ((long)w * h > MaxCells) throw new ArgumentException("The walkable area has too many cells for this cell size.", nameof(cellSize));
        _minX = walkableArea.Min.X;
        _minZ = walkableArea.Min.Z;
        _cell = cellSize;
        _invCell = 1f / cellSize;
        _w = w;
        _h = h;
        var n = w * h;
        if (_walkable.Length < n)
        {
            _walkable = new bool[n];
            _component = new int[n];
            _moves = new byte[n];
            _g = new float[n];
            _parent = new int[n];
            _openStamp = new int[n];
            _closedStamp = new int[n];
            _search = 0;
        }
        for (var d = 0; d < 8; d++) _offsets[d] = Dz[d] * w + Dx[d];
        _built = true;
        _dirty = true;
    }

    /// <summary>Makes the grid again now from the obstacles in effect.</summary>
    public void Rebuild()
    {
        if (!_built) return;
        var n = _w * _h;
        Array.Fill(_walkable, true, 0, n);
        _footprintCount = 0;
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (!o.isInEffect) continue;
            var r = o.footprint;
            if (_footprintCount == _footprints.Length) Array.Resize(ref _footprints, _footprints.Length * 2);
            _footprints[_footprintCount++] = r;
            Block(r);
        }
        FindMoves();
        LabelComponents();
        _dirty = false;
        Version++;
    }

    /// <summary>Asks for a rebuild at the next use (for changes the grid cannot see, such as a new area).</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Is the ground at this point walkable? Without a grid, everything is.</summary>
    public bool IsWalkable(Vector3 p)
    {
        if (!EnsureGrid()) return true;
        var c = CellAt(p);
        return c >= 0 && _walkable[c];
    }

    /// <summary>The point itself when walkable, else the centre of the nearest walkable cell (keeping its y).</summary>
    public bool SamplePosition(Vector3 p, out Vector3 nearest)
    {
        nearest = p;
        if (!EnsureGrid()) return true;
        var c = CellAt(p);
        if (c >= 0 && _walkable[c]) return true;
        c = Nearest(p, -1);
        if (c < 0) return false;
        nearest = Centre(c, p.Y);
        return true;
    }

    /// <summary>Does the straight line from a to b cross only walkable cells (never between two blocked corners)?</summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b) => !EnsureGrid() || LineOfSight(a, b);

    /// <summary>
    /// Fills <paramref name="corners"/> (cleared first) with the turning points from <paramref name="from"/> to
    /// the destination, ending at it or, when it cannot be reached (inside an obstacle's footprint, off the area
    /// or cut off), at the nearest free point that can: on the footprint's or the area's edge, not a cell centre.
    /// Returns false when there is no walkable ground at all.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var ok = FindPath(from, to, ref _scratch, out var count, out _);
        for (var i = 0; i < count; i++) corners.Add(_scratch[i]);
        return ok;
    }

    // ---- registration and the frame ------------------------------------------------------------

    internal void Register(Behaviour b)
    {
        if (b is NavAgent a) _agents.Add(a);
        else if (b is NavObstacle o)
        {
            _obstacles.Add(o);
            _dirty = true;
        }
    }

    internal void Prune()
    {
        _agents.RemoveAll(static a => a.isRemoved);
        if (_obstacles.RemoveAll(static o => o.isRemoved) > 0) _dirty = true;
    }

    internal void Update(float dt)
    {
        var count = _agents.Count;
        if (count == 0) return;
        EnsureGrid();
        for (var i = 0; i < count; i++)
        {
            var a = _agents[i];
            if (a.isRemoved) continue;
            if (!a.enabled || a.gameObject.isRemoving || !a.gameObject.activeInHierarchy)
            {
                a.velocity = Vector3.Zero;
                continue;
            }
            a.Tick(dt, this);
        }
    }

    /// <summary>Rebuilds when obstacles changed; false when there is no grid.</summary>
    internal bool EnsureGrid()
    {
        if (!_built) return false;
        if (_dirty || ObstaclesChanged()) Rebuild();
        return true;
    }

    private bool ObstaclesChanged()
    {
        var k = 0;
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (!o.isInEffect) continue;
            if (k >= _footprintCount || _footprints[k] != o.footprint) return true;
            k++;
        }
        return k != _footprintCount;
    }

    // ---- paths ----------------------------------------------------------------------------------

    /// <summary>
    /// The corners of a path from <paramref name="from"/> (not included) to the destination or the nearest
    /// reachable point, in <paramref name="buffer"/> (grown when needed). <paramref name="partial"/> tells that
    /// the path ends elsewhere than the destination.
    /// </summary>
    internal bool FindPath(Vector3 from, Vector3 to, ref Vector3[] buffer, out int count, out bool partial)
    {
        count = 0;
        partial = false;
        var y = from.Y;
        if (!EnsureGrid())
        {
            EnsureCapacity(ref buffer, 1);
            buffer[count++] = new Vector3(to.X, y, to.Z);
            return true;
        }
        var start = CellAt(from);
        var startSnapped = false;
        var startOff = false;
        if (start < 0 || !_walkable[start])
        {
            // Free ground in a cell an obstacle only grazes (where a partial path may have left it): walk on from
            // there. Inside a footprint or off the area: step out to the nearest walkable cell first.
            start = FreePoint(from) ? SeeingCell(from, -1) : -1;
            startOff = start >= 0;
            if (!startOff)
            {
                start = Nearest(from, -1);
                startSnapped = true;
            }
        }
        if (start < 0) return false;
        var goal = CellAt(to);
        Vector3 end;
        if (goal >= 0 && _component[goal] == _component[start]) end = new Vector3(to.X, y, to.Z);
        else
        {
            goal = NearestFreePoint(to, _component[start], out var free);
            end = new Vector3(free.X, y, free.Z);
            partial = free.X != to.X || free.Z != to.Z;
        }

        var cellCount = Search(start, goal);
        // Nodes: start point, the centres of the cells between, the end point. An end point or a start point off
        // the grid is joined through its own cell's centre, which sees it in a clear straight line.
        EnsureCapacity(ref _nodes, cellCount + 3);
        var m = 0;
        _nodes[m++] = startSnapped ? Centre(start, y) : new Vector3(from.X, y, from.Z);
        if (startOff) _nodes[m++] = Centre(start, y);
        for (var i = 1; i < cellCount - 1; i++) _nodes[m++] = Centre(_cells[i], y);
        var goalCentre = Centre(goal, y);
        if (OffGrid(end) && _nodes[m - 1] != goalCentre) _nodes[m++] = goalCentre;
        _nodes[m++] = end;

        EnsureCapacity(ref buffer, m);
        if (startSnapped) buffer[count++] = _nodes[0];
        var anchor = 0;
        var i2 = 1;
        while (i2 < m - 1)
        {
            if (Sight(_nodes[anchor], _nodes[i2 + 1])) i2++;
            else
            {
                buffer[count++] = _nodes[i2];
                anchor = i2;
                i2 = anchor + 1;
            }
        }
        var last = _nodes[m - 1];
        if (count == 0 || buffer[count - 1] != last) buffer[count++] = last;
        return true;
    }

    /// <summary>Line of sight on the grid or, for a leg with an end off the grid, against the footprints themselves.</summary>
    private bool Sight(Vector3 a, Vector3 b) => LineOfSight(a, b) || ((OffGrid(a) || OffGrid(b)) && SegmentClear(a, b));

    private bool OffGrid(Vector3 p)
    {
        var c = CellAt(p);
        return c < 0 || !_walkable[c];
    }

    /// <summary>
    /// The nearest point to p that is free (on the area, outside every footprint) and seen from a cell of the
    /// component; returns that cell. The nearest point of such a region bounded by axis-aligned edges is p itself,
    /// the foot of p on an edge, or a corner where two edges meet, so those are the candidates; the nearest point
    /// of the nearest cell is always free and seen, and bounds how far to look.
    /// </summary>
    private int NearestFreePoint(Vector3 p, int component, out Vector3 free)
    {
        var cell = Nearest(p, component);
        var lo = CellMin(cell);
        free = new Vector3(Math.Clamp(p.X, lo.X, lo.X + _cell), p.Y, Math.Clamp(p.Z, lo.Z, lo.Z + _cell));
        var best = DistanceSq(p, free);
        var reach = MathF.Sqrt(best) + 1e-4f;

        _lineCountX = 0;
        _lineCountZ = 0;
        AddLineX(_minX, p.X, reach);
        AddLineX(_minX + _w * _cell, p.X, reach);
        AddLineZ(_minZ, p.Z, reach);
        AddLineZ(_minZ + _h * _cell, p.Z, reach);
        for (var i = 0; i < _footprintCount; i++)
        {
            var r = _footprints[i];
            if (r.MaxX < p.X - reach || r.MinX > p.X + reach || r.MaxZ < p.Z - reach || r.MinZ > p.Z + reach) continue;
            AddLineX(r.MinX, p.X, reach);
            AddLineX(r.MaxX, p.X, reach);
            AddLineZ(r.MinZ, p.Z, reach);
            AddLineZ(r.MaxZ, p.Z, reach);
        }

        Consider(p.X, p.Z, p, component, ref best, ref free, ref cell);
        for (var i = 0; i < _lineCountX; i++) Consider(_linesX[i], p.Z, p, component, ref best, ref free, ref cell);
        for (var j = 0; j < _lineCountZ; j++) Consider(p.X, _linesZ[j], p, component, ref best, ref free, ref cell);
        for (var i = 0; i < _lineCountX; i++)
            for (var j = 0; j < _lineCountZ; j++)
                Consider(_linesX[i], _linesZ[j], p, component, ref best, ref free, ref cell);
        return cell;
    }

    private void Consider(float x, float z, Vector3 p, int component, ref float best, ref Vector3 free, ref int cell)
    {
        var q = new Vector3(x, p.Y, z);
        var d = DistanceSq(p, q);
        if (d >= best || !FreePoint(q)) return;
        var seen = SeeingCell(q, component);
        if (seen < 0) return;
        best = d;
        free = q;
        cell = seen;
    }

    private void AddLineX(float x, float px, float reach)
    {
        if (MathF.Abs(x - px) > reach) return;
        EnsureCapacity(ref _linesX, _lineCountX + 1);
        _linesX[_lineCountX++] = x;
    }

    private void AddLineZ(float z, float pz, float reach)
    {
        if (MathF.Abs(z - pz) > reach) return;
        EnsureCapacity(ref _linesZ, _lineCountZ + 1);
        _linesZ[_lineCountZ++] = z;
    }

    /// <summary>On the walkable area (its edge included) and not inside any footprint (an edge is outside).</summary>
    private bool FreePoint(Vector3 p)
    {
        if (p.X < _minX || p.Z < _minZ || p.X > _minX + _w * _cell || p.Z > _minZ + _h * _cell) return false;
        for (var i = 0; i < _footprintCount; i++)
            if (_footprints[i].ContainsStrictly(p)) return false;
        return true;
    }

    /// <summary>The walkable cell (of the component, or any when -1) two cells or less away whose centre sees p clearly, nearest first; -1 when none.</summary>
    private int SeeingCell(Vector3 p, int component)
    {
        var ci = Math.Clamp((int)MathF.Floor((p.X - _minX) * _invCell), 0, _w - 1);
        var cj = Math.Clamp((int)MathF.Floor((p.Z - _minZ) * _invCell), 0, _h - 1);
        var best = -1;
        var bestD = float.PositiveInfinity;
        for (var j = Math.Max(0, cj - 2); j <= Math.Min(_h - 1, cj + 2); j++)
        {
            for (var i = Math.Max(0, ci - 2); i <= Math.Min(_w - 1, ci + 2); i++)
            {
                var c = j * _w + i;
                if (!_walkable[c] || (component >= 0 && _component[c] != component)) continue;
                var centre = Centre(c, p.Y);
                var d = DistanceSq(centre, p);
                if (d >= bestD || !SegmentClear(centre, p)) continue;
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Does the segment keep out of every footprint's inside (running along or touching an edge is fine)?</summary>
    private bool SegmentClear(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        var length = MathF.Sqrt(dx * dx + dz * dz);
        for (var i = 0; i < _footprintCount; i++)
        {
            var r = _footprints[i];
            var t0 = 0f;
            var t1 = 1f;
            if (!Slab(a.X, dx, r.MinX, r.MaxX, ref t0, ref t1) || !Slab(a.Z, dz, r.MinZ, r.MaxZ, ref t0, ref t1)) continue;
            if ((t1 - t0) * length > 1e-4f) return false;
        }
        return true;
    }

    // Narrows [t0, t1] to where a + t d lies strictly between min and max; false when that is empty.
    private static bool Slab(float a, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return a > min && a < max;
        var ta = (min - a) / d;
        var tb = (max - a) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 < t1;
    }

    private static float DistanceSq(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);

    /// <summary>A* from start to goal (the same component); leaves the cells in order in _cells and returns their count.</summary>
    private int Search(int start, int goal)
    {
        if (start == goal)
        {
            _cells[0] = start;
            return 1;
        }
        _search++;
        if (_search == int.MaxValue)
        {
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
            _search = 1;
        }
        var stamp = _search;
        var gx = goal % _w;
        var gz = goal / _w;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _openStamp[start] = stamp;
        Push(start, Heuristic(start % _w, start / _w, gx, gz), 0f);
        var found = false;
        while (_heapCount > 0)
        {
            var node = Pop();
            var c = node.Cell;
            if (_closedStamp[c] == stamp) continue;
            _closedStamp[c] = stamp;
            if (c == goal)
            {
                found = true;
                break;
            }
            var cx = c % _w;
            var cz = c / _w;
            var gc = _g[c];
            var moves = (uint)_moves[c];
            while (moves != 0)
            {
                var d = System.Numerics.BitOperations.TrailingZeroCount(moves);
                moves &= moves - 1;
                var n = c + _offsets[d];
                if (_closedStamp[n] == stamp) continue;
                var ng = gc + (d >= 4 ? Sqrt2 : 1f);
                if (_openStamp[n] == stamp && ng >= _g[n]) continue;
                _openStamp[n] = stamp;
                _g[n] = ng;
                _parent[n] = c;
                Push(n, ng + Heuristic(cx + Dx[d], cz + Dz[d], gx, gz), ng);
            }
        }
        if (!found) // cannot happen within one component; stay put
        {
            _cells[0] = start;
            return 1;
        }
        var len = 0;
        for (var c = goal; c >= 0; c = _parent[c]) len++;
        EnsureCapacity(ref _cells, len);
        var k = len;
        for (var c = goal; c >= 0; c = _parent[c]) _cells[--k] = c;
        return len;
    }

    // The four sides first, then the diagonals.
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>
    /// Octile distance weighted by a tenth: the search heads for the goal instead of flooding around obstacles
    /// (about five times fewer cells on a crowded map), for grid paths at most a tenth longer than the shortest,
    /// which the straightening then mostly takes back.
    /// </summary>
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return (dx + dz + (Sqrt2 - 2f) * Math.Min(dx, dz)) * HeuristicWeight;
    }

    private const float HeuristicWeight = 1.1f;

    private void Push(int cell, float f, float g)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var node = new HeapNode(cell, f, g);
        var i = _heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (!Before(node, _heap[p])) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = node;
    }

    private HeapNode Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= _heapCount) break;
            var r = l + 1;
            var child = r < _heapCount && Before(_heap[r], _heap[l]) ? r : l;
            if (!Before(_heap[child], last)) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    // Lower f first; on a tie the one further along, then the lower cell, so the order never depends on the heap's shape.
    private static bool Before(in HeapNode a, in HeapNode b) =>
        a.F < b.F || (a.F == b.F && (a.G > b.G || (a.G == b.G && a.Cell < b.Cell)));

    /// <summary>The walkable cell nearest to p (of the given component, or any when -1); -1 when there is none.</summary>
    private int Nearest(Vector3 p, int component)
    {
        var qx = Math.Clamp(p.X, _minX, _minX + _w * _cell);
        var qz = Math.Clamp(p.Z, _minZ, _minZ + _h * _cell);
        var outside = (p.X - qx) * (p.X - qx) + (p.Z - qz) * (p.Z - qz);
        var i0 = Math.Clamp((int)MathF.Floor((qx - _minX) * _invCell), 0, _w - 1);
        var j0 = Math.Clamp((int)MathF.Floor((qz - _minZ) * _invCell), 0, _h - 1);
        var best = -1;
        var bestD = float.PositiveInfinity;
        var maxR = Math.Max(Math.Max(i0, _w - 1 - i0), Math.Max(j0, _h - 1 - j0));
        for (var r = 0; r <= maxR; r++)
        {
            if (best >= 0)
            {
                var lb = MathF.Max(0f, (r - 0.5f) * _cell);
                if (outside + lb * lb > bestD) break;
            }
            for (var j = j0 - r; j <= j0 + r; j++)
            {
                if (j < 0 || j >= _h) continue;
                var edgeRow = j == j0 - r || j == j0 + r;
                var step = edgeRow || r == 0 ? 1 : 2 * r;
                for (var i = i0 - r; i <= i0 + r; i += step)
                {
                    if (i < 0 || i >= _w) continue;
                    var c = j * _w + i;
                    if (!_walkable[c] || (component >= 0 && _component[c] != component)) continue;
                    var dx = _minX + (i + 0.5f) * _cell - p.X;
                    var dz = _minZ + (j + 0.5f) * _cell - p.Z;
                    var d = dx * dx + dz * dz;
                    if (d < bestD)
                    {
                        bestD = d;
                        best = c;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Walks the cells the segment crosses. Passing through a cell corner needs both side cells free, so a line
    /// never slips between two blocked cells that touch at a corner.
    /// </summary>
    private bool LineOfSight(Vector3 a, Vector3 b)
    {
        var ax = (a.X - _minX) * _invCell;
        var az = (a.Z - _minZ) * _invCell;
        var bx = (b.X - _minX) * _invCell;
        var bz = (b.Z - _minZ) * _invCell;
        var cx = (int)MathF.Floor(ax);
        var cz = (int)MathF.Floor(az);
        var ex = (int)MathF.Floor(bx);
        var ez = (int)MathF.Floor(bz);
        if (!Free(cx, cz) || !Free(ex, ez)) return false;
        var dx = bx - ax;
        var dz = bz - az;
        var stepX = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        var stepZ = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        var tDeltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? (cx + 1 - ax) / dx : stepX < 0 ? (ax - cx) / -dx : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (cz + 1 - az) / dz : stepZ < 0 ? (az - cz) / -dz : float.PositiveInfinity;
        var budget = Math.Abs(ex - cx) + Math.Abs(ez - cz);
        while (cx != ex || cz != ez)
        {
            if (budget-- <= 0) return false; // rounding took it off course: no clear sight
            var gap = tMaxX - tMaxZ;
            if (MathF.Abs(gap) <= 1e-5f)
            {
                if (!Free(cx + stepX, cz) || !Free(cx, cz + stepZ)) return false;
                cx += stepX;
                cz += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                budget--;
            }
            else if (gap < 0f)
            {
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cz += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!Free(cx, cz)) return false;
        }
        return true;
    }

    // ---- grid -------------------------------------------------------------------------------------

    private void Block(NavRect r)
    {
        var i0 = Math.Max(0, (int)MathF.Floor((r.MinX - _minX) * _invCell));
        var i1 = Math.Min(_w - 1, (int)MathF.Ceiling((r.MaxX - _minX) * _invCell) - 1);
        var j0 = Math.Max(0, (int)MathF.Floor((r.MinZ - _minZ) * _invCell));
        var j1 = Math.Min(_h - 1, (int)MathF.Ceiling((r.MaxZ - _minZ) * _invCell) - 1);
        for (var j = j0; j <= j1; j++)
            for (var i = i0; i <= i1; i++)
                _walkable[j * _w + i] = false;
    }

    private void FindMoves()
    {
        for (var z = 0; z < _h; z++)
        {
            for (var x = 0; x < _w; x++)
            {
                var c = z * _w + x;
                if (!_walkable[c])
                {
                    _moves[c] = 0;
                    continue;
                }
                var m = 0;
                for (var d = 0; d < 8; d++)
                {
                    var dx = Dx[d];
                    var dz = Dz[d];
                    if (!Free(x + dx, z + dz)) continue;
                    if (d >= 4 && (!Free(x + dx, z) || !Free(x, z + dz))) continue;
                    m |= 1 << d;
                }
                _moves[c] = (byte)m;
            }
        }
    }

    /// <summary>Numbers the 4-connected walkable regions (diagonal steps need both sides, so they add nothing).</summary>
    private void LabelComponents()
    {
        var n = _w * _h;
        Array.Fill(_component, -1, 0, n);
        var queue = _parent; // free between searches
        var label = 0;
        for (var s = 0; s < n; s++)
        {
            if (!_walkable[s] || _component[s] >= 0) continue;
            var head = 0;
            var tail = 0;
            queue[tail++] = s;
            _component[s] = label;
            while (head < tail)
            {
                var c = queue[head++];
                var cx = c % _w;
                var cz = c / _w;
                for (var d = 0; d < 4; d++)
                {
                    var nx = cx + Dx[d];
                    var nz = cz + Dz[d];
                    if (!Free(nx, nz)) continue;
                    var nc = nz * _w + nx;
                    if (_component[nc] >= 0) continue;
                    _component[nc] = label;
                    queue[tail++] = nc;
                }
            }
            label++;
        }
    }

    private bool Free(int x, int z) => (uint)x < (uint)_w && (uint)z < (uint)_h && _walkable[z * _w + x];

    private int CellAt(Vector3 p)
    {
        var fx = (p.X - _minX) * _invCell;
        var fz = (p.Z - _minZ) * _invCell;
        if (!(fx >= 0f && fz >= 0f && fx < _w && fz < _h)) return -1;
        return (int)fz * _w + (int)fx;
    }

    private Vector3 CellMin(int cell) => new(_minX + cell % _w * _cell, 0f, _minZ + cell / _w * _cell);

    private Vector3 Centre(int cell, float y) =>
        new(_minX + (cell % _w + 0.5f) * _cell, y, _minZ + (cell / _w + 0.5f) * _cell);

    internal static void EnsureCapacity<T>(ref T[] buffer, int needed)
    {
        if (buffer.Length >= needed) return;
        var size = Math.Max(16, buffer.Length);
        while (size < needed) size *= 2;
        Array.Resize(ref buffer, size);
    }

    private readonly record struct HeapNode(int Cell, float F, float G);
}
