using System.Numerics;
using System.Runtime.CompilerServices;
using Shoreline.Platform.Physics;

namespace Shoreline.Game.AutoPlay;

/// <summary>
/// The automatic player's way across the sand: a fine grid of the beach on which what is solid for the
/// attendant and every square it must not step on now are blocked, searched with A* and straightened by line of
/// sight. The guests' navigation grid cannot serve: it is coarser, knows no squares, and which squares must be
/// gone round changes with what is carried and with the target.
/// </summary>
internal sealed class AutoRoute
{
    private const float Sqrt2 = 1.41421356f;

    private readonly float _minX, _minZ, _cell, _inv;
    private readonly int _w, _h;
    private readonly bool[] _blocked;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _open;
    private readonly int[] _closed;
    private int _stamp;
    private (int Cell, float F)[] _heap;
    private int _heapCount;
    private readonly List<int> _cells;

    public AutoRoute(Bounds area, float cell)
    {
        _minX = area.Min.X;
        _minZ = area.Min.Z;
        _cell = cell;
        _inv = 1f / cell;
        _w = Math.Max(1, (int)MathF.Ceiling((area.Max.X - area.Min.X) * _inv));
        _h = Math.Max(1, (int)MathF.Ceiling((area.Max.Z - area.Min.Z) * _inv));
        var n = _w * _h;
        _blocked = new bool[n];
        _g = new float[n];
        _parent = new int[n];
        _open = new int[n];
        _closed = new int[n];
        // room for the longest way and the widest search up front: planning during play allocates nothing
        _cells = new List<int>(n);
        _heap = new (int, float)[n * 2];
    }

    /// <summary>Frees every cell before the blocked boxes are laid again.</summary>
    public void Clear() => Array.Clear(_blocked);

    /// <summary>Blocks every cell the box's rectangle on the sand reaches into, so a free cell's middle lies outside it by half a cell at least.</summary>
    public void Block(in Bounds box)
    {
        var i0 = Math.Max(0, (int)MathF.Floor((box.Min.X - _minX) * _inv));
        var i1 = Math.Min(_w - 1, (int)MathF.Ceiling((box.Max.X - _minX) * _inv) - 1);
        var j0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - _minZ) * _inv));
        var j1 = Math.Min(_h - 1, (int)MathF.Ceiling((box.Max.Z - _minZ) * _inv) - 1);
        for (var j = j0; j <= j1; j++)
            for (var i = i0; i <= i1; i++)
                _blocked[j * _w + i] = true;
    }

    public bool IsBlocked(Vector3 p)
    {
        var c = CellAt(p);
        return c < 0 || _blocked[c];
    }

    /// <summary>
    /// The corners of a way from <paramref name="from"/> to the free cell nearest <paramref name="to"/> (any free
    /// cell within <paramref name="reach"/> of it will do), <paramref name="from"/> left out; false when no free
    /// cell near the target can be reached. A start on a blocked cell first steps to the nearest free one.
    /// </summary>
    public bool Find(Vector3 from, Vector3 to, float reach, List<Vector3> corners)
    {
        corners.Clear();
        var start = CellAt(from);
        if (start < 0) start = NearestFree(Clamp(from));
        else if (_blocked[start]) start = NearestFree(from);
        var goal = CellAt(to);
        if (goal < 0 || _blocked[goal]) goal = NearestFree(Clamp(to));
        if (start < 0 || goal < 0) return false;
        if (!Search(start, goal, to, reach)) return false;

        // straighten: a corner is kept only where the next cell is out of clear sight of the last corner
        var y = from.Y;
        var startsBlocked = IsBlocked(from);
        var anchor = startsBlocked ? Centre(start, y) : new Vector3(from.X, y, from.Z);
        if (startsBlocked) corners.Add(anchor);
        var anchorIndex = 0;
        for (var k = 1; k < _cells.Count; k++)
        {
            var next = Centre(_cells[k], y);
            if (Clear(anchor, next)) continue;
            var keep = k - 1 > anchorIndex ? k - 1 : k; // a step that hugs a corner is kept as it is
            anchor = Centre(_cells[keep], y);
            anchorIndex = keep;
            corners.Add(anchor);
        }
        var end = Centre(_cells[^1], y);
        if (corners.Count == 0 || corners[^1] != end) corners.Add(end);
        return true;
    }

    /// <summary>Whether the straight walk between two points keeps to free cells.</summary>
    public bool Clear(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        var steps = (int)MathF.Ceiling(d.Length() * _inv * 4f);
        for (var s = 0; s <= steps; s++)
        {
            var t = steps == 0 ? 0f : s / (float)steps;
            var c = CellAt(new Vector3(a.X + d.X * t, 0f, a.Z + d.Y * t));
            if (c < 0 || _blocked[c]) return false;
        }
        return true;
    }

    private bool Search(int start, int goal, Vector3 target, float reach)
    {
        _cells.Clear();
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_open);
            Array.Clear(_closed);
            _stamp = 1;
        }
        var stamp = _stamp;
        var gx = goal % _w;
        var gz = goal / _w;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _open[start] = stamp;
        Push(start, Estimate(start % _w, start / _w, gx, gz));
        var reachSq = reach * reach;
        var found = -1;
        while (_heapCount > 0)
        {
            var c = Pop();
            if (_closed[c] == stamp) continue;
            _closed[c] = stamp;
            var cz = c / _w;
            var cx = c - cz * _w;
            if (c == goal || WithinReach(cx, cz, target, reachSq))
            {
                found = c;
                break;
            }
            // the eight neighbours in a fixed order (east, west, north, south, then the diagonals); a diagonal
            // step needs both sides it cuts past free, which are the straight neighbours' own answers
            var gc = _g[c];
            var east = Free(cx + 1, cz);
            var west = Free(cx - 1, cz);
            var north = Free(cx, cz + 1);
            var south = Free(cx, cz - 1);
            if (east) Reach(c, c + 1, cx + 1, cz, gc + 1f, gx, gz, stamp);
            if (west) Reach(c, c - 1, cx - 1, cz, gc + 1f, gx, gz, stamp);
            if (north) Reach(c, c + _w, cx, cz + 1, gc + 1f, gx, gz, stamp);
            if (south) Reach(c, c - _w, cx, cz - 1, gc + 1f, gx, gz, stamp);
            if (east && north && Free(cx + 1, cz + 1)) Reach(c, c + _w + 1, cx + 1, cz + 1, gc + Sqrt2, gx, gz, stamp);
            if (east && south && Free(cx + 1, cz - 1)) Reach(c, c - _w + 1, cx + 1, cz - 1, gc + Sqrt2, gx, gz, stamp);
            if (west && north && Free(cx - 1, cz + 1)) Reach(c, c + _w - 1, cx - 1, cz + 1, gc + Sqrt2, gx, gz, stamp);
            if (west && south && Free(cx - 1, cz - 1)) Reach(c, c - _w - 1, cx - 1, cz - 1, gc + Sqrt2, gx, gz, stamp);
        }
        if (found < 0) return false;
        for (var c = found; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        return true;
    }

    // a free neighbour n of c, at (nx, nz), reached with cost ng: opened, or given the shorter way
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reach(int c, int n, int nx, int nz, float ng, int gx, int gz, int stamp)
    {
        if (_closed[n] == stamp || (_open[n] == stamp && ng >= _g[n])) return;
        _open[n] = stamp;
        _g[n] = ng;
        _parent[n] = c;
        Push(n, ng + Estimate(nx, nz, gx, gz));
    }

    private bool WithinReach(int cx, int cz, Vector3 target, float reachSq)
    {
        var dx = _minX + (cx + 0.5f) * _cell - target.X;
        var dz = _minZ + (cz + 0.5f) * _cell - target.Z;
        return dx * dx + dz * dz <= reachSq;
    }

    // Octile distance in cells: exact on an open grid, so the first goal cell taken ends a shortest way.
    private static float Estimate(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return dx + dz + (Sqrt2 - 2f) * Math.Min(dx, dz);
    }

    /// <summary>The free cell nearest p, looked for in growing rings; -1 when the grid has none within a few metres.</summary>
    private int NearestFree(Vector3 p)
    {
        var ci = Math.Clamp((int)MathF.Floor((p.X - _minX) * _inv), 0, _w - 1);
        var cj = Math.Clamp((int)MathF.Floor((p.Z - _minZ) * _inv), 0, _h - 1);
        var best = -1;
        var bestD = float.MaxValue;
        for (var r = 0; r <= 24; r++)
        {
            for (var j = cj - r; j <= cj + r; j++)
                for (var i = ci - r; i <= ci + r; i++)
                {
                    if ((Math.Abs(i - ci) != r && Math.Abs(j - cj) != r) || !Free(i, j)) continue;
                    var dx = _minX + (i + 0.5f) * _cell - p.X;
                    var dz = _minZ + (j + 0.5f) * _cell - p.Z;
                    var d = dx * dx + dz * dz;
                    if (d < bestD)
                    {
                        bestD = d;
                        best = j * _w + i;
                    }
                }
            if (best >= 0 && MathF.Sqrt(bestD) <= r * _cell) break; // no cell of a further ring can be nearer
        }
        return best;
    }

    private Vector3 Clamp(Vector3 p) =>
        new(Math.Clamp(p.X, _minX, _minX + _w * _cell - 1e-3f), p.Y, Math.Clamp(p.Z, _minZ, _minZ + _h * _cell - 1e-3f));

    private bool Free(int x, int z) => (uint)x < (uint)_w && (uint)z < (uint)_h && !_blocked[z * _w + x];

    private int CellAt(Vector3 p)
    {
        var fx = (p.X - _minX) * _inv;
        var fz = (p.Z - _minZ) * _inv;
        if (!(fx >= 0f && fz >= 0f && fx < _w && fz < _h)) return -1;
        return (int)fz * _w + (int)fx;
    }

    private Vector3 Centre(int cell, float y) => new(_minX + (cell % _w + 0.5f) * _cell, y, _minZ + (cell / _w + 0.5f) * _cell);

    private void Push(int cell, float f)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var i = _heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (_heap[p].F <= f) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = (cell, f);
    }

    private int Pop()
    {
        var top = _heap[0].Cell;
        var last = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= _heapCount) break;
            var child = l + 1 < _heapCount && _heap[l + 1].F < _heap[l].F ? l + 1 : l;
            if (_heap[child].F >= last.F) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }
}
