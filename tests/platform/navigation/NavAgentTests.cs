/*
 * Sends agents through whole walks and asks the navigation grid direct questions, to check where
 * paths lead, where agents stop and how both follow changing obstacles. A typical test builds a
 * field with the shared fixture, adds obstacles and an agent, starts the scene, sets a destination
 * and steps frames until the agent stops. Expected points and lengths are worked out by hand from
 * the obstacles' footprints, which include the margin. The tolerances come from the cell size, the
 * stopping distance or the travel of one frame.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Navigation;
using static Shoreline.Tests.Platform.Navigation.NavFixture;

namespace Shoreline.Tests.Platform.Navigation;

[Collection("Scene")]
public sealed class NavAgentTests
{
    /// <summary>Shortest way from a point left of a rectangle to one right of it, over or under it.</summary>
    private static float ShortestAround(Vector3 s, Vector3 d, NavRect r)
    {
        // Holds only if s is left of the rectangle, d right of it and the straight line blocked:
        // the way then touches both corners of one long side. For the 1 by 8 wall with margin 0.3
        // the corners lie at x ±0.8, z ±4.3, and from (-6, 0.3) to (6, -0.2) the way over the top
        // is about 15.04 and the one below 15.16, so 15.04 is returned.
        var top = DistanceXZ(s, new Vector3(r.MinX, 0f, r.MaxZ)) + (r.MaxX - r.MinX) + DistanceXZ(new Vector3(r.MaxX, 0f, r.MaxZ), d);
        var bottom = DistanceXZ(s, new Vector3(r.MinX, 0f, r.MinZ)) + (r.MaxX - r.MinX) + DistanceXZ(new Vector3(r.MaxX, 0f, r.MinZ), d);
        return MathF.Min(top, bottom);
    }

    [Theory]
    // footprint x, z, yaw, margin, cell size
    [InlineData(1f, 8f, 0f, 0.3f, 0.5f)]
    [InlineData(8f, 1f, 90f, 0.5f, 0.25f)] // turned a quarter: the same wall
    [InlineData(4f, 4f, 0f, 0f, 0.5f)]
    [InlineData(1f, 8f, 0f, 0.3f, 1f)]
    [InlineData(1.3f, 7.3f, 30f, 0.2f, 0.5f)] // slanted: its box around it is blocked
    [InlineData(1f, 17f, 0f, 0f, 0.5f)] // a long wall leaving gaps at both ends of the area
    public void An_agent_walks_around_an_obstacle_and_stops_within_its_stopping_distance(float sizeX, float sizeZ, float yaw, float margin, float cell)
    {
        var scene = Field(cell);
        var wall = Obstacle(scene, "Wall", Vector3.Zero, sizeX, sizeZ, margin, yaw);
        var start = new Vector3(-6f, 0.25f, 0.3f);
        var dest = new Vector3(6f, 0.25f, -0.2f);
        var agent = Agent(scene, start, speed: 3f, stoppingDistance: 0.2f);
        scene.Start();
        Assert.True(agent.SetDestination(dest));
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        Assert.False(agent.isPathPartial);
        Assert.True(agent.cornerCount >= 2); // the straight line is blocked
        var optimal = ShortestAround(start, dest, wall.footprint);
        // No path can be shorter than the shortest way, rounding aside. It may be longer, as
        // corners keep to the grid's free cells; with cells of 0.5 the allowance is 2.1.
        Assert.InRange(agent.remainingDistance, optimal - 1e-3f, optimal + 4f * cell + 0.1f);

        var track = new List<Vector3>();
        WalkUntilStopped(scene, agent, 20f, new[] { wall }, track);

        var end = agent.transform.position;
        Assert.InRange(DistanceXZ(end, dest), 0f, agent.stoppingDistance + 1e-3f);
        Assert.True(agent.hasArrived);
        Assert.InRange(agent.remainingDistance, 0f, agent.stoppingDistance + 1e-4f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // Distances are measured on the XZ plane, and the height the agent started at has to stay
        // untouched.
        Assert.All(track, p => Assert.Equal(0.25f, p.Y));
        // The walk may fall short of the shortest way by the stopping distance, since the agent
        // halts that far before the end.
        Assert.InRange(Length(track, start), optimal - agent.stoppingDistance - 1e-2f, optimal + 4f * cell + 0.1f);
        // No faster than its speed.
        var prev = start;
        // Turning a corner within a frame makes the straight step shorter than the way walked, so
        // this is an upper limit only.
        foreach (var p in track)
        {
            Assert.True(DistanceXZ(prev, p) <= agent.speed * Dt + 1e-4f);
            prev = p;
        }
    }

    [Fact]
    public void Across_open_ground_the_path_is_one_straight_leg()
    {
        var scene = Field();
        Obstacle(scene, "Hut", new Vector3(0f, 0f, 6f), 2f, 2f);
        var agent = Agent(scene, new Vector3(-7f, 0f, -3f));
        scene.Start();
        agent.SetDestination(new Vector3(8f, 0f, 1f));
        // The start is not among the corners, so one straight leg has a single corner, the
        // destination itself.
        Assert.Equal(1, agent.cornerCount);
        Assert.Equal(new Vector3(8f, 0f, 1f), agent.GetCorner(0));
        Assert.Equal(DistanceXZ(new Vector3(-7f, 0f, -3f), new Vector3(8f, 0f, 1f)), agent.remainingDistance, 3);
    }

    [Theory]
    // destination x, z; the nearest point that can be reached
    [InlineData(3.6f, 5f, 2.75f, 5f)]     // inside a closed pen: outside its nearest wall
    [InlineData(-4.6f, -5f, -4f, -5f)]    // inside a solid block: at its nearest face
    [InlineData(14f, -2f, 10f, -2f)]      // beyond the walkable area: at its edge
    public void An_unreachable_destination_ends_at_the_nearest_reachable_point(float dx, float dz, float nx, float nz)
    {
        var scene = Field();
        // The four walls overlap at their ends, so the pen is closed. West covers x 2.75 to 3.25,
        // which is why the first case ends at 2.75, its outer face.
        var pen = new[]
        {
            Obstacle(scene, "West", new Vector3(3f, 0f, 5f), 0.5f, 4.5f),
            Obstacle(scene, "East", new Vector3(7f, 0f, 5f), 0.5f, 4.5f),
            Obstacle(scene, "South", new Vector3(5f, 0f, 3f), 4.5f, 0.5f),
            Obstacle(scene, "North", new Vector3(5f, 0f, 7f), 4.5f, 0.5f),
            Obstacle(scene, "Block", new Vector3(-5f, 0f, -5f), 2f, 2f),
        };
        var agent = Agent(scene, new Vector3(-6f, 0f, 6f), speed: 4f);
        scene.Start();
        var dest = new Vector3(dx, 0f, dz);
        Assert.True(agent.SetDestination(dest));
        Assert.True(agent.isPathPartial);
        // The destination stays as it was asked for; the point the agent can really get to is in
        // pathEnd.
        Assert.Equal(dest, agent.destination);
        WalkUntilStopped(scene, agent, 20f, pen);
        var end = agent.transform.position;
        var nearest = new Vector3(nx, 0f, nz);
        // Loose against the point worked out by hand, one and a half cells of 0.5 plus the
        // stopping distance; the next check is tight against the path's own end.
        Assert.InRange(DistanceXZ(end, nearest), 0f, 1.5f * 0.5f + agent.stoppingDistance);
        Assert.InRange(DistanceXZ(end, agent.pathEnd), 0f, agent.stoppingDistance + 1e-3f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.hasArrived);
    }

    [Theory]
    // destination x, z just inside a bed's margin; the nearest free point, on the margin's edge
    [InlineData(0.78f, 0.1f, 0.8f, 0.1f)]      // east side, in a cell the margin only grazes
    [InlineData(0.62f, -0.4f, 0.8f, -0.4f)]
    [InlineData(-0.2f, 1.28f, -0.2f, 1.3f)]    // north end
    [InlineData(0.7f, -1.27f, 0.7f, -1.3f)]    // near a corner: the nearer face
    [InlineData(-0.79f, -0.6f, -0.8f, -0.6f)]  // west side: round the bed
    public void A_destination_just_inside_a_margin_ends_at_the_nearest_free_point_and_the_agent_stops_by_it(float dx, float dz, float nx, float nz)
    {
        var scene = Field();
        var bed = Obstacle(scene, "Bed", Vector3.Zero, 1f, 2f, 0.3f); // footprint x -0.8..0.8, z -1.3..1.3
        var agent = Agent(scene, new Vector3(6f, 0f, 3f), speed: 3f, stoppingDistance: 0.2f);
        scene.Start();
        var dest = new Vector3(dx, 0f, dz);
        var nearest = new Vector3(nx, 0f, nz);
        Assert.True(agent.SetDestination(dest));
        // Even 0.02 inside the margin, as (0.78, 0.1) is, counts as not reachable, although the
        // agent's stopping distance of 0.2 would cover the gap.
        Assert.True(agent.isPathPartial);
        Assert.InRange(DistanceXZ(agent.pathEnd, nearest), 0f, 1e-4f);
        var corners = new List<Vector3>();
        // A plain query has to choose the same end point as the agent's own search.
        Assert.True(scene.Navigation.CalculatePath(agent.transform.position, dest, corners));
        Assert.InRange(DistanceXZ(corners[^1], nearest), 0f, 1e-4f);

        WalkUntilStopped(scene, agent, 20f, new[] { bed });
        var end = agent.transform.position;
        Assert.True(agent.hasArrived);
        Assert.InRange(DistanceXZ(end, nearest), 0f, agent.stoppingDistance + 1e-3f);
        // The agent may be off by its stopping distance and the path's end by its own distance
        // from the destination, so the two add up: 0.2 + 0.02 in the first case.
        Assert.InRange(DistanceXZ(end, dest), 0f, agent.stoppingDistance + DistanceXZ(dest, nearest) + 1e-3f);

        // A rebuild of the grid elsewhere finds the path again from where it stands, off the grid: it stays put.
        Obstacle(scene, "Far", new Vector3(-7f, 0f, -7f), 1f, 1f);
        for (var i = 0; i < 30; i++)
        {
            scene.Frame(Dt);
            Assert.InRange(DistanceXZ(agent.transform.position, end), 0f, 1e-4f);
        }
    }

    [Fact]
    public void A_destination_cut_off_inside_a_pen_ends_just_outside_its_nearest_wall()
    {
        var scene = Field();
        Obstacle(scene, "West", new Vector3(3f, 0f, 5f), 0.5f, 4.5f);
        Obstacle(scene, "East", new Vector3(7f, 0f, 5f), 0.5f, 4.5f);
        Obstacle(scene, "South", new Vector3(5f, 0f, 3f), 4.5f, 0.5f);
        Obstacle(scene, "North", new Vector3(5f, 0f, 7f), 4.5f, 0.5f);
        scene.Start();
        var corners = new List<Vector3>();
        // The destination is 0.35 from the west wall's inner face at x 3.25 and 0.85 from the
        // outer one at 2.75, so choosing by distance alone would end inside the pen.
        Assert.True(scene.Navigation.CalculatePath(new Vector3(-6f, 0f, 6f), new Vector3(3.6f, 0f, 5f), corners));
        // free ground inside the pen is nearer, but cannot be reached
        Assert.InRange(DistanceXZ(corners[^1], new Vector3(2.75f, 0f, 5f)), 0f, 1e-4f);
    }

    [Fact]
    public void A_free_destination_in_a_cell_an_obstacle_grazes_is_reached_exactly()
    {
        var scene = Field();
        Obstacle(scene, "Bed", Vector3.Zero, 1f, 2f, 0.3f); // blocks the cell from 0.5 to 1 on x
        // No stopping distance, so the agent has to come to the point itself.
        var agent = Agent(scene, new Vector3(6f, 0f, 0f), stoppingDistance: 0f);
        scene.Start();
        var dest = new Vector3(0.9f, 0f, 0.2f);
        // IsWalkable answers for whole cells: x 0.9 is outside the footprint, which ends at 0.8,
        // but shares the cell from 0.5 to 1 with it. The path must still lead there and not count
        // as partial.
        Assert.False(scene.Navigation.IsWalkable(dest));
        Assert.True(agent.SetDestination(dest));
        Assert.False(agent.isPathPartial);
        Assert.Equal(dest, agent.pathEnd);
        WalkUntilStopped(scene, agent, 10f);
        Assert.InRange(DistanceXZ(agent.transform.position, dest), 0f, 1e-3f);
    }

    [Fact]
    public void An_agent_standing_inside_an_obstacle_steps_out_to_the_nearest_free_ground_and_stays_out()
    {
        var scene = Field();
        var hut = Obstacle(scene, "Hut", Vector3.Zero, 4f, 4f);
        // The hut spans -2 to 2 both ways, so the east face is 0.4 away and the others are
        // further.
        var agent = Agent(scene, new Vector3(1.6f, 0f, 0.2f));
        scene.Start();
        agent.SetDestination(new Vector3(-6f, 0f, 0f));
        // Out through the near east side first, not straight through the hut to the west.
        var first = agent.GetCorner(0);
        // The first corner lies between the east face at 2 and one cell beyond it.
        Assert.InRange(first.X, 2f, 2.5f);
        Assert.InRange(MathF.Abs(first.Z - 0.2f), 0f, 0.5f);
        var track = new List<Vector3>();
        // No obstacle is handed over, because this walk starts inside one; the loop below checks
        // the track instead.
        WalkUntilStopped(scene, agent, 20f, null, track);
        var outside = false;
        foreach (var p in track)
        {
            var inside = hut.footprint.ContainsStrictly(p);
            Assert.False(outside && inside, $"back inside at {p}");
            // Stays true once the agent has left the hut. Points inside are allowed before that
            // and fail the test after it.
            outside |= !inside;
        }
        Assert.InRange(DistanceXZ(agent.transform.position, new Vector3(-6f, 0f, 0f)), 0f, agent.stoppingDistance + 1e-3f);
    }

    [Fact]
    public void A_disabled_agent_leaves_its_object_alone_and_walks_on_from_where_it_is_put_when_enabled()
    {
        var scene = Field();
        var wall = Obstacle(scene, "Wall", Vector3.Zero, 1f, 8f, 0.3f);
        var agent = Agent(scene, new Vector3(-6f, 0f, 0f));
        scene.Start();
        agent.SetDestination(new Vector3(6f, 0f, 0f));
        for (var i = 0; i < 10; i++) scene.Frame(Dt);
        Assert.True(agent.transform.position.X > -6f);

        // Switched off in the middle of its walk, with a path and a destination still set.
        agent.enabled = false;
        var held = agent.transform.position;
        for (var i = 0; i < 30; i++) scene.Frame(Dt);
        Assert.Equal(held, agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);

        scene.Tweens.Move(agent.transform, new Vector3(-6f, 0f, -7f), 0.5f);
        // Long enough for the tween of 0.5 to end, which it can do only if the disabled agent does
        // not write its own position back.
        for (var i = 0; i < 45; i++) scene.Frame(Dt);
        Assert.Equal(new Vector3(-6f, 0f, -7f), agent.transform.position);

        // The destination is not set again: the agent has to remember it and find a way from (-6,
        // -7), where the tween left it.
        agent.enabled = true;
        WalkUntilStopped(scene, agent, 20f, new[] { wall });
        Assert.InRange(DistanceXZ(agent.transform.position, new Vector3(6f, 0f, 0f)), 0f, agent.stoppingDistance + 1e-3f);
    }

    [Fact]
    public void Stopping_resetting_and_warping()
    {
        var scene = Field();
        var agent = Agent(scene, new Vector3(-6f, 0f, 0f));
        scene.Start();
        agent.SetDestination(new Vector3(6f, 0f, 0f));
        for (var i = 0; i < 10; i++) scene.Frame(Dt);
        // Halts the agent but keeps its path, unlike ResetPath further down, which drops path and
        // destination.
        agent.isStopped = true;
        var held = agent.transform.position;
        for (var i = 0; i < 20; i++) scene.Frame(Dt);
        Assert.Equal(held, agent.transform.position);
        Assert.True(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);

        agent.isStopped = false;
        scene.Frame(Dt);
        // Full speed in the first frame after the halt: there is no run-up, and the position moves
        // on by exactly speed times Dt.
        Assert.Equal(agent.speed, agent.velocity.Length(), 3);
        Assert.Equal(held.X + agent.speed * Dt, agent.transform.position.X, 4);

        agent.ResetPath();
        Assert.False(agent.hasPath);
        Assert.False(agent.hasDestination);
        Assert.Equal(0f, agent.remainingDistance);
        held = agent.transform.position;
        for (var i = 0; i < 10; i++) scene.Frame(Dt);
        Assert.Equal(held, agent.transform.position);

        agent.SetDestination(new Vector3(0f, 0f, -5f));
        // Warping has to search again at once. From (0, 5) to (0, -5) is 10, while the path set a
        // line earlier began at the old spot.
        Assert.True(agent.Warp(new Vector3(0f, 0f, 5f)));
        Assert.Equal(new Vector3(0f, 0f, 5f), agent.transform.position);
        Assert.Equal(10f, agent.remainingDistance, 3); // found again from where it was put
        WalkUntilStopped(scene, agent, 10f);
        Assert.InRange(DistanceXZ(agent.transform.position, new Vector3(0f, 0f, -5f)), 0f, agent.stoppingDistance + 1e-3f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(360f)]
    public void An_agent_turns_toward_its_heading_no_faster_than_its_angular_speed(float angularSpeed)
    {
        var scene = Field();
        var agent = Agent(scene, Vector3.Zero, speed: 1f);
        agent.angularSpeed = angularSpeed;
        scene.Start();
        agent.SetDestination(new Vector3(-8f, 0f, 0f)); // a quarter turn to the left of +Z
        // Angle from +Z in degrees, negative toward -X. The turn runs from 0 to -90 and so never
        // crosses the jump at ±180.
        static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * (180f / MathF.PI);
        var yaw = Yaw(agent.transform);
        // Time for a quarter turn plus a quarter second to spare: 3.25 seconds at 30 degrees a
        // second. At speed 1 the agent is then still on its way to a destination 8 away.
        var frames = (int)((90f / angularSpeed + 0.25f) / Dt);
        for (var i = 0; i < frames; i++)
        {
            scene.Frame(Dt);
            var now = Yaw(agent.transform);
            var turned = MathF.Abs(now - yaw);
            // The heading may move by at most one frame's share of the angular speed; the small
            // extra is for rounding in the angle.
            Assert.True(turned <= angularSpeed * Dt + 1e-2f, $"frame {i}: turned {turned}");
            yaw = now;
        }
        Assert.Equal(-90f, yaw, 1);
        Assert.Equal(0f, agent.transform.position.Z, 4); // it walks its path while it turns
    }

    [Fact]
    public void An_obstacle_placed_across_the_way_is_walked_around_and_one_taken_away_is_walked_through()
    {
        var scene = Field();
        var agent = Agent(scene, new Vector3(-6f, 0f, 0f));
        scene.Start();
        agent.SetDestination(new Vector3(6f, 0f, 0f));
        for (var i = 0; i < 30; i++) scene.Frame(Dt);
        // Read before the wall is placed, so that a higher number afterwards shows that the grid
        // took note of it.
        var version = scene.Navigation.Version;
        var wall = Obstacle(scene, "Wall", Vector3.Zero, 1f, 8f, 0.3f);
        var track = new List<Vector3>();
        WalkUntilStopped(scene, agent, 20f, new[] { wall }, track);
        Assert.True(scene.Navigation.Version > version);
        var widest = 0f;
        foreach (var p in track) widest = MathF.Max(widest, MathF.Abs(p.Z));
        // With its margin the wall reaches to 4.3 on either side, so a track that gets past 4 went
        // round an end.
        Assert.True(widest > 4f);
        Assert.InRange(DistanceXZ(agent.transform.position, new Vector3(6f, 0f, 0f)), 0f, agent.stoppingDistance + 1e-3f);

        wall.enabled = false;
        agent.SetDestination(new Vector3(-6f, 0f, 0f));
        // No frame has run since the wall was switched off, so the search itself has to see that
        // the way is free again.
        Assert.Equal(1, agent.cornerCount);

        // Moved onto the way: found again at the next frame.
        wall.enabled = true;
        // No new SetDestination follows: the agent has to notice by itself that its one straight
        // leg is now blocked.
        wall.transform.position = new Vector3(-3f, 0f, 0f);
        track.Clear();
        WalkUntilStopped(scene, agent, 20f, new[] { wall }, track);
        Assert.InRange(DistanceXZ(agent.transform.position, new Vector3(-6f, 0f, 0f)), 0f, agent.stoppingDistance + 1e-3f);
    }

    [Fact]
    public void Two_obstacles_touching_at_a_corner_leave_no_gap_to_slip_through()
    {
        var scene = Field();
        // A covers x -1 to 0 and z 0 to 1, B the square diagonally opposite, so they share the
        // origin only. The straight line from the agent to its destination runs through that very
        // point.
        var a = Obstacle(scene, "A", new Vector3(-0.5f, 0f, 0.5f), 1f, 1f);
        var b = Obstacle(scene, "B", new Vector3(0.5f, 0f, -0.5f), 1f, 1f);
        var agent = Agent(scene, new Vector3(-0.75f, 0f, -0.75f));
        scene.Start();
        Assert.False(scene.Navigation.HasLineOfSight(new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f)));
        // A line clear of both squares, to show that the check does not simply refuse everything
        // near them.
        Assert.True(scene.Navigation.HasLineOfSight(new Vector3(-0.5f, 0f, -0.5f), new Vector3(-0.5f, 0f, -3f)));
        agent.SetDestination(new Vector3(0.75f, 0f, 0.75f));
        Assert.True(agent.cornerCount >= 2);
        Assert.True(agent.remainingDistance > 3f); // round one of them, not 2.1 straight through the corner
        WalkUntilStopped(scene, agent, 10f, new[] { a, b });
        Assert.InRange(DistanceXZ(agent.transform.position, new Vector3(0.75f, 0f, 0.75f)), 0f, agent.stoppingDistance + 1e-3f);
    }

    [Fact]
    public void Grid_queries_follow_the_obstacles()
    {
        var scene = Field();
        // With the margin the footprint runs from 0.75 to 3.25 both ways.
        var hut = Obstacle(scene, "Hut", new Vector3(2f, 0f, 2f), 2f, 2f, 0.25f);
        scene.Start();
        Assert.False(scene.Navigation.IsWalkable(new Vector3(2f, 0f, 2f)));
        Assert.True(scene.Navigation.IsWalkable(new Vector3(-2f, 0f, 2f)));
        // Outside the walkable area, which ends at 10, so not walkable although nothing stands
        // there.
        Assert.False(scene.Navigation.IsWalkable(new Vector3(11f, 0f, 0f)));
        // The sampled point has to keep the height it was asked with and move on the plane only.
        Assert.True(scene.Navigation.SamplePosition(new Vector3(2.2f, 3f, 2f), out var near));
        Assert.Equal(3f, near.Y);
        Assert.True(scene.Navigation.IsWalkable(near));
        // From x 2.2 the east side is nearest: the free ground begins at 3.25, and half a cell is
        // allowed beyond it.
        Assert.InRange(near.X, 3.25f, 3.75f);
        var corners = new List<Vector3>();
        Assert.True(scene.Navigation.CalculatePath(new Vector3(2f, 0f, -2f), new Vector3(2f, 0f, 6f), corners));
        Assert.True(corners.Count >= 2);
        Assert.Equal(new Vector3(2f, 0f, 6f), corners[^1]);

        // Switched off and on with no frame between, so each query has to bring the grid up to
        // date by itself.
        hut.gameObject.SetActive(false);
        Assert.True(scene.Navigation.IsWalkable(new Vector3(2f, 0f, 2f)));
        hut.gameObject.SetActive(true);
        Assert.False(scene.Navigation.IsWalkable(new Vector3(2f, 0f, 2f)));
        hut.gameObject.Remove();
        scene.Frame(Dt);
        Assert.True(scene.Navigation.IsWalkable(new Vector3(2f, 0f, 2f)));
    }

    public enum FootprintChange { ParentMoved, ParentTurned, ParentScaled, Size, Center, Margin, Reparented, Switched, RemovalAsked }

    [Theory]
    // the hut's footprint starts at x 0..4, z 1.5..2.5; a point it comes to cover, and one it leaves (if any)
    [InlineData(FootprintChange.ParentMoved, -4f, -4f, 2f, 2f)]
    [InlineData(FootprintChange.ParentTurned, 2f, 3.5f, 0.5f, 2f)]
    [InlineData(FootprintChange.ParentScaled, 2f, 3.5f, 0.5f, 2f)]
    [InlineData(FootprintChange.Size, 2f, 3.5f, 0.5f, 2f)]
    [InlineData(FootprintChange.Center, 2f, 4f, 2f, 2f)]
    [InlineData(FootprintChange.Margin, 2f, 3.5f, float.NaN, float.NaN)]
    [InlineData(FootprintChange.Reparented, -4f, -4f, 2f, 2f)]
    [InlineData(FootprintChange.Switched, float.NaN, float.NaN, 2f, 2f)]
    [InlineData(FootprintChange.RemovalAsked, float.NaN, float.NaN, 2f, 2f)] // out of the way from the request on
    public void The_grid_follows_an_obstacle_whose_parent_or_own_box_changes_between_two_uses(FootprintChange change, float bx, float bz, float fx, float fz)
    {
        var scene = Field();
        var stall = scene.Create("Stall").transform;
        stall.position = new Vector3(2f, 0f, 2f);
        var other = scene.Create("Other").transform;
        other.position = new Vector3(-4f, 0f, -4f);
        var hut = scene.Create("Hut", stall).AddComponent<NavObstacle>();
        // The box lies at its parent's origin, so every case below moves or reshapes it from x 0
        // to 4, z 1.5 to 2.5.
        hut.size = new Vector3(4f, 1f, 1f);
        scene.Start();
        var covered = new Vector3(bx, 0f, bz);
        var left = new Vector3(fx, 0f, fz);
        // Asked before the change so that the grid has been used with the old footprint and a
        // later answer shows a real switch. NaN marks a case that has no such point.
        if (!float.IsNaN(bx)) Assert.True(scene.Navigation.IsWalkable(covered));
        if (!float.IsNaN(fx)) Assert.False(scene.Navigation.IsWalkable(left));

        switch (change)
        {
            case FootprintChange.ParentMoved: stall.position = other.position; break;
            case FootprintChange.ParentTurned: stall.localEulerAngles = new Vector3(0f, 90f, 0f); break;
            // Turns the 4 by 1 box into 1 by 4, so it covers x 1.5 to 2.5 and z 0 to 4, the same
            // ground as in the turned and resized cases.
            case FootprintChange.ParentScaled: stall.localScale = new Vector3(0.25f, 1f, 4f); break;
            case FootprintChange.Size: hut.size = new Vector3(1f, 1f, 4f); break;
            case FootprintChange.Center: hut.center = new Vector3(0f, 0f, 2f); break;
            // Only grows the footprint, here to z 0 to 4 and x -1.5 to 5.5, so this case has no
            // point that becomes free.
            case FootprintChange.Margin: hut.margin = 1.5f; break;
            // Keeps the local position, so the hut lands on the other parent, at (-4, -4).
            case FootprintChange.Reparented: hut.transform.SetParent(other, worldPositionStays: false); break;
            case FootprintChange.Switched: hut.enabled = false; break;
            case FootprintChange.RemovalAsked: hut.gameObject.Remove(); break;
        }

        // No frame has run since the change, so the query itself has to take in the new footprint.
        if (!float.IsNaN(bx)) Assert.False(scene.Navigation.IsWalkable(covered));
        if (!float.IsNaN(fx)) Assert.True(scene.Navigation.IsWalkable(left));
    }

    [Fact]
    public void Without_a_grid_agents_walk_straight()
    {
        Engine.Reset();
        // A bare scene instead of Field's, so there is no walkable area to search and the path is
        // the destination alone.
        var scene = new Scene();
        var go = scene.Create("Agent");
        var agent = go.AddComponent<NavAgent>();
        scene.Start();
        agent.SetDestination(new Vector3(1f, 0f, 0f));
        Assert.Equal(1, agent.cornerCount);
        WalkUntilStopped(scene, agent, 5f);
        Assert.InRange(DistanceXZ(go.transform.position, new Vector3(1f, 0f, 0f)), 0f, agent.stoppingDistance + 1e-3f);
    }

    [Fact]
    public void A_warp_takes_a_body_on_the_agent_along_at_once()
    {
        Engine.Reset();
        var scene = new Scene();
        var go = scene.Create("Agent");
        var agent = go.AddComponent<NavAgent>();
        var body = go.AddComponent<Shoreline.Platform.Physics.KinematicBody>();
        scene.Start();
        agent.SetDestination(new Vector3(3f, 0f, 0f));
        for (var i = 0; i < 30; i++) scene.Frame(Dt);
        // The body has followed the walk and holds a position of its own, which the warp then has
        // to overwrite.
        Assert.NotEqual(Vector3.Zero, body.currentPosition);

        // No frame runs before the asserts, so the warp itself has to set both of the body's
        // positions.
        Assert.True(agent.Warp(new Vector3(0f, 0f, 8f)));
        Assert.Equal(new Vector3(0f, 0f, 8f), body.previousPosition); // drawn there, not on its way from the old spot
        Assert.Equal(new Vector3(0f, 0f, 8f), body.currentPosition);
        WalkUntilStopped(scene, agent, 10f);
        Assert.InRange(DistanceXZ(go.transform.position, new Vector3(3f, 0f, 0f)), 0f, agent.stoppingDistance + 1e-3f);
    }

    [Fact]
    public void The_same_walk_twice_follows_the_same_track()
    {
        static List<Vector3> Walk()
        {
            var scene = Field(0.5f);
            // The walls are shifted against each other, with the margin z -3.8 to 5.8 here and
            // -5.8 to 3.8 for the next, so the path winds and has choices to make.
            Obstacle(scene, "W1", new Vector3(-2f, 0f, 1f), 1f, 9f, 0.3f);
            Obstacle(scene, "W2", new Vector3(2f, 0f, -1f), 1f, 9f, 0.3f);
            var agent = Agent(scene, new Vector3(-7f, 0f, 0f));
            scene.Start();
            agent.SetDestination(new Vector3(7f, 0f, 0f));
            var track = new List<Vector3>();
            WalkUntilStopped(scene, agent, 30f, null, track);
            return track;
        }
        var first = Walk();
        // Two empty or very short tracks would also be equal, so the walk has to be of some
        // length.
        Assert.True(first.Count > 60);
        // Each call builds its own world, and the points are compared exactly, so both the search
        // and the walk have to give the same result for the same input.
        Assert.Equal(first, Walk());
    }

    [Fact]
    public void Walking_and_finding_paths_again_allocates_nothing_after_warm_up()
    {
        var scene = Field(0.5f);
        Obstacle(scene, "W1", new Vector3(-2f, 0f, 1f), 1f, 9f, 0.3f);
        Obstacle(scene, "W2", new Vector3(2f, 0f, -1f), 1f, 9f, 0.3f);
        Obstacle(scene, "Hut", new Vector3(6f, 0f, 6f), 3f, 3f, 0.3f);
        var agents = new List<NavAgent>();
        var ends = new List<(Vector3, Vector3)>();
        for (var i = 0; i < 8; i++)
        {
            // Rows 2 apart on the left, with the ends mirrored on the right: the first agent goes
            // from z -7 to 7 and the last from 7 to -7, so their ways cross.
            var a = new Vector3(-8f, 0f, -7f + i * 2f);
            var b = new Vector3(8f, 0f, 7f - i * 2f);
            agents.Add(Agent(scene, a, speed: 6f));
            ends.Add((a, b));
        }
        scene.Start();
        var legs = 0;
        // One round: gives each agent that has arrived, or has no path yet, its next destination,
        // then moves them all on.
        void Drive()
        {
            for (var i = 0; i < agents.Count; i++)
            {
                var agent = agents[i];
                if (agent.hasPath && !agent.hasArrived) continue;
                var (a, b) = ends[i];
                // Within 1 of its left end an agent is sent to the right, otherwise back to the
                // left, so each one walks to and fro. All stand at their left ends in the first
                // round.
                agent.SetDestination(DistanceXZ(agent.transform.position, a) < 1f ? b : a);
                legs++;
            }
            // Steps the navigation alone and not the whole scene, so the measurement covers only
            // paths and walking.
            scene.Navigation.Update(Dt);
        }
        for (var f = 0; f < 600; f++) Drive();
        // Paths found while warming up are left out of the count, so the check below is about
        // searches made during the measurement.
        var warmLegs = legs;
        var allocated = FrameAllocations.Of(() =>
        {
            for (var f = 0; f < 900; f++) Drive();
        });
        // At least as many new paths as there are agents; without them a zero would only show that
        // walking allocates nothing.
        Assert.True(legs - warmLegs >= 8, $"only {legs - warmLegs} new paths while measuring");
        Assert.True(allocated.Bytes == 0, allocated.ToString());
    }
}
