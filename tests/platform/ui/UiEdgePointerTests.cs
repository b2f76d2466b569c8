using System.Numerics;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Platform.UI;

/// <summary>Where the edge pointer stands on a 1280×720 screen with a 40 px inset, and which way it points.</summary>
public sealed class UiEdgePointerTests
{
    [Theory]
    [InlineData(640f, 360f, false, 0f, 0f, 0f)]       // the middle: on screen, nothing shows
    [InlineData(45f, 700f, true, 80f, 680f, 150.255f)] // in the inset band at the bottom left: met by the bottom edge
    [InlineData(2000f, 360f, true, 1240f, 360f, 0f)]  // far right: on the right edge, level
    [InlineData(-300f, 360f, true, 40f, 360f, 180f)]  // far left
    [InlineData(640f, -500f, true, 640f, 40f, -90f)]  // above: top edge, pointing up
    [InlineData(1920f, 1080f, true, 1208.89f, 680f, 29.358f)] // below and right: the wide screen's bottom edge is met first
    public void The_pointer_stands_where_the_line_from_the_middle_leaves_the_screen(float x, float y, bool shows, float atX, float atY, float angle)
    {
        var placed = UiEdgePointer.Place(new Vector2(x, y), 1280f, 720f, 40f, out var at, out var pointing);
        Assert.Equal(shows, placed);
        if (!shows) return;
        Assert.Equal(atX, at.X, 0.5f);
        Assert.Equal(atY, at.Y, 0.5f);
        Assert.Equal(angle, pointing, 0.01f);
    }

    [Fact]
    public void A_screen_smaller_than_its_inset_shows_no_pointer() =>
        Assert.False(UiEdgePointer.Place(new Vector2(-100f, 0f), 60f, 60f, 40f, out _, out _));
}
