using System.Numerics;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// The view and projection of the frame, in the game's frame (+X right, +Y up, +Z forward): the camera's
/// right is the screen's right, so no mirroring is left for the scene to notice. Matrices are System.Numerics
/// row-vector order with OpenGL clip depth (-1 near, +1 far).
/// </summary>
public sealed class RenderCamera
{
    public const float Near = 0.3f;
    public const float Far = 500f;

    public Vector3 Position { get; private set; }
    public Vector3 Forward { get; private set; } = Vector3.UnitZ;
    public Vector3 Right { get; private set; } = Vector3.UnitX;
    public Vector3 Up { get; private set; } = Vector3.UnitY;
    public float FieldOfView { get; private set; } = 45f;
    public float Width { get; private set; } = 1280f;
    public float Height { get; private set; } = 720f;

    /// <summary>Screen pixels covered by one world unit seen face-on at distance one.</summary>
    public float PixelsPerUnit { get; private set; } = 1f;

    /// <summary>Roughly how many pixels a sphere's radius spans on screen.</summary>
    public float ScreenRadius(Vector3 centre, float radius) => radius * PixelsPerUnit / MathF.Max(DepthOf(centre), Near);

    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    public RenderCamera() => Set(Vector3.Zero, Quaternion.Identity, 45f, 1280f, 720f);

    /// <summary>Places the camera at a world pose; <paramref name="fieldOfView"/> is vertical, in degrees.</summary>
    public void Set(Vector3 position, Quaternion rotation, float fieldOfView, float width, float height)
    {
        Position = position;
        Right = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, rotation));
        Up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));
        Forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
        FieldOfView = Math.Clamp(fieldOfView, 1f, 170f);
        Width = MathF.Max(width, 1f);
        Height = MathF.Max(height, 1f);

        View = new Matrix4x4(
            Right.X, Up.X, Forward.X, 0f,
            Right.Y, Up.Y, Forward.Y, 0f,
            Right.Z, Up.Z, Forward.Z, 0f,
            -Vector3.Dot(Right, position), -Vector3.Dot(Up, position), -Vector3.Dot(Forward, position), 1f);

        var sy = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        PixelsPerUnit = sy * Height * 0.5f;
        var sx = sy * Height / Width;
        const float depth = (Far + Near) / (Far - Near);
        const float shift = -2f * Far * Near / (Far - Near);
        Projection = new Matrix4x4(
            sx, 0f, 0f, 0f,
            0f, sy, 0f, 0f,
            0f, 0f, depth, 1f,
            0f, 0f, shift, 0f);
        ViewProjection = View * Projection;
        var m = ViewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Plane(c3 + c0);
        _planes[1] = Plane(c3 - c0);
        _planes[2] = Plane(c3 + c1);
        _planes[3] = Plane(c3 - c1);
        _planes[4] = Plane(c3 + c2);
        _planes[5] = Plane(c3 - c2);
    }

    private readonly Vector4[] _planes = new Vector4[6];

    private static Vector4 Plane(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0f ? p / len : p;
    }

    /// <summary>False when a sphere lies wholly outside the view (so nothing of it can show).</summary>
    public bool SeesSphere(Vector3 centre, float radius)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>Screen pixels (y down) of a world point, or null when it lies behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (clip.W < Near * 0.5f) return null;
        var nx = clip.X / clip.W;
        var ny = clip.Y / clip.W;
        return new Vector2((nx * 0.5f + 0.5f) * Width, (0.5f - ny * 0.5f) * Height);
    }

    /// <summary>Distance of a world point along the view direction (negative behind).</summary>
    public float DepthOf(Vector3 world) => Vector3.Dot(world - Position, Forward);
}
