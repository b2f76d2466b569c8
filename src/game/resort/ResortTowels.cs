/*
 * Builds the towel chain as scene objects and wires it together; moving towels at run time is left
 * to the stack components it attaches. Build makes shelf, basket and stand in turn, then links
 * shelf to basket and basket to stand, so towels have a path in one direction. Each builder
 * creates its towel objects up front, stores their transforms in a slot array and hands that array
 * to its stack component as childObjects. The slot constants set both the array lengths and the
 * loops that place the towels, so a changed count also needs room in the layout.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Navigation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;
using VARNEL_DATA.Scripts.Stack_Tween_System;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Game.Resort;

/// <summary>
/// The towel service beside the beds: a shelf that fills itself with towels, a basket on the attendant's hip
/// that takes them when the attendant walks into the shelf, and a stand by the front row that takes them
/// from the basket when the attendant passes the side of a bought lounger.
/// </summary>
public static class ResortTowels
{
    public static readonly Vector3 ShelfAt = new(-16.5f, 0f, 3.2f);
    public static readonly Vector3 StandAt = new(0.6f, 0f, 4.4f);

    /// <summary>
    /// The shelf layout puts four towels on the lower board and the rest on the upper one, so a
    /// larger count widens the upper row: an eighth towel would sit at x 0.815, with its edge past
    /// the side wall at 0.9.
    /// </summary>
    public const int ShelfSlots = 7;
    public const int BasketSlots = 6;
    public const int StandSlots = 8;

    public static readonly Color[] TowelColors = { Color.Rgb(0xFFFFFF), Color.Rgb(0x6EC6FF), Color.Rgb(0xFF8FA3), Color.Rgb(0xFFD166) };
    public static readonly Color Wood = Color.Rgb(0xC8925A);
    public static readonly Color Wicker = Color.Rgb(0xC69C6D);

    /// <summary>
    /// Holds the three linked stacks for the caller. The null! defaults only quiet the compiler;
    /// Build fills the fields before it returns the object.
    /// </summary>
    public sealed class Built
    {
        public StackOne Shelf = null!;
        public StackTwo Basket = null!;
        public StackThree Stand = null!;
    }

    public static Built Build(Scene scene, GameObject attendant)
    {
        var b = new Built();
        b.Shelf = BuildShelf(scene);
        b.Basket = BuildBasket(scene, attendant);
        b.Stand = BuildStand(scene);
        // The links can only be made here, once the stacks on both ends exist. The basket is the
        // middle piece: it is the shelf's target and in turn points at the stand.
        b.Shelf.stackTwo = b.Basket;
        b.Basket.stackThree = b.Stand;
        return b;
    }

    private static StackOne BuildShelf(Scene scene)
    {
        var shelf = Object(scene, "Towel Shelf", null, ShelfAt);
        var t = shelf.transform;
        var trigger = shelf.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // The trigger is larger than the obstacle below and shifted toward the front (negative z).
        // It reaches z -1.15 while the obstacle's depth of 0.7 gives it a half of 0.35, so the
        // attendant can be inside the trigger while still kept out of the shelf itself.
        trigger.size = new Vector3(2.4f, 2f, 1.9f);
        trigger.center = new Vector3(0f, 1f, -0.2f);
        var block = shelf.AddComponent<NavObstacle>();
        block.size = new Vector3(1.9f, 1f, 0.7f);

        Prop(scene, "Mat", t, Shape.Box, new Vector3(0f, 0.01f, -0.55f), new Vector3(2.3f, 0.02f, 1.0f), Color.Rgb(0x6EC6FF).Scale(0.9f)).GetComponent<Visual>()!.unlit = true;
        for (var i = 0; i < 2; i++)
            Prop(scene, "Side " + i, t, Shape.Box, new Vector3(i == 0 ? -0.9f : 0.9f, 0.75f, 0f), new Vector3(0.08f, 1.5f, 0.6f), Wood, shadow: i == 0);
        Prop(scene, "Back", t, Shape.Box, new Vector3(0f, 0.75f, 0.28f), new Vector3(1.8f, 1.5f, 0.04f), Wood.Scale(0.85f));
        Prop(scene, "Lower Board", t, Shape.Box, new Vector3(0f, 0.4f, 0f), new Vector3(1.76f, 0.05f, 0.56f), Wood);
        Prop(scene, "Upper Board", t, Shape.Box, new Vector3(0f, 0.95f, 0f), new Vector3(1.76f, 0.05f, 0.56f), Wood);
        Prop(scene, "Top", t, Shape.Box, new Vector3(0f, 1.5f, 0f), new Vector3(1.9f, 0.06f, 0.64f), Wood.Scale(1.05f));
        var sign = Prop(scene, "Sign", t, Shape.Box, new Vector3(0f, 1.78f, 0.1f), new Vector3(1.0f, 0.42f, 0.06f), Color.White);
        // The mark hangs from the sign, so its position is relative to the sign's centre. The sign
        // is 0.06 deep with its front at -0.03, and the mark spans -0.05 to -0.03, just proud of
        // that face.
        Prop(scene, "Towel Mark", sign.transform, Shape.Box, new Vector3(0f, 0f, -0.04f), new Vector3(0.55f, 0.16f, 0.02f), Color.Rgb(0x6EC6FF));

        // slot 0 (lower left) is the one the source never fills
        var slots = new Transform[ShelfSlots];
        for (var i = 0; i < ShelfSlots; i++)
        {
            // Slots 0 to 3 fill the lower board and 4 to 6 the upper one, shifted by half a column
            // so they sit over the gaps. Slot 1 lands at x -0.62 + 0.41 = -0.21, and slot 4, with
            // col 0.5, at x -0.415.
            var row = i < 4 ? 0 : 1;
            var col = row == 0 ? i : i - 4 + 0.5f;
            var at = new Vector3(-0.62f + col * 0.41f, row == 0 ? 0.5f : 1.05f, -0.02f);
            slots[i] = Towel(scene, t, "Towel " + i, at, new Vector3(0.36f, 0.16f, 0.42f), i).transform;
        }
        var source = shelf.AddComponent<StackOne>();
        source.childObjects = slots;
        return source;
    }

    private static StackTwo BuildBasket(Scene scene, GameObject attendant)
    {
        // on the right hip; its volume reaches the ground so a lounger's side is met at any step
        var basket = Object(scene, "Towel Basket", attendant.transform, new Vector3(0.42f, 0.82f, 0.05f));
        var trigger = basket.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.1f, 1.6f, 1.1f);
        // Worked from the basket's height of 0.82 above the attendant's origin: the centre is at
        // 0.80 and half the size is 0.8, so the volume runs from 0 to 1.6. Raising the basket
        // without changing these numbers lifts the volume off the ground.
        trigger.center = new Vector3(0f, -0.02f, 0f);
        var t = basket.transform;
        Prop(scene, "Basket", t, Shape.Cylinder, new Vector3(0f, 0f, 0f), new Vector3(0.42f, 0.26f, 0.42f), Wicker);
        Prop(scene, "Rim", t, Shape.Cylinder, new Vector3(0f, 0.13f, 0f), new Vector3(0.45f, 0.04f, 0.45f), Wicker.Scale(0.8f));
        var slots = new Transform[BasketSlots];
        // One pile, lowest slot first. The step of 0.085 is slightly more than a towel's 0.08
        // thickness, which leaves a 0.005 gap so neighbouring faces don't coincide.
        for (var i = 0; i < BasketSlots; i++)
            slots[i] = Towel(scene, t, "Towel " + i, new Vector3(0f, 0.12f + i * 0.085f, 0f), new Vector3(0.36f, 0.08f, 0.3f), i).transform;
        basket.AddComponent<SetStack>(); // marks the carried stack of the chain; it does nothing
        var middle = basket.AddComponent<StackTwo>();
        middle.childObjects = slots;
        return middle;
    }

    private static StackThree BuildStand(Scene scene)
    {
        var stand = Object(scene, "Towel Stand", null, StandAt);
        var t = stand.transform;
        var block = stand.AddComponent<NavObstacle>();
        block.size = new Vector3(1.0f, 1f, 0.6f);
        // The index picks the corner: its parity gives left or right and its half gives front or
        // back, so leg 2 stands at the left back.
        for (var i = 0; i < 4; i++)
            Prop(scene, "Leg " + i, t, Shape.Box, new Vector3(i % 2 == 0 ? -0.42f : 0.42f, 0.32f, i < 2 ? -0.2f : 0.2f), new Vector3(0.06f, 0.64f, 0.06f), Wood);
        Prop(scene, "Top", t, Shape.Box, new Vector3(0f, 0.66f, 0f), new Vector3(1.0f, 0.06f, 0.55f), Wood, shadow: true);
        Prop(scene, "Sign", t, Shape.Box, new Vector3(0f, 1.05f, 0.3f), new Vector3(0.06f, 0.8f, 0.06f), Wood.Scale(0.85f));
        Prop(scene, "Sign Board", t, Shape.Box, new Vector3(0f, 1.42f, 0.3f), new Vector3(0.6f, 0.3f, 0.05f), Color.White);
        Prop(scene, "Towel Mark", t, Shape.Box, new Vector3(0f, 1.42f, 0.27f), new Vector3(0.36f, 0.12f, 0.02f), Color.Rgb(0xFF8FA3));
        var slots = new Transform[StandSlots];
        for (var i = 0; i < StandSlots; i++)
        {
            // Slots alternate between two piles, so filling in index order raises both evenly.
            // Slot 5 is pile 1, level 2, at x 0.24 and y 0.72 + 0.18 = 0.90; eight slots make four
            // levels.
            var pile = i % 2;
            var level = i / 2;
            slots[i] = Towel(scene, t, "Towel " + i, new Vector3(pile == 0 ? -0.24f : 0.24f, 0.72f + level * 0.09f, 0f), new Vector3(0.4f, 0.08f, 0.34f), i).transform;
        }
        var table = stand.AddComponent<StackThree>();
        table.childObjects = slots;
        return table;
    }

    /// <summary>A folded towel: a slab with a stripe of another colour across it.</summary>
    private static GameObject Towel(Scene scene, Transform parent, string name, Vector3 at, Vector3 size, int index)
    {
        // The remainder lets any slot count reuse the palette. The stripe takes the next entry, so
        // it differs from the slab: index 3 gives the fourth colour with a stripe of the first.
        var color = TowelColors[index % TowelColors.Length];
        var towel = Object(scene, name, parent, at);
        // The half-height offset lifts the drawn box so the towel's position is its underside.
        // That is why the slot heights above can be read as resting heights.
        Look(towel, Shape.Box, size, color, new Vector3(0f, size.Y * 0.5f, 0f));
        var stripe = Object(scene, "Stripe", towel.transform, Vector3.Zero);
        // Two percent larger than the slab in width and height, so the stripe's faces stand just
        // outside the slab's and don't flicker against them.
        Look(stripe, Shape.Box, new Vector3(size.X * 1.02f, size.Y * 1.02f, size.Z * 0.22f), TowelColors[(index + 1) % TowelColors.Length], new Vector3(0f, size.Y * 0.5f, 0f));
        return towel;
    }
}
