/*
 * Asks for a path twice in one world and compares the second answer with that of a newly built
 * world. Between the two the theory changes the start point or the obstacles, or runs other
 * searches, and then steps a frame. Fresh and FreshMoved build the reference with the obstacles as
 * they then stand, so a wrong reuse of the first search shows up as a different list of corners.
 */
using System.Numerics;
using Shoreline.Platform.Navigation;
using static Shoreline.Tests.Platform.Navigation.NavFixture;

namespace Shoreline.Tests.Platform.Navigation;

/// <summary>A path asked for again, between the same cells or after the grid changed, is the one a fresh world gives.</summary>
[Collection("Scene")]
public sealed class KeptSearchTests
{
    /// <summary>
    /// On opposite sides of the wall, which spans z -4 to 4, so the straight way is blocked and the
    /// path has to bend.
    /// </summary>
    private static readonly Vector3 From = new(-6f, 0f, 0.1f), To = new(6f, 0f, -0.2f);

    /// <summary>
    /// The flags have to say what the theory left standing; otherwise two different worlds are
    /// compared. The obstacles are placed before Start, so this world is never changed after its
    /// first search.
    /// </summary>
    private static List<Vector3> Fresh(Vector3 from, Vector3 to, bool wall, bool post)
    {
        var scene = Field();
        if (wall) Obstacle(scene, "Wall", Vector3.Zero, 1f, 8f);
        if (post) Posts(scene);
        scene.Start();
        var corners = new List<Vector3>();
        Assert.True(scene.Navigation.CalculatePath(from, to, corners));
        return corners;
    }

    public static TheoryData<string> Asks => new() { "again", "from elsewhere in the same cell", "after a wall went up", "after the wall moved", "after posts went up at the wall's ends", "between other searches" };

    [Theory]
    [MemberData(nameof(Asks))]
    public void A_path_asked_again_is_the_fresh_one(string ask)
    {
        var scene = Field();
        var wall = Obstacle(scene, "Wall", Vector3.Zero, 1f, 8f);
        // Absent during the first search in this one case, so the path found then is straight and
        // must not be given again.
        wall.gameObject.SetActive(ask != "after a wall went up");
        scene.Start();
        // The same list takes both answers, so the second call has to replace the first one's
        // corners.
        var corners = new List<Vector3>();
        Assert.True(scene.Navigation.CalculatePath(From, To, corners));

        var from = From;
        var withWall = true;
        var post = false;
        switch (ask)
        {
            // Goes from (-6, 0.1) to (-5.8, 0.3), still in the same half-unit cell, so anything
            // kept for the cell must also suit the new exact start.
            case "from elsewhere in the same cell": from = From + new Vector3(0.2f, 0f, 0.2f); break;
            case "after a wall went up": wall.gameObject.SetActive(true); break;
            // At z 6 the wall covers z 2 to 10, which opens the direct way near z 0.
            case "after the wall moved": wall.transform.position = new Vector3(0f, 0f, 6f); withWall = false; break;
            case "after posts went up at the wall's ends":
                Posts(scene);
                post = true;
                break;
            case "between other searches":
                // Six searches with other starts and ends, written to lists of their own, so that
                // what was kept for the first pair has others to be confused with.
                for (var i = 0; i < 6; i++) scene.Navigation.CalculatePath(new Vector3(-8f + i, 0f, 5f), new Vector3(8f, 0f, -5f + i), new List<Vector3>());
                break;
        }
        scene.Frame(Dt);
        Assert.True(scene.Navigation.CalculatePath(from, To, corners));
        var fresh = ask == "after the wall moved" ? FreshMoved(from) : Fresh(from, To, withWall, post);
        Assert.Equal(fresh, corners);
    }

    // where the way round the wall went: it must now go further round
    private static void Posts(Shoreline.Platform.Scene scene)
    {
        // Covers z 4 to 5.5 and so joins the wall's end at 4; the southern post mirrors it. The
        // way round moves out from 4 to 5.5.
        Obstacle(scene, "North Post", new Vector3(0f, 0f, 4.75f), 1f, 1.5f);
        Obstacle(scene, "South Post", new Vector3(0f, 0f, -4.75f), 1f, 1.5f);
    }

    /// <summary>
    /// Builds the world with the wall already in its new place, so its grid has never known the old
    /// one.
    /// </summary>
    private static List<Vector3> FreshMoved(Vector3 from)
    {
        var scene = Field();
        Obstacle(scene, "Wall", new Vector3(0f, 0f, 6f), 1f, 8f);
        scene.Start();
        var corners = new List<Vector3>();
        Assert.True(scene.Navigation.CalculatePath(from, To, corners));
        return corners;
    }
}
