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
/// Before any <see cref="Build"/> there is no grid and agents walk straight to their destinations. The grid, the
/// search and the paths have files of their own (NavigationWorld.Grid.cs, .Search.cs, .Paths.cs).
/// </summary>
public sealed partial class NavigationWorld
{
    private const int MaxCells = 4_000_000;

    private readonly Scene _scene;
    private readonly List<NavAgent> _agents = new();
    private readonly List<NavObstacle> _obstacles = new();

    private bool _built;
    private bool _dirty;
    private float _minX, _minZ, _cell = 0.5f, _invCell = 2f;
    private int _w, _h;
    private bool[] _walkable = Array.Empty<bool>();
    private int[] _component = Array.Empty<int>();

    // Footprints in effect at the last rebuild, in obstacle order, to notice changes.
    private NavRect[] _footprints = new NavRect[16];
    private int _footprintCount;

    // What the scene's counts stood at when the obstacles were last looked over: while none of them moved, no
    // removal is pending and no obstacle's box was set, nothing can have changed.
    private long _lookedAtPoses = -1;
    private int _lookedAtStructure = -1;
    internal bool obstacleBoxSet;

    private Vector3[] _nodes = new Vector3[256];
    private Vector3[] _scratch = new Vector3[32];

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
            o.transform.watched = true;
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
        if (_dirty || (ObstaclesMayHaveChanged() && ObstaclesChanged())) Rebuild();
        // every footprint in effect has just been read, so its transform tells the scene of its next change
        _lookedAtPoses = _scene.watchedPoseChanges;
        _lookedAtStructure = _scene.structureChanges;
        obstacleBoxSet = false;
        return true;
    }

    private bool ObstaclesMayHaveChanged() =>
        obstacleBoxSet || _scene.HasPendingRemovals || _lookedAtPoses != _scene.watchedPoseChanges || _lookedAtStructure != _scene.structureChanges;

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

    internal static void EnsureCapacity<T>(ref T[] buffer, int needed)
    {
        if (buffer.Length >= needed) return;
        var size = Math.Max(16, buffer.Length);
        while (size < needed) size *= 2;
        Array.Resize(ref buffer, size);
    }
}
