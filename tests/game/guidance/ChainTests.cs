/*
 * Tests the three linked stacks that pass objects from a shelf to a basket carried by the
 * attendant and on to a table. ChainFixture builds the stacks, links each source to its receiver
 * and adds a bed volume that sets off the second hand-over. Tests run a first frame, then advance
 * the game clock and move the attendant into the volumes, or call StartPopulation directly to skip
 * the walking. Results are read from the stacks' counters and lists, from slot scales and active
 * flags, and from captured log lines.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using VARNEL_DATA.Scripts.Stack_Tween_System;

namespace Shoreline.Tests.Game.Guidance;

/// <summary>
/// A source shelf away from the attendant, a basket on the attendant (its volume moves with the attendant's
/// body), a table stack, and a bed's collider volume to meet.
/// </summary>
public sealed class ChainFixture : IDisposable
{
    /// <summary>
    /// Shelf and bed stand 10 units apart, far more than the sizes of their volumes, so the basket
    /// cannot touch both at once and a test can set off one hand-over without the other.
    /// </summary>
    public static readonly Vector3 ShelfAt = new(-20f, 0f, 30f);
    public static readonly Vector3 BedAt = new(-20f, 0f, 40f);

    public readonly GameFixture Game;
    /// <summary>
    /// Filled in by Build through the layout callback, as are the other stacks and the bed volume;
    /// the tests run a frame before they use them.
    /// </summary>
    public StackOne One = null!;
    public StackTwo Two = null!;
    public StackThree Three = null!;
    public GameObject BedVolume = null!;

    public ChainFixture(int shelfSlots = 5, int basketSlots = 6, int tableSlots = 6)
    {
        var layout = new FixtureLayout { Shops = 0, Also = (scene, game) => Build(scene, game, shelfSlots, basketSlots, tableSlots) };
        Game = new GameFixture(layout: layout);
        // LogCount reads the captured lines without a null check, so capturing has to be switched
        // on before a test counts anything.
        Engine.Log.Capture();
    }

    private void Build(Scene scene, GameFixture game, int shelfSlots, int basketSlots, int tableSlots)
    {
        var shelf = scene.Create("Towel Shelf");
        shelf.transform.position = ShelfAt;
        Trigger(shelf, new Vector3(2f, 2f, 2f));
        One = shelf.AddComponent<StackOne>();
        One.childObjects = Slots(shelf, shelfSlots, new Vector3(0.5f, 0f, 0f));

        // A child of the attendant, so MoveAttendant carries the basket's trigger into the shelf
        // or the bed volume.
        var basket = game.Attendant.CreateChild("Towel Basket", new Vector3(0.5f, 0f, 0f));
        Trigger(basket, new Vector3(0.6f, 1f, 0.6f));
        Two = basket.AddComponent<StackTwo>();
        Two.childObjects = Slots(basket, basketSlots, new Vector3(0f, 0.1f, 0f));
        // This link and the one from basket to table form the route: a hand-over asks the next
        // stack for a landing place, so both have to be set before objects move.
        One.stackTwo = Two;

        var table = scene.Create("Towel Stand");
        table.transform.position = new Vector3(-30f, 0f, 40f);
        Three = table.AddComponent<StackThree>();
        Three.childObjects = Slots(table, tableSlots, new Vector3(0f, 0.1f, 0f));
        Two.stackThree = Three;

        BedVolume = scene.Create("Bed Volume");
        // The basket reacts to this tag and not to the volume itself; one test swaps the tag to
        // show that.
        BedVolume.tag = Tags.BedCollider;
        BedVolume.transform.position = BedAt;
        Trigger(BedVolume, new Vector3(0.4f, 2f, 0.4f));
    }

    private static void Trigger(GameObject go, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        // Raises the box by half its height so that its bottom rests at the object's origin. A
        // height of 2 gives a centre at 1.
        box.center = new Vector3(0f, size.Y / 2f, 0f);
    }

    /// <summary>
    /// Places slot i at one unit up plus i steps, relative to the parent. With the shelf's step of
    /// 0.5 along x, slot 2 stands at (1, 1, 0). A count of zero gives an empty array.
    /// </summary>
    private static Transform[] Slots(GameObject parent, int n, Vector3 step)
    {
        var slots = new Transform[n];
        for (var i = 0; i < n; i++) slots[i] = parent.CreateChild("Slot " + i, new Vector3(0f, 1f, 0f) + step * i).transform;
        return slots;
    }

    /// <summary>
    /// Both conditions matter, because a slot waiting for its object can be active at zero scale,
    /// and one handed on is inactive while its scale may still be full.
    /// </summary>
    public static bool Shown(Transform t) => t.gameObject.activeSelf && t.localScale.Y > 0f;

    /// <summary>
    /// Compares whole lines, so a message with extra text around it is not counted.
    /// </summary>
    public int LogCount(string line) => Engine.Log.Captured!.Count(l => l == line);

    public void Dispose() => Game.Dispose();
}

[Collection("Scene")]
public sealed class ChainTests
{
    [Fact]
    public void The_source_reveals_slots_one_to_four_three_seconds_apart_from_one_and_a_half_and_then_stops()
    {
        using var f = new ChainFixture();
        f.Game.Frame();
        Assert.All(f.One.childObjects, s => Assert.Equal(Vector3.Zero, s.localScale));
        Assert.Equal(5, f.One.originalChildPositions.Count);
        var reveals = new List<double>();
        var seen = 0;
        // The condition returns false on purpose: the run lasts the full 20 seconds and the
        // callback serves to note the clock whenever the total rises.
        f.Game.RunUntil(() =>
        {
            if (f.One.totalPopulated > seen)
            {
                seen = f.One.totalPopulated;
                reveals.Add(f.Game.Scene.Clock.TimeAsDouble);
            }
            return false;
        }, 20);
        Assert.Equal(4, reveals.Count);
        double[] expected = { 1.5, 4.5, 7.5, 10.5 };
        // The times follow 1.5 + 3i, so the last reveal falls at 10.5. Two frames of slack allow
        // for reveals being noticed on frame boundaries.
        for (var i = 0; i < 4; i++) Assert.InRange(reveals[i], expected[i], expected[i] + 2 * GameFixture.Dt);
        Assert.Equal(1, f.LogCount("stop population"));
        Assert.False(f.One.IsInvoking("StartPopulation"));
        // Slot 0 is skipped by the source, which is why five slots give four reveals and the
        // populated list equals the array from index 1.
        Assert.Equal(Vector3.Zero, f.One.childObjects[0].localScale);
        for (var i = 1; i < 5; i++) Assert.Equal(Vector3.One, f.One.childObjects[i].localScale);
        Assert.Equal(f.One.childObjects[1..], f.One.populatedObjects);
    }

    [Fact]
    public void The_attendant_walking_in_at_five_seconds_hands_over_slots_one_and_two_only()
    {
        using var f = new ChainFixture();
        f.Game.Frame();
        f.Game.Play();
        // Subtracts the time already on the clock so the attendant arrives at 5 seconds, between
        // the reveals at 4.5 and 7.5. Two objects are out by then.
        f.Game.Run(5 - f.Game.Scene.Clock.TimeAsDouble);
        f.Game.MoveAttendant(ChainFixture.ShelfAt);
        Assert.Equal(2, f.One.populatedObjects.Count);
        Assert.False(f.One.IsInvoking("StartPopulation"));
        f.Game.GoHome();
        // Long enough to pass 7.5 and 10.5, when slots 3 and 4 would have appeared had the
        // hand-over not cancelled the repeating call.
        f.Game.Run(15);
        Assert.Equal(2, f.One.totalPopulated);
        Assert.Equal(0, f.LogCount("stop population"));
        Assert.Equal(Vector3.Zero, f.One.childObjects[3].localScale);
        Assert.Equal(Vector3.Zero, f.One.childObjects[4].localScale);
        Assert.False(f.One.childObjects[1].gameObject.activeSelf);
        Assert.False(f.One.childObjects[2].gameObject.activeSelf);
        Assert.Equal(2, f.Two.totalPopulated);
        Assert.True(ChainFixture.Shown(f.Two.childObjects[0]) && ChainFixture.Shown(f.Two.childObjects[1]));
        Assert.False(ChainFixture.Shown(f.Two.childObjects[2]));
    }

    [Fact]
    public void The_source_resets_half_a_second_after_the_last_hand_over_began_when_that_object_lands()
    {
        using var f = new ChainFixture();
        f.Game.Frame();
        f.Game.Play();
        // Reveals at 1.5, 4.5 and 7.5 have happened, so three objects are ready and the one at
        // index 2 is the last to leave.
        f.Game.Run(8);
        Assert.Equal(3, f.One.populatedObjects.Count);
        var last = f.One.populatedObjects[2];
        f.Game.MoveAttendant(ChainFixture.ShelfAt);
        Assert.True(f.Game.RunUntil(() => f.One.totalMovedCounter == 3, 1));
        var began = f.Game.Scene.Clock.TimeAsDouble;
        // The counter climbs to 3 as objects set off and drops to 0 at the reset, so these two
        // waits bracket the last jump.
        Assert.True(f.Game.RunUntil(() => f.One.totalMovedCounter == 0, 1));
        var reset = f.Game.Scene.Clock.TimeAsDouble;
        Assert.InRange(reset - began, 0.5 - GameFixture.Dt, 0.5 + 2 * GameFixture.Dt);
        Assert.False(last.gameObject.activeSelf); // landed, and hidden
        // The reset puts slots back at their recorded places and scale, but the list still holds
        // the three objects, as the count below shows.
        for (var i = 0; i < 5; i++) Assert.Equal(f.One.originalChildPositions[i], f.One.childObjects[i].position);
        Assert.Equal(Vector3.One, last.localScale);
        Assert.Equal(3, f.One.populatedObjects.Count);
    }

    [Fact]
    public void A_basket_slot_starts_to_grow_as_the_jump_onto_it_lands()
    {
        using var f = new ChainFixture();
        f.Game.Frame();
        var landing = f.Two.StartPopulation();
        Assert.Equal(f.Two.childObjects[0].position, landing);
        Assert.Equal(landing, f.Two.nextLandingPos);
        // Stops one frame before the half-second landing, when the slot must still have no size.
        // The next 0.1 s catches it part-grown, and another 0.5 s lets it finish.
        f.Game.Run(0.5 - GameFixture.Dt);
        Assert.Equal(Vector3.Zero, f.Two.childObjects[0].localScale);
        f.Game.Run(0.1);
        Assert.InRange(f.Two.childObjects[0].localScale.Y, 0.01f, 0.99f);
        f.Game.Run(0.5);
        Assert.Equal(Vector3.One, f.Two.childObjects[0].localScale);
        Assert.Equal(1, f.Two.totalPopulated);
    }

    [Fact]
    public void Meeting_a_bed_hands_the_basket_on_to_the_table_which_counts_every_arrival()
    {
        using var f = new ChainFixture();
        f.Game.Frame();
        f.Game.Play();
        f.Game.Run(8);
        f.Game.MoveAttendant(ChainFixture.ShelfAt);
        f.Game.Run(1.5);
        Assert.Equal(3, f.Two.populatedObjects.Count);
        f.Game.MoveAttendant(ChainFixture.BedAt);
        Assert.Equal(1, f.LogCount("Collided with bed"));
        f.Game.Run(1.5);
        Assert.Equal(3, f.Three.totalCashGenerated);
        Assert.Equal(3, f.Three.totalPopulated);
        Assert.All(f.Three.childObjects[..3], s => Assert.True(ChainFixture.Shown(s)));
        Assert.All(f.Two.childObjects[..3], s => Assert.False(s.gameObject.activeSelf));

        // a second meeting hands the same slots on again
        f.Game.GoHome();
        // The attendant went home first so the basket leaves the bed's volume and can enter it
        // again. The basket's list is not emptied by a hand-over, so the same three slots go again
        // and the table's count rises from 3 to 6.
        f.Game.MoveAttendant(ChainFixture.BedAt);
        f.Game.Run(1.5);
        Assert.Equal(2, f.LogCount("Collided with bed"));
        Assert.Equal(6, f.Three.totalCashGenerated);
    }

    [Fact]
    public void Only_a_bed_collider_starts_the_basket_hand_over()
    {
        using var f = new ChainFixture();
        f.Game.Frame();
        f.Game.Play();
        // Puts one object in the basket, so the zero counts below come from the tag and not from
        // having nothing to hand over.
        f.Two.StartPopulation();
        f.BedVolume.tag = Tags.UNTAGGED;
        f.Game.MoveAttendant(ChainFixture.BedAt);
        f.Game.Run(1);
        Assert.Equal(0, f.LogCount("Collided with bed"));
        Assert.Equal(0, f.Three.totalCashGenerated);
    }

    [Fact]
    public void A_full_table_says_so_and_returns_its_last_landing_place()
    {
        using var f = new ChainFixture(tableSlots: 2);
        f.Game.Frame();
        f.Three.StartPopulation();
        var last = f.Three.StartPopulation();
        Assert.Equal(f.Three.childObjects[1].position, last);
        // With both slots taken, the call logs the message and leaves the totals and the list
        // alone, returning the position of slot 1 again.
        var again = f.Three.StartPopulation();
        Assert.Equal(last, again);
        Assert.Equal(1, f.LogCount("This table is full"));
        Assert.Equal(2, f.Three.totalPopulated);
        Assert.Equal(2, f.Three.totalCashGenerated);
        Assert.Equal(2, f.Three.populatedObjects.Count);
    }

    [Fact]
    public void A_basket_out_of_slots_returns_its_last_landing_place_silently_and_loses_nothing()
    {
        using var f = new ChainFixture(basketSlots: 2);
        f.Game.Frame();
        f.Game.Play();
        f.Game.Run(8);
        f.Game.MoveAttendant(ChainFixture.ShelfAt); // three objects for two slots
        f.Game.Run(1.5);
        Assert.Equal(2, f.Two.totalPopulated);
        Assert.Equal(2, f.Two.populatedObjects.Count);
        // The third object had no slot of its own, so it was sent to the last landing place, that
        // of slot 1.
        Assert.Equal(f.Two.childObjects[1].position, f.Two.nextLandingPos);
        Assert.Equal(0, f.LogCount("This table is full"));
        Assert.Equal(0, f.One.totalMovedCounter); // the source still reset
    }

    [Fact]
    public void What_reaches_the_basket_during_its_hand_over_waits_for_the_next_one()
    {
        using var f = new ChainFixture();
        f.Game.Frame();
        f.Game.Play();
        f.Two.StartPopulation();
        f.Two.StartPopulation();
        // Covers the half-second jump and the growth after it for both slots, so they are fully
        // shown before the bed is met.
        f.Game.Run(1.2);
        f.Game.MoveAttendant(ChainFixture.BedAt);
        f.Two.StartPopulation(); // arrives while the first two are being handed on
        f.Game.Run(1.5);
        Assert.Equal(2, f.Three.totalCashGenerated);
        // Handed-on slots stay in the list, so it counts three although two have reached the
        // table; the late slot is still active.
        Assert.Equal(3, f.Two.populatedObjects.Count);
        Assert.True(f.Two.childObjects[2].gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_source_too_small_to_reveal_anything_stops_without_running_off_its_end(int slots)
    {
        // Slot 0 is never revealed, so one slot leaves as little to show as none. Five seconds
        // pass the usual first two reveal times.
        using var f = new ChainFixture(shelfSlots: slots);
        f.Game.Frame();
        f.Game.Run(5);
        Assert.Empty(f.One.populatedObjects);
        Assert.False(f.One.IsInvoking("StartPopulation"));
    }
}
