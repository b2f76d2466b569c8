/*
 * Builds the vertex positions, normals and triangle indices of simple shapes on the CPU. For picks
 * a factory by shape and a subdivision by detail; the factory starts an empty mesh, appends
 * vertices and then joins them by index into triangles. Box and Plane place their corners
 * directly, while the round shapes sweep a profile through Lathe, and Cylinder and Cone close
 * their flat ends with Cap. Every triangle goes through Triangle, which settles winding and drops
 * degenerate ones, so vertices must be added before the triangles that use them.
 */
using System.Numerics;
using Shoreline.Platform.Rendering;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// Triangle data of a unit primitive centred on the origin and fitting the unit cube, so a visual's size is
/// its extent. Triangles wind counter-clockwise seen from outside in a right-handed frame.
/// </summary>
public sealed class PrimitiveMesh
{
    /// <summary>
    /// Positions and normals run in parallel: entry i of both describes vertex i, and the indices
    /// refer to that number.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<ushort> _indices = new();

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<ushort> Indices => _indices;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Levels of detail of the round shapes: 0 for things small on screen, 2 for close-ups.</summary>
    public const int DetailLevels = 3;

    /// <summary>
    /// These three tables are indexed by detail level, so each needs exactly DetailLevels entries.
    /// </summary>
    private static readonly int[] SegmentsAt = { 6, 10, 16 };
    private static readonly int[] SphereRingsAt = { 4, 6, 10 };
    private static readonly int[] CapRingsAt = { 2, 3, 5 };

    /// <summary>
    /// Lathe and Cap both divide the circle by this number, so a cap's rim lines up with the side
    /// it closes.
    /// </summary>
    private readonly int _segments;

    private PrimitiveMesh(int segments = 10) => _segments = segments;

    public static PrimitiveMesh For(Shape shape, int detail = 1)
    {
        // Out-of-range detail is pulled in rather than rejected: -1 gives 0 and 5 gives 2. Box and
        // Plane ignore it.
        detail = Math.Clamp(detail, 0, DetailLevels - 1);
        var segments = SegmentsAt[detail];
        return shape switch
        {
            Shape.Box => Box(),
            Shape.Sphere => Sphere(segments, SphereRingsAt[detail]),
            Shape.Cylinder => Cylinder(segments),
            Shape.Capsule => Capsule(segments, CapRingsAt[detail]),
            Shape.Plane => Plane(),
            Shape.Cone => Cone(segments),
            _ => Box(),
        };
    }

    /// <summary>
    /// The normal must not be zero, since normalising it would give NaN. Equal positions are not
    /// merged, which lets adjoining faces keep different normals.
    /// </summary>
    private int Vertex(Vector3 p, Vector3 n)
    {
        _positions.Add(p);
        _normals.Add(Vector3.Normalize(n));
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle, turned so that its face points the way its vertex normals do.</summary>
    private void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        // The cross product's length is twice the area. This drops the triangles that collapse at
        // the poles of a sphere or capsule, where a whole ring shares practically one point.
        if (face.LengthSquared() < 1e-14f) return;
        var outward = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
        // Indices are 16 bits, so a mesh must stay within 65,536 vertices; the largest that For
        // builds, the capsule at detail 2, has 204.
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>
    /// Corners must follow one another around the edge, as the split runs from a to c. If one side
    /// has collapsed, the other half still gets drawn.
    /// </summary>
    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public static PrimitiveMesh Box()
    {
        var m = new PrimitiveMesh();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // The helper axis must not be parallel to n, or the cross product would be zero; hence
            // X for the top and bottom faces. For n = +X, u is +Y and v is +Z.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var a = m.Vertex(c + (-u - v) * 0.5f, n);
            var b = m.Vertex(c + (u - v) * 0.5f, n);
            var d = m.Vertex(c + (u + v) * 0.5f, n);
            var e = m.Vertex(c + (-u + v) * 0.5f, n);
            m.Quad(a, b, d, e);
        }
        return m;
    }

    public static PrimitiveMesh Plane()
    {
        var m = new PrimitiveMesh();
        var a = m.Vertex(new Vector3(-0.5f, 0f, -0.5f), Vector3.UnitY);
        var b = m.Vertex(new Vector3(0.5f, 0f, -0.5f), Vector3.UnitY);
        var c = m.Vertex(new Vector3(0.5f, 0f, 0.5f), Vector3.UnitY);
        var d = m.Vertex(new Vector3(-0.5f, 0f, 0.5f), Vector3.UnitY);
        // In this order the cross product points down, so Triangle swaps two corners and the plane
        // faces up. It has one side only.
        m.Quad(a, b, c, d);
        return m;
    }

    /// <summary>A profile point of a solid of revolution: radius, height and the profile's normal.</summary>
    private readonly record struct Ring(float Radius, float Y, float NormalR, float NormalY);

    /// <summary>Turns a profile (bottom to top) around the Y axis; rings of radius 0 close the ends.</summary>
    private void Lathe(ReadOnlySpan<Ring> profile)
    {
        var start = _positions.Count;
        foreach (var r in profile)
        {
            // The last column repeats the first at a full turn, so the quads below never have to
            // wrap back to column 0.
            for (var s = 0; s <= _segments; s++)
            {
                var a = s * MathF.Tau / _segments;
                var (sin, cos) = MathF.SinCos(a);
                Vertex(new Vector3(cos * r.Radius, r.Y, sin * r.Radius), new Vector3(cos * r.NormalR, r.NormalY, sin * r.NormalR));
            }
        }
        var stride = _segments + 1;
        for (var i = 0; i + 1 < profile.Length; i++)
        {
            for (var s = 0; s < _segments; s++)
            {
                // With 10 segments the stride is 11, so ring 1, column 2 joins vertices 13, 14, 25
                // and 24, counted from start.
                var a = start + i * stride + s;
                var b = a + 1;
                var c = a + stride + 1;
                var d = a + stride;
                Quad(a, b, c, d);
            }
        }
    }

    private void Cap(float y, float radius, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        // The cap gets its own rim vertices because its normals point along Y while the side's
        // point outward; sharing them would blur the hard edge.
        var centre = Vertex(new Vector3(0f, y, 0f), n);
        var first = _positions.Count;
        for (var s = 0; s <= _segments; s++)
        {
            var (sin, cos) = MathF.SinCos(s * MathF.Tau / _segments);
            Vertex(new Vector3(cos * radius, y, sin * radius), n);
        }
        for (var s = 0; s < _segments; s++) Triangle(centre, first + s, first + s + 1);
    }

    public static PrimitiveMesh Sphere(int segments = 10, int rings = 6)
    {
        Span<Ring> profile = stackalloc Ring[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            // Runs from the south pole to the north: 6 rings give steps of 30 degrees and 7
            // profile points.
            var phi = -MathF.PI / 2f + i * MathF.PI / rings;
            var (sin, cos) = MathF.SinCos(phi);
            profile[i] = new Ring(cos * 0.5f, sin * 0.5f, cos, sin);
        }
        var m = new PrimitiveMesh(segments);
        m.Lathe(profile);
        return m;
    }

    public static PrimitiveMesh Cylinder(int segments = 10)
    {
        var m = new PrimitiveMesh(segments);
        m.Lathe(stackalloc Ring[] { new(0.5f, -0.5f, 1f, 0f), new(0.5f, 0.5f, 1f, 0f) });
        m.Cap(0.5f, 0.5f, true);
        m.Cap(-0.5f, 0.5f, false);
        return m;
    }

    public static PrimitiveMesh Cone(int segments = 10)
    {
        // The side's normal leans up by the slope of a cone of radius 0.5 and height 1.
        var len = MathF.Sqrt(1f + 0.25f);
        var m = new PrimitiveMesh(segments);
        // The tip is a tiny ring rather than a point, so its sliver triangles are still large
        // enough to pass the area test in Triangle.
        m.Lathe(stackalloc Ring[] { new(0.5f, -0.5f, 1f / len, 0.5f / len), new(0.0001f, 0.5f, 1f / len, 0.5f / len) });
        m.Cap(-0.5f, 0.5f, false);
        return m;
    }

    /// <summary>Radius 0.5 round; the straight part spans the middle half, the ends are squashed half-domes.</summary>
    public static PrimitiveMesh Capsule(int segments = 10, int capRings = 3)
    {
        const float a = 0.5f, b = 0.25f, half = 0.25f;
        Span<Ring> profile = stackalloc Ring[(capRings + 1) * 2];
        var k = 0;
        for (var i = 0; i <= capRings; i++)
        {
            var phi = -MathF.PI / 2f + i * (MathF.PI / 2f) / capRings;
            var (sin, cos) = MathF.SinCos(phi);
            // An ellipse's normal divides by the half-axes instead of multiplying: at 45 degrees
            // up it is about (0.45, 0.89), steeper than a sphere's.
            var n = Vector2.Normalize(new Vector2(cos / a, sin / b));
            profile[k++] = new Ring(a * cos, -half + b * sin, n.X, n.Y);
        }
        // Both domes include their equator, at heights -0.25 and 0.25, and the band Lathe
        // stretches between those two rings is the straight part.
        for (var i = 0; i <= capRings; i++)
        {
            var phi = i * (MathF.PI / 2f) / capRings;
            var (sin, cos) = MathF.SinCos(phi);
            var n = Vector2.Normalize(new Vector2(cos / a, sin / b));
            profile[k++] = new Ring(a * cos, half + b * sin, n.X, n.Y);
        }
        var m = new PrimitiveMesh(segments);
        m.Lathe(profile);
        return m;
    }
}
