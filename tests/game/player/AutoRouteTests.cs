using System.Numerics;
using Shoreline.Game.AutoPlay;
using Shoreline.Platform.Physics;

namespace Shoreline.Tests.Game.Player;

/// <summary>The automatic player's way over its grid: round what is blocked, never through it.</summary>
public sealed class AutoRouteTests
{
    private static AutoRoute Field(params Bounds[] blocked)
    {
        var route = new AutoRoute(new Bounds(new Vector3(-10f, 0f, -10f), new Vector3(10f, 0f, 10f)), 0.25f);
        foreach (var b in blocked) route.Block(b);
        return route;
    }

    private static Bounds Box(float minX, float minZ, float maxX, float maxZ) => new(new Vector3(minX, 0f, minZ), new Vector3(maxX, 0f, maxZ));

    // Every leg of the way, start included, keeps to free cells, and the way ends where asked.
    private static void AssertWalkable(AutoRoute route, Vector3 from, List<Vector3> corners, Vector3 to, float reach)
    {
        Assert.NotEmpty(corners);
        var at = route.IsBlocked(from) ? corners[0] : from;
        foreach (var c in corners)
        {
            Assert.True(route.Clear(at, c), $"the leg {at} -> {c} crosses a blocked cell");
            at = c;
        }
        var end = corners[^1];
        Assert.True(new Vector2(end.X - to.X, end.Z - to.Z).Length() <= reach + 0.01f, $"ends at {end}, {to} wanted within {reach}");
    }

    public static TheoryData<string, Bounds[], Vector3, Vector3, float> Ways => new()
    {
        { "open sand: one straight leg", Array.Empty<Bounds>(), new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f), 0.3f },
        { "a wall across the way", new[] { Box(-4f, -0.5f, 4f, 0.5f) }, new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), 0.3f },
        // two boxes that overlap into one long wall, the old one-box detour's undoing
        { "overlapping boxes", new[] { Box(-4f, -0.5f, 0.5f, 0.5f), Box(0f, -1f, 5f, 1f) }, new Vector3(1f, 0f, -5f), new Vector3(1f, 0f, 5f), 0.3f },
        { "a cup open away from the start", new[] { Box(-3f, 1f, 3f, 1.5f), Box(-3f, 1f, -2.5f, 4f), Box(2.5f, 1f, 3f, 4f) }, new Vector3(0f, 0f, -3f), new Vector3(0f, 0f, 3f), 0.3f },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_way_keeps_to_free_cells_and_ends_at_the_target(string what, Bounds[] blocked, Vector3 from, Vector3 to, float reach)
    {
        var route = Field(blocked);
        var corners = new List<Vector3>();
        Assert.True(route.Find(from, to, reach, corners), what);
        AssertWalkable(route, from, corners, to, reach);
    }

    [Fact]
    public void A_start_on_a_blocked_cell_steps_out_first_and_a_target_inside_one_ends_beside_it()
    {
        var table = Box(-0.5f, -0.5f, 0.5f, 0.5f);
        var route = Field(table, Box(-2f, 3f, 2f, 5f));
        var corners = new List<Vector3>();
        // the target (a table's middle) lies in the blocked box: the way ends on the free cell nearest it
        Assert.True(route.Find(new Vector3(0f, 0f, -6f), Vector3.Zero, 0.3f, corners));
        Assert.False(route.IsBlocked(corners[^1]));
        Assert.True(corners[^1].Length() < 0.9f, $"ended at {corners[^1]}");
        // a start inside the far box walks out of it first, then on clear legs
        var inside = new Vector3(0f, 0f, 4f);
        Assert.True(route.Find(inside, new Vector3(6f, 0f, 4f), 0.3f, corners));
        Assert.False(route.IsBlocked(corners[0]));
        AssertWalkable(route, inside, corners, new Vector3(6f, 0f, 4f), 0.3f);
    }

    [Fact]
    public void No_way_is_found_into_a_closed_ring_and_clearing_opens_it()
    {
        var ring = new[] { Box(-3f, -3f, 3f, -2f), Box(-3f, 2f, 3f, 3f), Box(-3f, -3f, -2f, 3f), Box(2f, -3f, 3f, 3f) };
        var route = Field(ring);
        var corners = new List<Vector3>();
        Assert.False(route.Find(new Vector3(0f, 0f, -6f), Vector3.Zero, 0.3f, corners));
        route.Clear();
        Assert.True(route.Find(new Vector3(0f, 0f, -6f), Vector3.Zero, 0.3f, corners));
        Assert.Single(corners);
    }
}
