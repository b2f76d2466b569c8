/*
 * Checks RenderCamera's projection and sphere test against positions worked out by hand. Set gives
 * the camera its place, rotation, field of view and window size, and WorldToScreen and SeesSphere
 * answer from those. The window is 1280 by 720 throughout, so its centre is (640, 360), with
 * screen Y growing downward.
 */
using System.Numerics;
using Shoreline.Desktop.Rendering;
using Shoreline.Platform;

namespace Shoreline.Tests.Desktop.Rendering;

public sealed class RenderCameraTests
{
    private static RenderCamera LookingForward(float fov = 60f)
    {
        var cam = new RenderCamera();
        cam.Set(Vector3.Zero, Quaternion.Identity, fov, 1280f, 720f);
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)] // straight ahead: the centre
    [InlineData(0f, 0f, 100f, 640f, 360f)]
    public void A_point_ahead_lands_in_the_middle(float x, float y, float z, float sx, float sy)
    {
        var p = LookingForward().WorldToScreen(new Vector3(x, y, z));
        Assert.NotNull(p);
        Assert.Equal(sx, p!.Value.X, 2);
        Assert.Equal(sy, p.Value.Y, 2);
    }

    [Fact]
    public void The_games_right_is_the_screens_right_and_up_is_up()
    {
        var cam = LookingForward();
        var right = cam.WorldToScreen(new Vector3(2f, 0f, 10f))!.Value;
        var up = cam.WorldToScreen(new Vector3(0f, 2f, 10f))!.Value;
        Assert.True(right.X > 640f, $"+X drawn at {right}");
        Assert.Equal(360f, right.Y, 2);
        Assert.True(up.Y < 360f, $"+Y drawn at {up}");
        Assert.Equal(640f, up.X, 2);
    }

    [Fact]
    public void The_field_of_view_spans_the_window_height()
    {
        var cam = LookingForward(90f);
        // At 90 degrees a point as high as it is far sits on the top edge.
        var top = cam.WorldToScreen(new Vector3(0f, 10f, 10f))!.Value;
        Assert.Equal(0f, top.Y, 2);
        // The field of view is vertical, so the width follows from the window's shape: at depth 10
        // the half height is 10 and the half width 10 * 1280 / 720, about 17.8.
        var edge = cam.WorldToScreen(new Vector3(10f * 1280f / 720f, 0f, 10f))!.Value;
        Assert.Equal(1280f, edge.X, 1);
    }

    [Fact]
    public void A_turned_camera_follows_its_yaw()
    {
        var cam = new RenderCamera();
        cam.Set(Vector3.Zero, MathUtil.FromEuler(0f, 90f, 0f), 60f, 1280f, 720f); // now facing +X
        var ahead = cam.WorldToScreen(new Vector3(10f, 0f, 0f))!.Value;
        Assert.Equal(640f, ahead.X, 2);
        Assert.Null(cam.WorldToScreen(new Vector3(-10f, 0f, 0f)));
        var toTheRight = cam.WorldToScreen(new Vector3(10f, 0f, -3f))!.Value; // -Z is on the right when facing +X
        Assert.True(toTheRight.X > 640f);
    }

    /// <summary>
    /// The last row is the camera's own position, where depth is zero and a perspective divide has
    /// no answer.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f)]
    [InlineData(3f, 1f, -0.01f)]
    [InlineData(0f, 0f, 0f)]
    public void Points_behind_the_camera_have_no_screen_position(float x, float y, float z)
    {
        Assert.Null(LookingForward().WorldToScreen(new Vector3(x, y, z)));
    }

    /// <summary>
    /// The sphere centred one unit behind with radius 2 reaches one unit ahead, so testing the
    /// centre alone would lose it. At depth 20 the view is only about 20.5 units wide to each side,
    /// well short of 200.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, 1f, true)]
    [InlineData(0f, 0f, -20f, 1f, false)] // behind
    [InlineData(200f, 0f, 20f, 1f, false)] // far to the side
    [InlineData(0f, 0f, -1f, 2f, true)] // behind, but big enough to reach into view
    [InlineData(0f, 0f, 900f, 1f, false)] // past the far plane
    public void The_view_sees_only_what_is_in_front(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, LookingForward().SeesSphere(new Vector3(x, y, z), radius));
    }
}
