/*
 * Tests how StackListener shows carried items and sends them to a table. LegacyFixture builds a
 * scene with five-slot groups on the attendant and six hidden table places, and switches off the
 * fixture's other listener so that only this one reacts. Tests raise the static pickup and drop
 * events through reflection, step the clock, then read slot scales, active places, the weight of
 * animator layer 1 and the captured log. Each delivery sets the unlocked count and the table's
 * kind before it raises the event.
 */
using System.Numerics;
using System.Reflection;
using ColliderScripts;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;

namespace Shoreline.Tests.Game.Logistics;

/// <summary>The legacy listener with stack groups on the attendant and a table with six places.</summary>
public sealed class LegacyFixture : IDisposable
{
    public readonly GameFixture Game;
    public StackListener Listener = null!;
    /// <summary>
    /// Groups[g] belongs to the g-th kind given to the constructor; the same kind may occur more
    /// than once.
    /// </summary>
    public List<ShopItemProfile> Groups = new();
    public TableProfile Table = null!;
    public List<GameObject> Places = new();

    public LegacyFixture(params ShopItemType[] groups)
    {
        // Build receives the fixture as an argument because the Game field is assigned only after
        // the GameFixture constructor has returned.
        var layout = new FixtureLayout { Shops = 0, Also = (scene, game) => Build(scene, game, groups) };
        Game = new GameFixture(layout: layout);
        // Capture begins after construction, so lines logged while the scene was built do not end
        // up in Lines.
        Engine.Log.Capture();
        Game.Frame();
    }

    private void Build(Scene scene, GameFixture game, ShopItemType[] kinds)
    {
        Groups = new List<ShopItemProfile>();
        Places = new List<GameObject>();
        // the carried stack's own listener would deliver too: this scene carries only the legacy one
        game.Listener.gameObject.SetActive(false);
        Listener = scene.Create("Legacy Listener").AddComponent<StackListener>();
        Listener._playerAnim = game.Animator;
        for (var g = 0; g < kinds.Length; g++)
        {
            var group = game.Attendant.CreateChild($"{kinds[g]} Group {g}", new Vector3(0f, 1f, -0.6f));
            var profile = group.AddComponent<ShopItemProfile>();
            profile.shopItemType = kinds[g];
            // Slots start at scale zero, so a scale of one later proves that a pickup showed them.
            for (var i = 0; i < 5; i++) group.CreateChild("Slot " + i, new Vector3(0f, i * 0.3f, 0f)).transform.localScale = Vector3.Zero;
            group.SetActive(false);
            Groups.Add(profile);
            Listener._itemProfiles.Add(profile);
        }
        var table = scene.Create("Table");
        table.transform.position = new Vector3(10f, 0f, 30f);
        Table = table.AddComponent<TableProfile>();
        // Six places against five slots per group let a test see which of the two runs out first.
        // They are registered as cocktail points only.
        for (var i = 0; i < 6; i++)
        {
            var place = table.CreateChild("Place " + i, new Vector3(i * 0.3f, 0.8f, 0f));
            place.SetActive(false);
            Places.Add(place);
            Table._cocktailPoints.Add(place.transform);
        }
    }

    /// <summary>
    /// A pickup raises this layer to 1, and the departure of a group's last item lowers it to 0.
    /// </summary>
    public float Weight => Game.Animator.GetLayerWeight(1);

    public List<string> Lines => Engine.Log.Captured!;

    public Transform Slot(int group, int i) => Groups[group].transform.GetChild(i);

    /// <summary>Raises the drop event as a bed's volume does.</summary>
    public static void RaiseDrop(ShopItemType kind, GameObject table)
    {
        // An event can be raised only inside its declaring type, so its backing field is read by
        // reflection. The string must match the event's name. Without subscribers the value is
        // null and nothing is called.
        var field = typeof(SingleCollider_BU).GetField("OnItemDropped", BindingFlags.Static | BindingFlags.NonPublic)!;
        (field.GetValue(null) as Action<ShopItemType, GameObject>)?.Invoke(kind, table);
    }

    public static void RaisePick(ShopItemType kind, int count)
    {
        var field = typeof(StackObjectProfile).GetField("ItemPicked", BindingFlags.Static | BindingFlags.NonPublic)!;
        (field.GetValue(null) as Action<ShopItemType, int>)?.Invoke(kind, count);
    }

    public void Deliver(ShopItemType kind, int unlocked)
    {
        // Count and kind must be in place before the event, because the listener logs the first
        // group's count before RaiseDrop returns.
        Game.Record._unlockedObjCount = unlocked;
        Table._itemType = kind;
        RaiseDrop(kind, Table.gameObject);
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the events
/// and the captured log are static.
/// </summary>
[Collection("Scene")]
public sealed class StackListenerTests
{
    [Fact]
    public void A_pickup_shows_its_count_in_every_group_of_its_kind_and_leaves_the_others()
    {
        using var f = new LegacyFixture(ShopItemType.Cocktail, ShopItemType.Lotion, ShopItemType.Cocktail);
        LegacyFixture.RaisePick(ShopItemType.Cocktail, 3);
        foreach (var g in new[] { 0, 2 })
        {
            Assert.True(f.Groups[g].gameObject.activeSelf);
            // With a count of 3, slots 0 to 2 are at full scale and slots 3 and 4 stay at zero.
            for (var i = 0; i < 5; i++) Assert.Equal(i < 3 ? Vector3.One : Vector3.Zero, f.Slot(g, i).localScale);
        }
        Assert.False(f.Groups[1].gameObject.activeSelf);
        Assert.Equal(1f, f.Weight);
    }

    [Fact]
    public void A_pickup_of_nothing_shows_the_group_and_raises_the_layer_but_scales_no_slot()
    {
        using var f = new LegacyFixture(ShopItemType.Drink);
        f.Listener.ActivateStackedItem(ShopItemType.Drink, 0);
        Assert.True(f.Groups[0].gameObject.activeSelf);
        Assert.Equal(1f, f.Weight);
        for (var i = 0; i < 5; i++) Assert.Equal(Vector3.Zero, f.Slot(0, i).localScale);
    }

    [Fact]
    public void A_delivery_while_nothing_was_unlocked_logs_0_per_matching_group_and_moves_nothing()
    {
        using var f = new LegacyFixture(ShopItemType.Cocktail, ShopItemType.Cocktail, ShopItemType.Lotion);
        f.Listener.ActivateStackedItem(ShopItemType.Cocktail, 2);
        // Neither a pickup nor a delivery sets 0.5, so finding it unchanged shows that the layer
        // was left alone.
        f.Game.Animator.SetLayerWeight(1, 0.5f);
        f.Deliver(ShopItemType.Cocktail, 0);
        f.Game.Run(1);
        Assert.Equal(new[] { "0", "0" }, f.Lines);
        Assert.Equal(0.5f, f.Weight);
        Assert.All(f.Places, p => Assert.False(p.activeSelf));
        Assert.Equal(Vector3.One, f.Slot(0, 0).localScale);
    }

    [Fact]
    public void Two_groups_of_the_kind_jump_to_the_same_places_one_after_the_other_and_drop_the_layer_at_each_last_item()
    {
        using var f = new LegacyFixture(ShopItemType.Cocktail, ShopItemType.Cocktail);
        LegacyFixture.RaisePick(ShopItemType.Cocktail, 3);
        // Kept to check at the end that a slot returns to its resting position after its jump.
        var rest = f.Slot(0, 2).localPosition;
        var t0 = f.Game.Scene.Clock.TimeAsDouble;
        f.Deliver(ShopItemType.Cocktail, 3);
        Assert.Equal(new[] { "3" }, f.Lines);
        // item i of the first group leaves at 0.35 i s and lands 0.3 s later
        f.Game.Run(0.3 + GameFixture.Dt);
        Assert.True(f.Places[0].activeSelf);
        Assert.False(f.Places[1].activeSelf);
        Assert.Equal(Vector3.Zero, f.Slot(0, 0).localScale);
        Assert.Equal(1f, f.Weight);
        // The third item leaves at 2 × 0.35 = 0.7 s. Subtracting the time already passed since the
        // delivery ends this run two frames after that moment.
        f.Game.Run(0.7 - (f.Game.Scene.Clock.TimeAsDouble - t0) + 2 * GameFixture.Dt);
        Assert.Equal(0f, f.Weight); // the last item of the first group has left
        // Raised again by hand, or the second group's own drop to 0 could not be told from the
        // first one's.
        f.Game.Animator.SetLayerWeight(1, 1f);
        // The second group starts when the first has used its three steps, at 3 × 0.35 = 1.05 s,
        // and only then logs its count.
        f.Game.Run(1.05 - (f.Game.Scene.Clock.TimeAsDouble - t0) + 2 * GameFixture.Dt);
        Assert.Equal(new[] { "3", "3" }, f.Lines);
        Assert.Equal(1f, f.Weight);
        Assert.Equal(Vector3.One, f.Slot(1, 0).localScale); // jumping, not landed yet
        // The second group's last item leaves at 1.05 + 0.7 = 1.75 s and lands at 2.05 s, just
        // inside this run.
        f.Game.Run(1.0);
        Assert.Equal(0f, f.Weight);
        // Both groups aim at the same first three places, so six items show three places and not
        // six.
        Assert.Equal(3, f.Places.Count(p => p.activeSelf));
        for (var g = 0; g < 2; g++)
            for (var i = 0; i < 3; i++) Assert.Equal(Vector3.Zero, f.Slot(g, i).localScale);
        Assert.Equal(rest, f.Slot(0, 2).localPosition);
        // This listener only switches the places on; the table's own list and count stay
        // untouched.
        Assert.Empty(f.Table._enabledPoints);
        Assert.Equal(0, f.Table._tableCount);
    }

    [Fact]
    public void A_delivery_of_a_kind_without_a_group_ends_at_once()
    {
        using var f = new LegacyFixture(ShopItemType.Lotion);
        f.Listener.ActivateStackedItem(ShopItemType.Lotion, 2);
        f.Deliver(ShopItemType.Cocktail, 2);
        f.Game.Run(1);
        // The count is logged once per matching group, so without a match there is no line, and
        // the layer keeps the weight from the pickup.
        Assert.Empty(f.Lines);
        Assert.Equal(1f, f.Weight);
        Assert.All(f.Places, p => Assert.False(p.activeSelf));
    }

    [Fact]
    public void Lotion_moves_nothing_but_still_drops_the_layer_at_its_last_item()
    {
        using var f = new LegacyFixture(ShopItemType.Lotion);
        f.Listener.ActivateStackedItem(ShopItemType.Lotion, 2);
        f.Deliver(ShopItemType.Lotion, 2);
        Assert.Equal(1f, f.Weight);
        // With two items the last one's turn comes at 0.35 s; two frames are added for rounding.
        f.Game.Run(0.35 + 2 * GameFixture.Dt);
        Assert.Equal(0f, f.Weight);
        f.Game.Run(1);
        Assert.Equal(Vector3.One, f.Slot(0, 1).localScale);
        Assert.All(f.Places, p => Assert.False(p.activeSelf));
    }

    [Fact]
    public void More_than_a_group_or_a_table_can_show_is_shown_as_far_as_they_go()
    {
        using var f = new LegacyFixture(ShopItemType.Cocktail);
        f.Listener.ActivateStackedItem(ShopItemType.Cocktail, 7); // five slots
        for (var i = 0; i < 5; i++) Assert.Equal(Vector3.One, f.Slot(0, i).localScale);
        f.Deliver(ShopItemType.Cocktail, 7); // six places
        // Even seven steps of 0.35 s end within 3 s, the last one starting at 2.1 s.
        f.Game.Run(3);
        // Seven were asked for and six places exist, but the group has only five slots to send.
        Assert.Equal(5, f.Places.Count(p => p.activeSelf));
        Assert.Equal(0f, f.Weight);
    }

    [Fact]
    public void A_hidden_listener_hears_nothing()
    {
        using var f = new LegacyFixture(ShopItemType.Cocktail);
        // Hidden before either event is raised, so both the pickup and the drop must go unheard.
        f.Listener.gameObject.SetActive(false);
        LegacyFixture.RaisePick(ShopItemType.Cocktail, 2);
        f.Deliver(ShopItemType.Cocktail, 2);
        f.Game.Run(1);
        Assert.False(f.Groups[0].gameObject.activeSelf);
        Assert.Empty(f.Lines);
    }
}
