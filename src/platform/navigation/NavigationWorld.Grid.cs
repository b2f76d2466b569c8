/*
 * Turns world positions into cells of a row-major grid (index = z * _w + x) and answers which
 * ground is walkable, connected and visible. A rebuild first sets the cells walkable, then blocks
 * those under each footprint, then derives the moves and finally the component labels, both of
 * which read the finished walkable flags. The path search trusts the stored moves without checking
 * bounds again, and path building compares component labels to decide whether a destination can be
 * reached. Those tables must therefore be remade together whenever walkability changes.
 */
using System.Numerics;

namespace Shoreline.Platform.Navigation;

/// <summary>The grid itself: blocked cells, the moves allowed from each, connected regions, nearest cells and line of sight.</summary>
public sealed partial class NavigationWorld
{
    // Per cell, a bit for each of the eight moves allowed from it (diagonals only with both sides free).
    private byte[] _moves = Array.Empty<byte>();
    /// <summary>
    /// Index change for each move, filled by Build for the current width; entry d must match Dx[d]
    /// and Dz[d].
    /// </summary>
    private readonly int[] _offsets = new int[8];

    // The four sides first, then the diagonals.
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    /// <summary>
    /// The order is shared: bit d of _moves, _offsets[d] and these arrays mean the same move, the
    /// search charges Sqrt2 from d = 4 on, and LabelComponents uses just the first four.
    /// </summary>
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>The walkable cell nearest to p (of the given component, or any when -1); -1 when there is none.</summary>
    private int Nearest(Vector3 p, int component)
    {
        var qx = Math.Clamp(p.X, _minX, _minX + _w * _cell);
        var qz = Math.Clamp(p.Z, _minZ, _minZ + _h * _cell);
        // Squared distance from p to the grid's rectangle, zero when p is inside; it feeds the
        // bound that ends the search.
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
                // A centre on ring r is at least r - 0.5 cells from the clamped point along one
                // axis. With 0.5 cells and r = 2 that is 0.75, so once outside + 0.5625 exceeds
                // bestD no further ring can win. Stopping at the first hit would be wrong, as a
                // ring's corner can be farther than the next ring's side.
                var lb = MathF.Max(0f, (r - 0.5f) * _cell);
                if (outside + lb * lb > bestD) break;
            }
            for (var j = j0 - r; j <= j0 + r; j++)
            {
                if (j < 0 || j >= _h) continue;
                var edgeRow = j == j0 - r || j == j0 + r;
                // Inner rows touch the ring only at its two ends, so the step jumps from i0 - r
                // straight to i0 + r.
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
        // In cell units the borders fall on whole numbers. An end exactly on the far edge floors
        // to _w or _h and so counts as not free.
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
        // tMax is the fraction of the segment at which the next border is met, tDelta the fraction
        // per cell. From x = 0.25 to 2.25, dx is 2, so tMaxX starts at 0.375 and grows by 0.5. An
        // axis without movement stays at infinity and is never stepped.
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
                // A corner crossing moves along both axes, so it uses two of the budget's
                // single-cell steps.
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

    /// <summary>
    /// A footprint that merely touches a cell's border leaves that cell free: with 0.5 cells from
    /// _minX = 0, a span of 1 to 2 blocks columns 2 and 3. A footprint wholly outside gives an
    /// empty range.
    /// </summary>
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
                    // The array is reused between rebuilds, so old bits must be cleared here.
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
        // Each cell is queued at most once, so n entries suffice; the labelling overwrites
        // whatever parents a search left.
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
                    // Labelled on queueing, not on removal, so that a second neighbour cannot
                    // queue it again.
                    _component[nc] = label;
                    queue[tail++] = nc;
                }
            }
            label++;
        }
    }

    /// <summary>
    /// The casts turn negative coordinates into huge values, so one comparison per axis covers both
    /// ends before the array is read.
    /// </summary>
    private bool Free(int x, int z) => (uint)x < (uint)_w && (uint)z < (uint)_h && _walkable[z * _w + x];

    private int CellAt(Vector3 p)
    {
        var fx = (p.X - _minX) * _invCell;
        var fz = (p.Z - _minZ) * _invCell;
        // Tested before the cast, which would truncate -0.3 to cell 0; the negated form also sends
        // NaN to -1.
        if (!(fx >= 0f && fz >= 0f && fx < _w && fz < _h)) return -1;
        return (int)fz * _w + (int)fx;
    }

    private Vector3 CellMin(int cell) => new(_minX + cell % _w * _cell, 0f, _minZ + cell / _w * _cell);

    private Vector3 Centre(int cell, float y) =>
        new(_minX + (cell % _w + 0.5f) * _cell, y, _minZ + (cell / _w + 0.5f) * _cell);
}
