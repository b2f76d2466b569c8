using System.Numerics;
using System.Runtime.InteropServices;
using Shoreline.Platform;
using Shoreline.Platform.Rendering;

namespace Shoreline.Desktop.Rendering;

/// <summary>A vertex as the GPU takes it: world position and normal, colour, and (shading mode, u, v).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct BatchVertex
{
    public const int Stride = 40;

    public Vector3 Position;
    public Vector3 Normal;
    /// <summary>RGBA bytes in memory order.</summary>
    public uint Color;
    /// <summary>X: the <see cref="ShadeMode"/>; Y, Z: position on a soft disc, -1..1 across it.</summary>
    public Vector3 Extra;
}

/// <summary>A run of vertices and indices drawn by one call (16-bit indices relative to its first vertex).</summary>
public readonly record struct BatchChunk(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

/// <summary>
/// Every instance of a pass merged into one vertex stream, transformed to world space on the CPU. Software
/// OpenGL pays tens of microseconds for each draw call and for each instance of an instanced draw, so a whole
/// pass goes out in one call (more only past 65,535 vertices). Buffers grow as needed and are reused.
/// </summary>
public sealed class GeometryBatch
{
    public const int MaxChunkVertices = 65535;

    private BatchVertex[] _vertices = new BatchVertex[8192];
    private ushort[] _indices = new ushort[16384];
    private BatchChunk[] _chunks = new BatchChunk[8];
    private int _chunkCount;
    private int _chunkVertex, _chunkIndex;

    public BatchVertex[] Vertices => _vertices;
    public ushort[] Indices => _indices;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int ChunkCount => _chunkCount + (VertexCount > _chunkVertex ? 1 : 0);

    public BatchChunk Chunk(int i) =>
        i < _chunkCount ? _chunks[i] : new BatchChunk(_chunkVertex, VertexCount - _chunkVertex, _chunkIndex, IndexCount - _chunkIndex);

    public void Clear()
    {
        VertexCount = IndexCount = 0;
        _chunkCount = 0;
        _chunkVertex = _chunkIndex = 0;
    }

    private int[] _remap = new int[256];

    /// <summary>Appends one instance of a mesh: only its triangles that face the eye, and only the vertices those use.</summary>
    public void Add(MeshArrays mesh, in Matrix4x4 world, Color color, ShadeMode mode)
    {
        var nv = mesh.Positions.Length;
        var ni = mesh.Indices.Length;
        if (VertexCount - _chunkVertex + nv > MaxChunkVertices) CloseChunk();
        Reserve(nv, ni);
        if (_remap.Length < nv) _remap = new int[nv];
        var remap = _remap;
        for (var i = 0; i < nv; i++) remap[i] = -1;

        // Normals go through the inverse transpose so squashed shapes still shade right; the same inverse
        // takes the eye into the mesh's own space, where each triangle's facing is one dot product with its
        // plane, and only the corners of the triangles kept are transformed.
        var linear = new Matrix4x4(world.M11, world.M12, world.M13, 0f, world.M21, world.M22, world.M23, 0f, world.M31, world.M32, world.M33, 0f, 0f, 0f, 0f, 1f);
        var invertible = Matrix4x4.Invert(linear, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var rgba = (uint)color.R | (uint)color.G << 8 | (uint)color.B << 16 | (uint)color.A << 24;
        var modeValue = (float)(int)mode;
        var disc = mode == ShadeMode.SoftDisc;
        // A mirroring matrix turns the winding round; the triangles are turned back so culling still holds.
        var mirrored = world.GetDeterminant() < 0f;
        var cull = Eye.HasValue && invertible;
        var eye = cull ? Vector3.Transform(Eye.GetValueOrDefault() - world.Translation, inv) : default;

        var m = world; // the corners are transformed in Emit, which cannot read an in parameter
        var positions = mesh.Positions;
        var planes = mesh.Planes;
        var src = mesh.Indices;
        var dst = _indices;
        var at = IndexCount;
        var used = 0;
        var first = VertexCount;
        var offset = VertexCount - _chunkVertex;
        for (var t = 0; t < ni; t += 3)
        {
            // Faces turned away from the eye are dropped here, where it is cheaper than in software OpenGL
            // (facing does not change under the instance's matrix, mirrored or not).
            if (cull && Vector4.Dot(planes[t / 3], new Vector4(eye, 1f)) <= 0f) continue;
            int i0 = src[t], i1 = src[mirrored ? t + 2 : t + 1], i2 = src[mirrored ? t + 1 : t + 2];
            dst[at++] = Emit(i0);
            dst[at++] = Emit(i1);
            dst[at++] = Emit(i2);
        }
        VertexCount = first + used;
        IndexCount = at;

        ushort Emit(int k)
        {
            if (remap[k] < 0)
            {
                remap[k] = used;
                ref var o = ref _vertices[first + used];
                used++;
                var p = positions[k];
                o.Position = Vector3.Transform(p, m);
                var n = Vector3.TransformNormal(mesh.Normals[k], normalMatrix);
                var len = n.Length();
                o.Normal = len > 1e-12f ? n / len : Vector3.UnitY;
                o.Color = rgba;
                o.Extra = disc ? new Vector3(modeValue, p.X * 2f, p.Z * 2f) : new Vector3(modeValue, 0f, 0f);
            }
            return (ushort)(remap[k] + offset);
        }
    }

    /// <summary>When set, triangles facing away from this point are left out.</summary>
    public Vector3? Eye { get; set; }

    private void CloseChunk()
    {
        if (VertexCount == _chunkVertex) return;
        if (_chunkCount == _chunks.Length) Array.Resize(ref _chunks, _chunks.Length * 2);
        _chunks[_chunkCount++] = new BatchChunk(_chunkVertex, VertexCount - _chunkVertex, _chunkIndex, IndexCount - _chunkIndex);
        _chunkVertex = VertexCount;
        _chunkIndex = IndexCount;
    }

    private void Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indices));
    }
}

/// <summary>A primitive mesh as flat arrays, for fast copying into batches.</summary>
public sealed class MeshArrays
{
    public MeshArrays(PrimitiveMesh mesh)
    {
        Positions = mesh.Positions.ToArray();
        Normals = mesh.Normals.ToArray();
        Indices = mesh.Indices.ToArray();
        Planes = new Vector4[Indices.Length / 3];
        for (var t = 0; t < Planes.Length; t++)
        {
            var a = Positions[Indices[3 * t]];
            var n = Vector3.Cross(Positions[Indices[3 * t + 1]] - a, Positions[Indices[3 * t + 2]] - a);
            Planes[t] = new Vector4(n, -Vector3.Dot(n, a));
        }
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }

    /// <summary>Each triangle's plane (outward normal, unnormalised, and offset): a point sees its front when the dot product is positive.</summary>
    public Vector4[] Planes { get; }

    /// <summary>The unit meshes of every shape (indexed by <see cref="Shape"/>) at every level of detail.</summary>
    public static MeshArrays[][] All { get; } = BuildAll();

    private static MeshArrays[][] BuildAll()
    {
        var all = new MeshArrays[DrawList.MeshCount][];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = new MeshArrays[PrimitiveMesh.DetailLevels];
            for (var d = 0; d < PrimitiveMesh.DetailLevels; d++) all[i][d] = new MeshArrays(PrimitiveMesh.For((Shape)i, d));
        }
        return all;
    }
}

/// <summary>
/// Turns a frame's draw list into its three passes: the floor's layers, the opaque things standing on them,
/// then the see-through ones (ground shadows first).
/// </summary>
public sealed class SceneGeometry
{
    private readonly MeshArrays[][] _meshes = MeshArrays.All;

    /// <summary>Below this many pixels of round radius a shape uses its coarsest mesh; above the next, its finest.</summary>
    public const float CoarsePixels = 8f, FinePixels = 40f;

    /// <summary>The level of detail for a shape whose round radius spans this many pixels.</summary>
    public static int DetailFor(float screenRadius) => screenRadius < CoarsePixels ? 0 : screenRadius < FinePixels ? 1 : 2;

    private MeshArrays Mesh(int shape, in Matrix4x4 w, RenderCamera? camera) =>
        _meshes[shape][camera == null ? 1 : DetailFor(camera.ScreenRadius(w.Translation, RoundRadius(w)))];

    public GeometryBatch Ground { get; } = new();
    public GeometryBatch Opaque { get; } = new();
    public GeometryBatch Transparent { get; } = new();

    /// <summary>Figures that show through what hides them: drawn flat where something lies in front, then as they are.</summary>
    public GeometryBatch Hidden { get; } = new();

    /// <summary>Instances left out last frame because the camera could not see them.</summary>
    public int Culled { get; private set; }

    /// <summary>Builds the passes; with a camera, instances wholly outside its view are left out.</summary>
    public void Build(DrawList list, RenderCamera? camera = null)
    {
        BuildGround(list, camera);
        BuildOpaque(list, camera);
        BuildTransparent(list, camera);
    }

    /// <summary>The first pass (it also starts the frame's count of culled instances); the passes go in this order.</summary>
    public void BuildGround(DrawList list, RenderCamera? camera = null)
    {
        Ground.Clear();
        Opaque.Clear();
        Transparent.Clear();
        Hidden.Clear();
        Ground.Eye = Opaque.Eye = Transparent.Eye = Hidden.Eye = camera?.Position;
        Culled = 0;
        AddGround(list, camera);
    }

    public void BuildOpaque(DrawList list, RenderCamera? camera = null)
    {
        AddOpaque(list, camera);
        for (var s = 0; s < DrawList.MeshCount; s++) AddAll(Hidden, s, list.Hidden[s], camera);
    }

    public void BuildTransparent(DrawList list, RenderCamera? camera = null)
    {
        AddAll(Transparent, (int)Shape.Plane, list.Shadows, camera);
        for (var s = 0; s < DrawList.MeshCount; s++) AddAll(Transparent, s, list.Transparent[s], camera);
    }

    private struct Entry
    {
        public int Shape;
        public int Index;
        public int Detail;
    }

    private Entry[] _entries = new Entry[1024];
    private float[] _keys = new float[1024];
    private int[] _order = new int[1024];

    /// <summary>
    /// Opaque instances go near to far by how far back each reaches: props nearest the eye first, large things
    /// reaching far back last, so the depth test skips what stands behind something drawn.
    /// </summary>
    private void AddOpaque(DrawList list, RenderCamera? camera) => AddSorted(Opaque, list.Opaque, camera, floor: false);

    /// <summary>
    /// The floor's layers go lowest top first, each painting over those below it: without a depth test the
    /// order is what makes the foam lie on the sea and the sand patches under the paths.
    /// </summary>
    private void AddGround(DrawList list, RenderCamera? camera) => AddSorted(Ground, list.Ground, camera, floor: true);

    private void AddSorted(GeometryBatch batch, InstanceList[] lists, RenderCamera? camera, bool floor)
    {
        var n = 0;
        for (var s = 0; s < DrawList.MeshCount; s++)
        {
            var instances = lists[s];
            for (var i = 0; i < instances.Count; i++)
            {
                ref readonly var w = ref instances.World(i);
                var r = BoundingRadius(w);
                if (camera != null && !camera.SeesSphere(w.Translation, r))
                {
                    Culled++;
                    continue;
                }
                if (n == _entries.Length)
                {
                    Array.Resize(ref _entries, n * 2);
                    Array.Resize(ref _keys, n * 2);
                    Array.Resize(ref _order, n * 2);
                }
                var detail = camera == null ? 1 : DetailFor(camera.ScreenRadius(w.Translation, RoundRadius(w)));
                _entries[n] = new Entry { Shape = s, Index = i, Detail = detail };
                // a floor layer by its highest point (the order it was added in breaks ties); anything else by how far back it reaches
                _keys[n] = floor ? w.M42 + 0.5f * (MathF.Abs(w.M12) + MathF.Abs(w.M22) + MathF.Abs(w.M32)) + n * 1e-6f
                    : camera == null ? r : camera.DepthOf(w.Translation) + r;
                _order[n] = n;
                n++;
            }
        }
        // Keys and an index array: sorting with a comparer object would allocate every frame.
        Array.Sort(_keys, _order, 0, n);
        for (var k = 0; k < n; k++)
        {
            var e = _entries[_order[k]];
            var instances = lists[e.Shape];
            batch.Add(_meshes[e.Shape][e.Detail], instances.World(e.Index), instances.ColorOf(e.Index), instances.ModeOf(e.Index));
        }
    }

    private void AddAll(GeometryBatch batch, int shape, InstanceList instances, RenderCamera? camera)
    {
        for (var i = 0; i < instances.Count; i++)
        {
            ref readonly var w = ref instances.World(i);
            var r = BoundingRadius(w);
            if (camera != null && !camera.SeesSphere(w.Translation, r))
            {
                Culled++;
                continue;
            }
            batch.Add(Mesh(shape, w, camera), w, instances.ColorOf(i), instances.ModeOf(i));
        }
    }

    /// <summary>Radius of a sphere round a unit primitive under this matrix (every unit mesh fits the unit cube).</summary>
    public static float BoundingRadius(in Matrix4x4 w) => 0.5f * MathF.Sqrt(
        w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13 +
        w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23 +
        w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33);

    /// <summary>
    /// Radius of the round part of a unit primitive under this matrix: round shapes turn about their Y axis,
    /// so the segments round it are seen across X and Z. A tall thin pole needs no more of them than its
    /// width shows, however long it is.
    /// </summary>
    public static float RoundRadius(in Matrix4x4 w) => 0.5f * MathF.Sqrt(MathF.Max(
        w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13,
        w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33));

    /// <summary>Draw calls the passes need.</summary>
    public int DrawCalls => Ground.ChunkCount + Opaque.ChunkCount + Transparent.ChunkCount + 2 * Hidden.ChunkCount;
}
