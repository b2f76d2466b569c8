using System.Numerics;

namespace Shoreline.Platform.Navigation;

/// <summary>
/// Paths: the A* cells turned into corners and straightened by line of sight, and, for a destination that cannot
/// be reached exactly, the nearest free point to it on a footprint's or the area's edge.
/// </summary>
public sealed partial class NavigationWorld
{
    // Edge lines near a destination that cannot be reached exactly, for its nearest free point.
    private float[] _linesX = new float[16];
    private float[] _linesZ = new float[16];
    private int _lineCountX, _lineCountZ;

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
}
