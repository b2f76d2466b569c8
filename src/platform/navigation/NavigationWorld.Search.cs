namespace Shoreline.Platform.Navigation;

/// <summary>A* over the grid's cells, its open list a binary heap with a tie order that never depends on the heap's shape.</summary>
public sealed partial class NavigationWorld
{
    private const float Sqrt2 = 1.41421356f;

    // Search buffers; a stamp per search saves clearing them.
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _openStamp = Array.Empty<int>();
    private int[] _closedStamp = Array.Empty<int>();
    private int _search;
    private HeapNode[] _heap = new HeapNode[256];
    private int _heapCount;
    private int[] _cells = new int[256];

    // The last few searches and the cells they gave: the same cells on the same grid give the same path, and a
    // guide asking again as the attendant walks, or agents sent the same way, often ask for one just made.
    private const int KeptSearches = 4;
    private readonly int[] _keptStart = new int[KeptSearches], _keptGoal = new int[KeptSearches], _keptVersion = new int[KeptSearches], _keptCount = new int[KeptSearches];
    private readonly int[][] _keptCells = { Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>() };
    private int _keptNext;

    /// <summary>A* from start to goal (the same component); leaves the cells in order in _cells and returns their count.</summary>
    private int Search(int start, int goal)
    {
        if (start == goal)
        {
            _cells[0] = start;
            return 1;
        }
        for (var k = 0; k < KeptSearches; k++)
        {
            if (_keptCount[k] == 0 || _keptStart[k] != start || _keptGoal[k] != goal || _keptVersion[k] != Version) continue;
            var n = _keptCount[k];
            EnsureCapacity(ref _cells, n);
            Array.Copy(_keptCells[k], _cells, n);
            return n;
        }
        var len = SearchAfresh(start, goal);
        var slot = _keptNext;
        _keptNext = (slot + 1) % KeptSearches;
        if (_keptCells[slot].Length < len) _keptCells[slot] = new int[Math.Max(len, 2 * _keptCells[slot].Length)];
        Array.Copy(_cells, _keptCells[slot], len);
        (_keptStart[slot], _keptGoal[slot], _keptVersion[slot], _keptCount[slot]) = (start, goal, Version, len);
        return len;
    }

    private int SearchAfresh(int start, int goal)
    {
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

    private readonly record struct HeapNode(int Cell, float F, float G);
}
