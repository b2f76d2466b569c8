/*
 * Builds small navigation scenes for tests and walks agents across them frame by frame. Field
 * resets the engine and makes the scene, so it comes before Obstacle and Agent, which add objects
 * to that scene. WalkUntilStopped then drives the scene and can fill a track, whose path length
 * Length measures on the ground plane.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Navigation;
using Shoreline.Platform.Physics;

namespace Shoreline.Tests.Platform.Navigation;

internal static class NavFixture
{
    public const float Dt = 1f / 60f;

    /// <summary>A scene with a 20 x 20 walkable square around the origin.</summary>
    public static Scene Field(float cellSize = 0.5f, float half = 10f)
    {
        Engine.Reset();
        var scene = new Scene();
        scene.Navigation.Build(new Bounds(new Vector3(-half, 0f, -half), new Vector3(half, 0f, half)), cellSize);
        return scene;
    }

    public static NavObstacle Obstacle(Scene scene, string name, Vector3 position, float sizeX, float sizeZ, float margin = 0f, float yaw = 0f)
    {
        var go = scene.Create(name);
        go.transform.position = position;
        go.transform.localEulerAngles = new Vector3(0f, yaw, 0f);
        var o = go.AddComponent<NavObstacle>();
        o.size = new Vector3(sizeX, 1f, sizeZ);
        o.margin = margin;
        return o;
    }

    public static NavAgent Agent(Scene scene, Vector3 position, float speed = 3f, float stoppingDistance = 0.1f)
    {
        var go = scene.Create("Agent");
        go.transform.position = position;
        var a = go.AddComponent<NavAgent>();
        a.speed = speed;
        a.stoppingDistance = stoppingDistance;
        a.angularSpeed = 720f;
        return a;
    }

    /// <summary>Frames until the agent stops or the time runs out; checks each frame that it stays out of the footprints.</summary>
    public static int WalkUntilStopped(Scene scene, NavAgent agent, float maxSeconds, IReadOnlyList<NavObstacle>? avoid = null, List<Vector3>? track = null)
    {
        var frames = (int)(maxSeconds / Dt);
        var still = 0;
        for (var f = 0; f < frames; f++)
        {
            scene.Frame(Dt);
            var p = agent.transform.position;
            track?.Add(p);
            if (avoid != null)
                foreach (var o in avoid)
                {
                    if (!o.isInEffect) continue;
                    var r = o.footprint;
                    // Shrunk by 0.001 on each side, so an agent sliding along an edge, or rounded
                    // slightly over it, passes: a MaxX of 2 is tested as 1.999.
                    var inner = new NavRect(r.MinX + 1e-3f, r.MinZ + 1e-3f, r.MaxX - 1e-3f, r.MaxZ - 1e-3f);
                    Assert.False(inner.ContainsStrictly(p), $"frame {f}: {p} inside {o.name}");
                }
            // Counts still frames in a row. Movement sets it back to 0, so a pause of one or two
            // frames does not end the walk; an agent that never moves returns 2, its third frame.
            still = agent.velocity == Vector3.Zero ? still + 1 : 0;
            if (still >= 3) return f;
        }
        // Time ran out. The loop returns only smaller numbers, so callers can tell the two endings
        // apart.
        return frames;
    }

    public static float DistanceXZ(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    public static float Length(List<Vector3> track, Vector3 start)
    {
        // The track holds positions taken after frames, so the first leg runs from start; an empty
        // track gives 0.
        var total = 0f;
        var prev = start;
        foreach (var p in track)
        {
            total += DistanceXZ(prev, p);
            prev = p;
        }
        return total;
    }
}
