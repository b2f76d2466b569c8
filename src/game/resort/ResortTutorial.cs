using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Rendering;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Game.Resort;

/// <summary>
/// The first-run guide: a big bouncing arrow over the unlock zone of the current step and an outline round
/// that zone on the sand. The shop's outline glows; the bed's is a low roped border that stays as decoration.
/// </summary>
public static class ResortTutorial
{
    public static readonly Color Glow = Color.Rgb(0xFFF06A);
    public static readonly Color Arrow = Color.Rgb(0xFFC83D);
    public static readonly Color Rope = Color.Rgb(0xF4ECDD);
    public static readonly Color PostWood = Color.Rgb(0xB98A5A);

    /// <summary>Side of the glowing square round the first shop's zone.</summary>
    public const float ShopOutline = 3.9f;

    public sealed class Built
    {
        public TutorialSystem Tutorial = null!;
        public GameObject Root = null!, ShopPointer = null!, BedPointer = null!, ShopBoundary = null!, BedBoundary = null!;
    }

    public static Built Build(Scene scene, Transform systems, ResortScene.Parts parts)
    {
        var b = new Built();
        var shop = parts.Shops[0];
        var bed = parts.Beds[0];
        var shopZone = shop.transform.position;
        var bedZone = bed.BedZone.transform.position;

        b.Root = Object(scene, "Tutorial", null, Vector3.Zero);
        // Both arrows come in from the side at waist height: above a zone they would hide behind its price
        // bubble, and the first bed's zone lies at the top edge of the start camera's view.
        b.ShopPointer = Pointer(scene, b.Root.transform, "Shop Pointer", shopZone + new Vector3(-(ShopOutline * 0.5f + 0.3f), 0.8f, 0f), 1.25f, Vector3.UnitX);
        b.BedPointer = Pointer(scene, b.Root.transform, "Bed Pointer", bedZone + new Vector3(-(ResortLayout.BedZoneSize * 0.5f + 0.3f), 0.55f, 0f), 1.2f, Vector3.UnitX);
        b.ShopBoundary = GlowOutline(scene, "Shop Boundary", shopZone, ShopOutline);
        b.BedBoundary = RopedOutline(scene, "Bed Boundary", bedZone, ResortLayout.BedZoneSize + 0.5f);
        foreach (var o in new[] { b.ShopPointer, b.BedPointer, b.ShopBoundary, b.BedBoundary, b.Root }) o.SetActive(false);

        var tutorial = Object(scene, "TutorialSystem", systems, Vector3.Zero).AddComponent<TutorialSystem>();
        tutorial._mainTutorialObject = b.Root;
        tutorial._shopProfile = shop;
        tutorial._bedProfile = bed.Profile;
        tutorial._shopTutObj = b.ShopPointer;
        tutorial._bedTutObj = b.BedPointer;
        tutorial._shopToUnlockBoundary = b.ShopBoundary;
        tutorial._bedToUnlockBoundary = b.BedBoundary;
        b.Tutorial = tutorial;
        return b;
    }

    /// <summary>
    /// An arrow whose tip is at <paramref name="tip"/>, pointing along <paramref name="pointing"/> (down or
    /// along x), bouncing toward it and back.
    /// </summary>
    private static GameObject Pointer(Scene scene, Transform parent, string name, Vector3 tip, float size, Vector3 pointing)
    {
        var pointer = Object(scene, name, parent, tip);
        // the arrow is modelled pointing down its local -Y; the holder turns it
        var arrow = Object(scene, "Arrow", pointer.transform, Vector3.Zero);
        arrow.transform.localEulerAngles = pointing.Y < -0.5f ? Vector3.Zero : new Vector3(0f, 0f, pointing.X > 0f ? 90f : -90f);
        var head = Prop(scene, "Head", arrow.transform, Shape.Cone, new Vector3(0f, 0.45f * size, 0f), new Vector3(1.0f, 0.9f, 1.0f) * size, Arrow, shadow: true);
        head.transform.localEulerAngles = new Vector3(180f, 0f, 0f);
        Prop(scene, "Shaft", arrow.transform, Shape.Box, new Vector3(0f, 1.35f * size, 0f), new Vector3(0.42f, 1.0f, 0.42f) * size, Arrow);
        Prop(scene, "Band", arrow.transform, Shape.Box, new Vector3(0f, 1.05f * size, 0f), new Vector3(0.45f, 0.12f, 0.45f) * size, Color.White);
        var bob = pointer.AddComponent<Bob>();
        bob.travel = -Vector3.Normalize(pointing) * 0.55f * size;
        bob.period = 0.42f;
        return pointer;
    }

    /// <summary>A bright square frame on the sand that breathes.</summary>
    private static GameObject GlowOutline(Scene scene, string name, Vector3 centre, float side)
    {
        var frame = Object(scene, name, null, centre + new Vector3(0f, 0.03f, 0f));
        Square(scene, frame.transform, side, 0.2f, 0.04f, Glow);
        Square(scene, frame.transform, side + 0.3f, 0.08f, 0.03f, Glow.Scale(0.85f));
        var bob = frame.AddComponent<Bob>();
        bob.travel = Vector3.Zero;
        bob.swell = 1.05f;
        bob.period = 0.6f;
        return frame;
    }

    /// <summary>Four short posts and a pale rope round a zone, low on the sand.</summary>
    private static GameObject RopedOutline(Scene scene, string name, Vector3 centre, float side)
    {
        var frame = Object(scene, name, null, centre);
        var h = side * 0.5f;
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector3(i % 2 == 0 ? -h : h, 0f, i < 2 ? -h : h);
            Prop(scene, "Post " + i, frame.transform, Shape.Cylinder, corner + new Vector3(0f, 0.16f, 0f), new Vector3(0.09f, 0.32f, 0.09f), PostWood, shadow: true);
        }
        var rope = Object(scene, "Rope", frame.transform, new Vector3(0f, 0.25f, 0f));
        Square(scene, rope.transform, side, 0.035f, 0.035f, Rope, lit: true);
        return frame;
    }

    private static void Square(Scene scene, Transform parent, float side, float width, float height, Color color, bool lit = false)
    {
        var h = side * 0.5f;
        var parts = new[]
        {
            (new Vector3(0f, 0f, -h), new Vector3(side + width, height, width)),
            (new Vector3(0f, 0f, h), new Vector3(side + width, height, width)),
            (new Vector3(-h, 0f, 0f), new Vector3(width, height, side - width)),
            (new Vector3(h, 0f, 0f), new Vector3(width, height, side - width)),
        };
        for (var i = 0; i < parts.Length; i++)
            Prop(scene, "Edge " + i, parent, Shape.Box, parts[i].Item1, parts[i].Item2, color).GetComponent<Visual>()!.unlit = !lit;
    }
}
