/*
 * Checks the path from unit shapes to the vertex and index lists that get drawn. PrimitiveMesh and
 * its array form MeshArrays supply each shape at several detail levels; GeometryBatch moves them
 * into world space, drops triangles turned away from its Eye and splits the result into chunks.
 * SceneGeometry builds on that: from a DrawList and a camera it fills the ground, opaque and
 * transparent batches, sorts what goes into them and counts what it culled. The tests read the
 * finished vertices and indices directly, so no window or graphics device is needed. Colours are
 * compared as packed numbers with red in the lowest byte.
 */
using System.Numerics;
using Shoreline.Desktop.Rendering;
using Shoreline.Platform;
using Shoreline.Platform.Rendering;

namespace Shoreline.Tests.Desktop.Rendering;

public sealed class GeometryTests
{
    /// <summary>
    /// The rows for the mesh test below. xUnit finds this member by name and needs it public and
    /// static; a shape missing here is not checked there.
    /// </summary>
    public static TheoryData<Shape> Shapes => new() { Shape.Box, Shape.Sphere, Shape.Cylinder, Shape.Capsule, Shape.Plane, Shape.Cone };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Unit_meshes_fill_the_unit_cube_and_face_outward(Shape shape)
    {
        for (var detail = 0; detail < PrimitiveMesh.DetailLevels; detail++)
        {
            var m = PrimitiveMesh.For(shape, detail);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in m.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            // Within the unit cube, and filling it (a coarse hexagon reaches 0.433 across its flats).
            Assert.Equal(-0.5f, min.X, 2);
            Assert.Equal(0.5f, max.X, 2);
            Assert.InRange(min.Z, -0.5f - 1e-4f, -0.43f);
            Assert.InRange(max.Z, 0.43f, 0.5f + 1e-4f);
            // The plane is flat at y = 0, so its lowest and highest points are both 0 instead of
            // half a unit away.
            Assert.Equal(shape == Shape.Plane ? 0f : -0.5f, min.Y, 2);
            Assert.Equal(shape == Shape.Plane ? 0f : 0.5f, max.Y, 2);
            Assert.True(m.TriangleCount > 0);
            for (var t = 0; t < m.Indices.Count; t += 3)
            {
                var a = m.Positions[m.Indices[t]];
                var b = m.Positions[m.Indices[t + 1]];
                var c = m.Positions[m.Indices[t + 2]];
                // The cross product follows the index order, so this checks the winding of the
                // triangle and not a stored normal.
                var face = Vector3.Cross(b - a, c - a);
                var centre = (a + b + c) / 3f;
                // Every shape is convex round its centre, so an outward face points away from it.
                Assert.True(Vector3.Dot(face, shape == Shape.Plane ? Vector3.UnitY : centre) > 0f, $"{shape} triangle {t / 3}");
            }
        }
    }

    /// <summary>
    /// Level 0 is the coarsest and level 2 the finest. The three DetailFor calls pin one size
    /// inside each level, not the exact sizes where the level changes.
    /// </summary>
    [Fact]
    public void Round_shapes_get_fewer_triangles_when_small_on_screen()
    {
        foreach (var shape in new[] { Shape.Sphere, Shape.Cylinder, Shape.Capsule, Shape.Cone })
            Assert.True(PrimitiveMesh.For(shape, 0).TriangleCount < PrimitiveMesh.For(shape, 1).TriangleCount
                && PrimitiveMesh.For(shape, 1).TriangleCount < PrimitiveMesh.For(shape, 2).TriangleCount, shape.ToString());
        Assert.Equal(0, SceneGeometry.DetailFor(3f));
        Assert.Equal(1, SceneGeometry.DetailFor(30f));
        Assert.Equal(2, SceneGeometry.DetailFor(300f));
    }

    /// <summary>
    /// Indexed by shape, then by detail level. The box has 12 triangles, two to a face.
    /// </summary>
    private static MeshArrays BoxMesh => MeshArrays.All[(int)Shape.Box][0];

    [Fact]
    public void Faces_turned_away_from_the_eye_are_left_out()
    {
        // From here only the -Z face is turned to the eye. The +X face, for example, has its plane
        // at x = 0.5 while the eye is at x = 0, which is 0.5 behind it.
        var batch = new GeometryBatch { Eye = new Vector3(0f, 0f, -10f) };
        batch.Add(BoxMesh, Matrix4x4.Identity, Color.White, ShadeMode.Lit);
        Assert.Equal(2 * 3, batch.IndexCount); // only the face toward -Z
        Assert.Equal(4, batch.VertexCount); // and only its corners
        for (var i = 0; i < batch.VertexCount; i++)
        {
            Assert.Equal(-0.5f, batch.Vertices[i].Position.Z, 4);
            Assert.Equal(-1f, batch.Vertices[i].Normal.Z, 4);
        }

        // The eye is 4.5 units in front of the +X, +Y and -Z planes and behind the other three,
        // which gives 3 faces of 2 triangles with 3 indices each.
        var corner = new GeometryBatch { Eye = new Vector3(5f, 5f, -5f) };
        corner.Add(BoxMesh, Matrix4x4.Identity, Color.White, ShadeMode.Lit);
        Assert.Equal(3 * 2 * 3, corner.IndexCount); // three faces seen from a corner

        // With no Eye set the batch culls nothing, and all 12 triangles stay. Other tests here
        // rely on that to see whole meshes.
        var all = new GeometryBatch();
        all.Add(BoxMesh, Matrix4x4.Identity, Color.White, ShadeMode.Lit);
        Assert.Equal(12 * 3, all.IndexCount);
    }

    [Fact]
    public void A_mirroring_matrix_keeps_the_faces_that_face_the_eye()
    {
        var batch = new GeometryBatch { Eye = new Vector3(0f, 0f, -10f) };
        // A negative scale on one axis reverses the turn of each triangle. If the batch ignored
        // that, it would judge facing backwards and keep the far faces.
        batch.Add(BoxMesh, Matrix4x4.CreateScale(-1f, 1f, 1f), Color.White, ShadeMode.Lit);
        Assert.Equal(6, batch.IndexCount);
        var v = batch.Vertices;
        var a = v[batch.Indices[0]].Position;
        var b = v[batch.Indices[1]].Position;
        var c = v[batch.Indices[2]].Position;
        // Checks the order of the written indices as well: the kept triangle must wind toward the
        // eye, not just lie on the near side.
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), new Vector3(0f, 0f, -10f) - a) > 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_shape_keeps_exactly_the_triangles_that_face_the_eye_under_any_matrix(bool mirrored)
    {
        // each kept triangle faces the eye in world space and winds toward it; every one left out faces
        // away (triangles seen edge-on may go either way)
        var random = new Random(mirrored ? 7 : 3);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        for (var trial = 0; trial < 40; trial++)
        {
            // Vectors are multiplied from the left, so the factors apply in reading order: own
            // scale, rotation, parent scale, then translation. The minus sign on X alone makes the
            // whole matrix a mirroring one.
            var world = Matrix4x4.CreateScale(R(0.05f, 3f) * (mirrored ? -1f : 1f), R(0.05f, 3f), R(0.05f, 3f))
                * Matrix4x4.CreateFromYawPitchRoll(R(-3f, 3f), R(-3f, 3f), R(-3f, 3f))
                * Matrix4x4.CreateScale(R(0.5f, 2f), R(0.5f, 2f), R(0.5f, 2f)) // a squashed parent shears its child
                * Matrix4x4.CreateTranslation(R(-20f, 20f), R(-2f, 2f), R(-20f, 20f));
            var eye = new Vector3(R(-30f, 30f), R(2f, 20f), R(-30f, 30f));
            for (var shape = 0; shape < DrawList.MeshCount; shape++)
            {
                for (var detail = 0; detail < PrimitiveMesh.DetailLevels; detail++)
                {
                    var mesh = MeshArrays.All[shape][detail];
                    var batch = new GeometryBatch { Eye = eye };
                    batch.Add(mesh, world, Color.White, ShadeMode.Lit);
                    // Centres of the kept triangles. They identify a triangle by place, since the
                    // batch numbers its vertices differently from the mesh.
                    var kept = new List<Vector3>();
                    for (var i = 0; i < batch.IndexCount; i += 3)
                    {
                        var a = batch.Vertices[batch.Indices[i]].Position;
                        var b = batch.Vertices[batch.Indices[i + 1]].Position;
                        var c = batch.Vertices[batch.Indices[i + 2]].Position;
                        kept.Add((a + b + c) / 3f);
                        // Slivers are left unjudged but are already in the kept list, so they
                        // still count in the total below.
                        if (Sliver(a, b, c)) continue;
                        // With both vectors normalised this is a cosine, so the tolerance of 0.001
                        // allows about 0.06 degrees past edge-on whatever the size of the
                        // triangle.
                        var facing = Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - a)), Vector3.Normalize(eye - a));
                        Assert.True(facing > -1e-3f, $"{(Shape)shape} detail {detail}: a kept triangle faces away ({facing})");
                    }
                    var expected = 0;
                    for (var t = 0; t < mesh.Indices.Length; t += 3)
                    {
                        var a = Vector3.Transform(mesh.Positions[mesh.Indices[t]], world);
                        var b = Vector3.Transform(mesh.Positions[mesh.Indices[t + 1]], world);
                        var c = Vector3.Transform(mesh.Positions[mesh.Indices[t + 2]], world);
                        // Works out the facing anew from the source mesh. Mirroring has turned the
                        // cross product inward, and the sign turns it outward again.
                        var cross = Vector3.Cross(b - a, c - a) * (mirrored ? -1f : 1f);
                        if (Sliver(a, b, c)) continue;
                        var facing = Vector3.Dot(Vector3.Normalize(cross), Vector3.Normalize(eye - a));
                        // Clear front faces are counted and clear back faces must be missing from
                        // the kept list. Those within 0.001 of edge-on are not checked either way.
                        if (facing > 1e-3f) expected++;
                        else if (facing < -1e-3f) Assert.DoesNotContain(kept, k => Vector3.Distance(k, (a + b + c) / 3f) < 1e-4f);
                    }
                    // At least, not exactly: the kept list may also hold slivers and edge-on
                    // triangles, which the expected count leaves out.
                    Assert.True(kept.Count >= expected, $"{(Shape)shape} detail {detail}: {kept.Count} kept, {expected} face the eye");
                }
            }
        }
    }

    /// <summary>A triangle next to a line (the tip of a cone): seen edge-on from everywhere, its facing is noise.</summary>
    private static bool Sliver(Vector3 a, Vector3 b, Vector3 c)
    {
        // This is a squared length, and the cross product is longest side times height, so the
        // test asks whether the height is under a thousandth of the longest side. A side of 1 with
        // a height of 0.0005 gives 0.0005 < 0.001, a sliver; scaling the triangle does not change
        // the answer.
        var longest = MathF.Max((b - a).LengthSquared(), MathF.Max((c - b).LengthSquared(), (a - c).LengthSquared()));
        return Vector3.Cross(b - a, c - a).Length() < 1e-3f * longest;
    }

    [Fact]
    public void Vertices_carry_world_position_squashed_normals_colour_and_mode()
    {
        var batch = new GeometryBatch();
        var world = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateTranslation(10f, 2f, 3f);
        batch.Add(MeshArrays.All[(int)Shape.Sphere][1], world, new Color(10, 20, 30, 40), ShadeMode.Unlit);
        var seen = false;
        for (var i = 0; i < batch.VertexCount; i++)
        {
            var v = batch.Vertices[i];
            // The unit sphere has radius 0.5, so a scale of 4 reaches 2 to either side of x = 10.
            Assert.InRange(v.Position.X, 8f - 1e-3f, 12f + 1e-3f);
            Assert.Equal(1f, v.Normal.Length(), 3);
            // Red sits in the lowest byte and alpha in the highest: 10, 20, 30, 40 pack to
            // 0x281E140A.
            Assert.Equal(10u | 20u << 8 | 30u << 16 | 40u << 24, v.Color);
            Assert.Equal((float)ShadeMode.Unlit, v.Extra.X);
            // Stretched along X, the side normals lean toward X less than the positions do.
            var local = v.Position - new Vector3(10f, 2f, 3f);
            // Only points well away from the middle and from the long axis are compared. A sphere
            // point (0.3, 0.4, 0) moves to (1.2, 0.4, 0), whose direction has X = 0.95, while its
            // normal, divided by the scale, has X = 0.18.
            if (MathF.Abs(local.X) > 1f && MathF.Abs(local.Y) > 0.2f)
            {
                seen = true;
                Assert.True(MathF.Abs(v.Normal.X) < MathF.Abs(Vector3.Normalize(local).X));
            }
        }
        // Without this the test would pass even if no vertex got through the filter above.
        Assert.True(seen);
    }

    [Fact]
    public void A_pass_splits_into_draws_of_at_most_65535_vertices()
    {
        var batch = new GeometryBatch();
        var sphere = MeshArrays.All[(int)Shape.Sphere][2];
        // Just enough spheres to go past 70,000 vertices, which is too many for one chunk and fits
        // in two. No Eye is set, so none are culled away.
        var n = 70_000 / sphere.Positions.Length + 1;
        for (var i = 0; i < n; i++) batch.Add(sphere, Matrix4x4.CreateTranslation(i, 0f, 0f), Color.White, ShadeMode.Lit);
        Assert.Equal(2, batch.ChunkCount);
        var total = 0;
        for (var c = 0; c < batch.ChunkCount; c++)
        {
            var chunk = batch.Chunk(c);
            Assert.True(chunk.VertexCount <= GeometryBatch.MaxChunkVertices);
            // Indices count from the start of their own chunk, not of the whole batch, so each
            // must stay below that chunk's vertex count.
            for (var k = 0; k < chunk.IndexCount; k++) Assert.True(batch.Indices[chunk.FirstIndex + k] < chunk.VertexCount);
            total += chunk.IndexCount;
        }
        // The chunks together cover the whole index list, with nothing lost or repeated at the
        // split.
        Assert.Equal(batch.IndexCount, total);
    }

    [Fact]
    public void Opaque_things_go_small_to_large_and_unseen_ones_are_left_out()
    {
        var list = new DrawList();
        // The ground is added first on purpose, so the order checked below must come from sorting
        // and not from insertion.
        list.OpaqueOf(Shape.Box).Add(Matrix4x4.CreateScale(50f, 1f, 50f) * Matrix4x4.CreateTranslation(0f, -0.5f, 20f), Color.Rgb(0xF3D9A4));
        list.OpaqueOf(Shape.Box).Add(Matrix4x4.CreateTranslation(0f, 0.5f, 10f), Color.Rgb(0xFF0000));
        list.OpaqueOf(Shape.Box).Add(Matrix4x4.CreateTranslation(0f, 0.5f, -50f), Color.Rgb(0x00FF00)); // behind the camera
        list.Shadows.Add(Matrix4x4.CreateTranslation(0f, 0.01f, 10f), SceneCollector.ShadowColor, ShadeMode.SoftDisc);
        var camera = new RenderCamera();
        camera.Set(new Vector3(0f, 5f, -5f), MathUtil.FromEuler(30f, 0f, 0f), 50f, 1280f, 720f);

        var g = new SceneGeometry();
        g.Build(list, camera);
        Assert.Equal(1, g.Culled);
        // Rgb takes red in the high byte while the vertex holds it in the low one: 0xFF0000
        // becomes 0xFF0000FF with full alpha, and 0xF3D9A4 becomes 0xFFA4D9F3.
        Assert.Equal(0xFF0000FFu, g.Opaque.Vertices[0].Color); // the small red box first (RGBA bytes), the ground after
        Assert.Equal(0xFFA4D9F3u, g.Opaque.Vertices[g.Opaque.VertexCount - 1].Color);
        Assert.Equal(2f, g.Transparent.Vertices[0].Extra.X); // the shadow disc, with its disc coordinates
        Assert.InRange(MathF.Abs(g.Transparent.Vertices[0].Extra.Y), 0.99f, 1.01f);
        // One draw for the opaque batch and one for the transparent batch; the empty ground batch
        // adds none.
        Assert.Equal(2, g.DrawCalls);
    }

    [Fact]
    public void Opaque_things_go_near_to_far_with_the_ground_last()
    {
        var list = new DrawList();
        // Its centre is about 25.5 from the camera, nearer than the red box at about 35.3. Sorting
        // by centre distance alone would therefore draw this wide slab second, not last.
        list.OpaqueOf(Shape.Box).Add(Matrix4x4.CreateScale(60f, 0.5f, 60f) * Matrix4x4.CreateTranslation(0f, -0.25f, 20f), Color.Rgb(0x0000FF));
        list.OpaqueOf(Shape.Box).Add(Matrix4x4.CreateTranslation(0f, 0.5f, 30f), Color.Rgb(0xFF0000)); // far
        // Twice the size of the red box, so sorting by size alone would put it after red; being
        // near has to count for more.
        list.OpaqueOf(Shape.Box).Add(Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0f, 1f, 8f), Color.Rgb(0x00FF00)); // near and larger
        var camera = new RenderCamera();
        camera.Set(new Vector3(0f, 5f, -5f), MathUtil.FromEuler(30f, 0f, 0f), 50f, 1280f, 720f);

        var g = new SceneGeometry();
        g.Build(list, camera);
        var seen = new List<uint>();
        for (var v = 0; v < g.Opaque.VertexCount; v++)
            if (seen.Count == 0 || seen[^1] != g.Opaque.Vertices[v].Color) seen.Add(g.Opaque.Vertices[v].Color);
        Assert.Equal(new[] { 0xFF00FF00u, 0xFF0000FFu, 0xFFFF0000u }, seen); // green, red, blue (RGBA bytes)
    }

    [Fact]
    public void Floor_layers_are_painted_lowest_first_in_their_own_pass()
    {
        var list = new DrawList();
        var floor = list.Ground[(int)Shape.Box];
        // The layers are added out of order, and their centres would mislead: the foam's centre
        // (-0.185) is below the sand's (-0.01), yet its top is higher. The height of the top
        // decides.
        floor.Add(Matrix4x4.CreateScale(60f, 0.4f, 1f) * Matrix4x4.CreateTranslation(0f, -0.185f, 20f), Color.Rgb(0xFFFFFF)); // foam, top 0.015
        floor.Add(Matrix4x4.CreateScale(60f, 0.5f, 12f) * Matrix4x4.CreateTranslation(0f, -0.35f, 27f), Color.Rgb(0x0000FF)); // sea, top -0.1
        floor.Add(Matrix4x4.CreateScale(8f, 0.02f, 8f) * Matrix4x4.CreateTranslation(0f, -0.01f, 10f), Color.Rgb(0x00FF00)); // sand, top 0
        floor.Add(Matrix4x4.CreateScale(8f, 0.02f, 8f) * Matrix4x4.CreateTranslation(0f, -0.01f, -60f), Color.Rgb(0xFF0000)); // behind the camera
        list.OpaqueOf(Shape.Box).Add(Matrix4x4.CreateTranslation(0f, 0.5f, 10f), Color.Rgb(0x808080));
        var camera = new RenderCamera();
        camera.Set(new Vector3(0f, 5f, -5f), MathUtil.FromEuler(30f, 0f, 0f), 50f, 1280f, 720f);

        var g = new SceneGeometry();
        g.Build(list, camera);
        var seen = new List<uint>();
        for (var v = 0; v < g.Ground.VertexCount; v++)
            if (seen.Count == 0 || seen[^1] != g.Ground.Vertices[v].Color) seen.Add(g.Ground.Vertices[v].Color);
        Assert.Equal(new[] { 0xFFFF0000u, 0xFF00FF00u, 0xFFFFFFFFu }, seen); // sea, sand, foam (RGBA bytes)
        // The floor box behind the camera is culled and counted just like an opaque one.
        Assert.Equal(1, g.Culled);
        // Only the grey box may be here; a floor layer in this batch would be drawn in the wrong
        // pass.
        for (var v = 0; v < g.Opaque.VertexCount; v++) Assert.Equal(0xFF808080u, g.Opaque.Vertices[v].Color);
        Assert.Equal(2, g.DrawCalls); // the floor and the opaque pass, nothing see-through
    }

    /// <summary>
    /// The expected value is half the larger of the X and Z scales, and Y plays no part: (0.4,
    /// 0.04, 2) gives 2 / 2 = 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.5f)]
    [InlineData(0.07f, 2.3f, 0.07f, 0.035f)] // a long thin pole is as round as it is wide
    [InlineData(0.4f, 0.04f, 2f, 1f)]
    public void The_round_radius_follows_the_width_across_the_turning_axis(float x, float y, float z, float expected)
    {
        // The turn spreads the X and Z scales over several matrix entries, so the radius has to
        // come from the lengths of the axes. The first row's X entry alone would read about 0.76
        // instead of 1.
        var w = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3f, 1f, -2f);
        Assert.Equal(expected, SceneGeometry.RoundRadius(w), 4);
        // The round radius ignores the height, so it can never exceed the radius that encloses the
        // whole shape.
        Assert.True(SceneGeometry.RoundRadius(w) <= SceneGeometry.BoundingRadius(w));
    }
}
