using System.Numerics;
using Raylib_cs;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// Draws a frame's geometry with the lit shader: the floor's layers without a depth test, the opaque pass,
/// then the see-through pass (ground shadows, glass, particles) without depth writes. Each pass is one vertex
/// stream in a dynamic buffer, usually one call, and each is built just before it is drawn, so the floor is
/// sent on to the rasteriser while the passes over it are still being built.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int CullFront = 0, CullBack = 1;

    private readonly LitShader _shader = new();
    private readonly SceneGeometry _geometry = new();
    private readonly Stream _ground = new(), _opaque = new(), _transparent = new(), _hidden = new();

    public bool ShaderValid => _shader.IsValid;

    /// <summary>Draw calls issued by the last frame.</summary>
    public int DrawCalls { get; private set; }

    public SceneGeometry Geometry => _geometry;

    /// <summary>Draws the list; <paramref name="tint"/> (alpha 0: none) is laid over it as the shader lights it.</summary>
    public void Draw(DrawList list, RenderCamera camera, Shoreline.Platform.Color tint = default)
    {
        DrawCalls = 0;
        _geometry.BuildGround(list, camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        var bg = list.Background;
        _shader.SetFrame(camera.ViewProjection, camera.Position, new Vector3(bg.R / 255f, bg.G / 255f, bg.B / 255f), 70f, 220f,
            new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f));

        // The view keeps the game's +X on the right, which turns outward faces clockwise on screen.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        // Blending costs a read of every covered pixel; the opaque pass does not need it.
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(_shader.OpaqueId);
        // The floor lies under everything: painted in order, it needs no depth test, which saves the
        // per-sample depth reads and writes over most of the screen.
        if (_geometry.Ground.IndexCount > 0)
        {
            Rlgl.DisableDepthTest();
            DrawBatch(_ground, _geometry.Ground);
            Rlgl.EnableDepthTest();
            // the floor covers most of the screen: the rasteriser fills it while the rest is built here
            ScreenClear.Flush();
            Rlgl.EnableShader(_shader.OpaqueId); // sending rlgl's own batch on unbinds the program
        }
        _geometry.BuildOpaque(list, camera);
        DrawBatch(_opaque, _geometry.Opaque);
        if (_geometry.Hidden.IndexCount > 0) DrawHidden(list, camera, tint);
        _geometry.BuildTransparent(list, camera);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.EnableShader(_shader.BlendedId);
        DrawBatch(_transparent, _geometry.Transparent);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);

        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    // A figure that must stay findable is drawn after the rest of the opaque pass: first in one flat colour
    // only where something already drawn lies nearer (the depth test turned round, no depth written), then as
    // it is, over the flat shape wherever nothing hides it.
    private void DrawHidden(DrawList list, RenderCamera camera, Shoreline.Platform.Color tint)
    {
        var drawn = false; // the figure's vertices are uploaded once for both draws
        if (DepthFunc.TryGet(out var was))
        {
            var bg = list.Background;
            var fog = new Vector3(bg.R / 255f, bg.G / 255f, bg.B / 255f);
            var flat = list.HiddenColor;
            _shader.SetFrame(camera.ViewProjection, camera.Position, fog, 70f, 220f, new Vector4(flat.R / 255f, flat.G / 255f, flat.B / 255f, 1f));
            Rlgl.EnableShader(_shader.OpaqueId);
            Rlgl.DisableDepthMask();
            DepthFunc.Set(DepthFunc.Greater);
            DrawBatch(_hidden, _geometry.Hidden);
            drawn = true;
            DepthFunc.Set(was);
            Rlgl.EnableDepthMask();
            _shader.SetFrame(camera.ViewProjection, camera.Position, fog, 70f, 220f,
                new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f));
            Rlgl.EnableShader(_shader.OpaqueId);
        }
        DrawBatch(_hidden, _geometry.Hidden, upload: !drawn);
    }

    private void DrawBatch(Stream stream, GeometryBatch batch, bool upload = true)
    {
        if (batch.IndexCount == 0) return;
        if (upload) stream.Upload(batch);
        else Rlgl.EnableVertexArray(stream.Vao);
        for (var c = 0; c < batch.ChunkCount; c++)
        {
            var chunk = batch.Chunk(c);
            stream.Point(chunk.FirstVertex);
            Rlgl.DrawVertexArrayElements(chunk.FirstIndex, chunk.IndexCount, null);
            DrawCalls++;
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// The depth comparison, which raylib does not wrap: called straight from the system's OpenGL library. Where
    /// that library cannot be reached the hidden figures are simply not drawn through.
    /// </summary>
    private static class DepthFunc
    {
        public const int Greater = 0x0204;
        private const int GlDepthFunc = 0x0B74;
        private static bool _broken;

        public static bool TryGet(out int func)
        {
            func = 0;
            if (_broken) return false;
            try
            {
                int v;
                if (OperatingSystem.IsWindows()) Windows.glGetIntegerv(GlDepthFunc, &v);
                else if (OperatingSystem.IsMacOS()) Mac.glGetIntegerv(GlDepthFunc, &v);
                else Linux.glGetIntegerv(GlDepthFunc, &v);
                func = v;
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _broken = true;
                return false;
            }
        }

        public static void Set(int func)
        {
            if (OperatingSystem.IsWindows()) Windows.glDepthFunc(func);
            else if (OperatingSystem.IsMacOS()) Mac.glDepthFunc(func);
            else Linux.glDepthFunc(func);
        }

        private static class Linux
        {
            [System.Runtime.InteropServices.DllImport("libGL.so.1")] public static extern void glDepthFunc(int func);
            [System.Runtime.InteropServices.DllImport("libGL.so.1")] public static extern void glGetIntegerv(int name, int* value);
        }

        private static class Windows
        {
            [System.Runtime.InteropServices.DllImport("opengl32.dll")] public static extern void glDepthFunc(int func);
            [System.Runtime.InteropServices.DllImport("opengl32.dll")] public static extern void glGetIntegerv(int name, int* value);
        }

        private static class Mac
        {
            [System.Runtime.InteropServices.DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL")] public static extern void glDepthFunc(int func);
            [System.Runtime.InteropServices.DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL")] public static extern void glGetIntegerv(int name, int* value);
        }
    }

    /// <summary>A vertex array with a dynamic vertex and index buffer that grow to the largest frame seen.</summary>
    private sealed class Stream
    {
        public uint Vao, Vbo, Ebo;
        private int _vertexCapacity, _indexCapacity;

        public void Upload(GeometryBatch batch)
        {
            if (batch.VertexCount > _vertexCapacity || batch.IndexCount > _indexCapacity) Grow(batch.VertexCount, batch.IndexCount);
            // The index buffer belongs to the vertex array, so that is bound first.
            Rlgl.EnableVertexArray(Vao);
            fixed (BatchVertex* v = batch.Vertices)
                Rlgl.UpdateVertexBuffer(Vbo, v, batch.VertexCount * BatchVertex.Stride, 0);
            fixed (ushort* i = batch.Indices)
                Rlgl.UpdateVertexBufferElements(Ebo, i, batch.IndexCount * sizeof(ushort), 0);
        }

        private void Grow(int vertices, int indices)
        {
            if (Vao != 0)
            {
                Rlgl.UnloadVertexArray(Vao);
                Rlgl.UnloadVertexBuffer(Vbo);
                Rlgl.UnloadVertexBuffer(Ebo);
            }
            _vertexCapacity = Math.Max(vertices * 3 / 2, 16384);
            _indexCapacity = Math.Max(indices * 3 / 2, 32768);
            Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(Vao);
            Vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity * BatchVertex.Stride, true);
            Ebo = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(ushort), true);
            for (uint a = 0; a < 4; a++) Rlgl.EnableVertexAttribute(a);
            Point(0);
            Rlgl.DisableVertexArray();
        }

        /// <summary>Points the attributes at a chunk's first vertex (16-bit indices count from there).</summary>
        public void Point(int firstVertex)
        {
            var b = firstVertex * BatchVertex.Stride;
            Rlgl.EnableVertexBuffer(Vbo);
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, BatchVertex.Stride, b);
            Rlgl.SetVertexAttribute(1, 3, GlFloat, false, BatchVertex.Stride, b + 12);
            Rlgl.SetVertexAttribute(2, 4, GlUnsignedByte, true, BatchVertex.Stride, b + 24);
            Rlgl.SetVertexAttribute(3, 3, GlFloat, false, BatchVertex.Stride, b + 28);
        }

        public void Dispose()
        {
            if (Vao == 0) return;
            Rlgl.UnloadVertexArray(Vao);
            Rlgl.UnloadVertexBuffer(Vbo);
            Rlgl.UnloadVertexBuffer(Ebo);
            Vao = 0;
        }
    }

    public void Dispose()
    {
        _ground.Dispose();
        _opaque.Dispose();
        _transparent.Dispose();
        _hidden.Dispose();
        _shader.Dispose();
    }
}
