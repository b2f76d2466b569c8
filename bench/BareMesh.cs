using System.Numerics;
using Raylib_cs;
using Shoreline.Desktop.Rendering;

namespace Shoreline.Bench;

/// <summary>
/// "Just the triangles": what a game frame drew in 3D, frozen into one static mesh (its vertices uploaded once)
/// and drawn in one call with the game's lit shader from the same camera, over the game's clear. The floor of
/// what that many triangles cost to rasterise in this window, with none of the game's preparation. The mesh
/// keeps the corners the frame shared between triangles, as the game sends them: unshared, each triangle's
/// corners are lit three times over, and the software renderer's vertex stage costs the yardstick about a
/// millisecond the game does not pay.
/// </summary>
internal sealed unsafe class BareMesh : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, CullFront = 0;

    private readonly LitShader _shader = new();
    private readonly uint _vao, _vbo, _ebo;
    private readonly Matrix4x4 _viewProjection;
    private readonly Vector3 _eye, _fog;
    private readonly Raylib_cs.Color _clear;

    public BareMesh(FrameRenderer renderer)
    {
        var geometry = renderer.Geometry;
        var vertices = new List<BatchVertex>();
        var indices = new List<ushort>();
        foreach (var batch in new[] { geometry.Ground, geometry.Opaque, geometry.Transparent })
        {
            for (var c = 0; c < batch.ChunkCount; c++)
            {
                var chunk = batch.Chunk(c);
                // 16-bit indices, as the game's passes use
                if (vertices.Count + chunk.VertexCount > GeometryBatch.MaxChunkVertices)
                    throw new InvalidOperationException($"the frame has more than {GeometryBatch.MaxChunkVertices} vertices: one call cannot index them");
                var first = vertices.Count;
                for (var v = 0; v < chunk.VertexCount; v++) vertices.Add(batch.Vertices[chunk.FirstVertex + v]);
                for (var i = 0; i < chunk.IndexCount; i++) indices.Add((ushort)(first + batch.Indices[chunk.FirstIndex + i]));
            }
        }
        Triangles = indices.Count / 3;
        var camera = renderer.Camera;
        _viewProjection = camera.ViewProjection;
        _eye = camera.Position;
        var bg = renderer.DrawList.Background;
        _fog = new Vector3(bg.R / 255f, bg.G / 255f, bg.B / 255f);
        var clear = renderer.DrawList.ClearColor;
        _clear = new Raylib_cs.Color(clear.R, clear.G, clear.B, (byte)255);

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        var data = vertices.ToArray();
        fixed (BatchVertex* v = data) _vbo = Rlgl.LoadVertexBuffer(v, data.Length * BatchVertex.Stride, false);
        for (uint a = 0; a < 4; a++) Rlgl.EnableVertexAttribute(a);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, BatchVertex.Stride, 0);
        Rlgl.SetVertexAttribute(1, 3, GlFloat, false, BatchVertex.Stride, 12);
        Rlgl.SetVertexAttribute(2, 4, GlUnsignedByte, true, BatchVertex.Stride, 24);
        Rlgl.SetVertexAttribute(3, 3, GlFloat, false, BatchVertex.Stride, 28);
        var elements = indices.ToArray();
        fixed (ushort* i = elements) _ebo = Rlgl.LoadVertexBufferElement(i, elements.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    public int Triangles { get; }

    public void Frame()
    {
        Raylib.BeginDrawing();
        ScreenClear.Clear(_clear);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        _shader.SetFrame(_viewProjection, _eye, _fog, 70f, 220f, Vector4.Zero);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(_shader.OpaqueId);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(0, Triangles * 3, null);
        Rlgl.DisableVertexArray();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(1);
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        _shader.Dispose();
    }
}
