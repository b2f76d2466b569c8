using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.AutoPlay;

/// <summary>The automatic player keeps what its way depends on between frames; at every frame of real play it must be what a fresh look gives.</summary>
[Collection("Scene")]
public sealed class RouteKeyTests
{
    // from a fresh start (shops, beds and umbrellas bought on the way, the stack filling and emptying) and on a
    // save where the shops are bought (every kind carried, the hut's hires made)
    [Theory]
    [InlineData(false, 8)]
    [InlineData(true, 12)]
    public void The_kept_route_key_is_a_fresh_one_at_every_frame(bool shopsBought, int minutes)
    {
        var store = new MemoryPreferences();
        if (shopsBought)
        {
            store.SetInt("GameSession", 1);
            store.SetInt("TutorialSession", 1);
            store.SetFloat(Utilities.CashKey, 5000f);
            for (var i = 0; i < ResortPlan.Shipped.Shops.Count; i++) store.SetInt(Utilities.Key("Shop_", i), 1);
        }
        Engine.Reset(3, store);
        AutoPlayer player = null!;
        var host = new SceneHost(scene => player = AutoPlayer.Attach(scene, ResortScene.Build(scene, ResortPlan.Shipped).Plan));
        var changes = 0;
        var last = 0L;
        var hiresBefore = Locks.Version;
        var frames = minutes * 60 * 300;
        for (var f = 0; f < frames; f++)
        {
            host.Frame(1f / 300f);
            if (!player.HasTarget) continue;
            var kept = player.RouteKey();
            Assert.True(kept == player.FreshRouteKey(), $"frame {f}");
            if (kept != last) changes++;
            last = kept;
        }
        // the way changed often in the run, and something was bought or hired
        Assert.True(changes > 50, $"{changes} changes");
        Assert.NotEqual(hiresBefore, Locks.Version);
    }

    // Each change alone, with nothing shown or hidden in the scene: the way depends on it, and the kept key must see it.
    [Theory]
    [InlineData("a bed bought")]
    [InlineData("a bed locked again")]
    [InlineData("something carried")]
    [InlineData("another kind carried")]
    [InlineData("a hire made")]
    public void The_kept_route_key_follows_each_thing_it_depends_on(string change)
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("TutorialSession", 1);
        for (var i = 0; i < ResortPlan.Shipped.Shops.Count; i++) store.SetInt(Utilities.Key("Shop_", i), 1);
        for (var i = 0; i < ResortPlan.Shipped.Beds.Count; i++) store.SetInt(Utilities.Key("Bed_", i), 1);
        Engine.Reset(3, store);
        AutoPlayer player = null!;
        ResortScene.Parts parts = null!;
        var host = new SceneHost(scene => player = AutoPlayer.Attach(scene, (parts = ResortScene.Build(scene, ResortPlan.Shipped)).Plan));
        Assert.True(host.RunUntil(() => player.HasTarget, 10));
        var gm = Manager.GameManager.Instance;
        gm._currentStackCount = 0;
        var before = player.RouteKey();
        var objects = host.Scene.FindVersion;
        var bed = parts.Beds[^1].Profile._bedData[0];
        switch (change)
        {
            case "a bed bought":
                bed._isLocked = true;
                before = player.RouteKey();
                bed._isLocked = false;
                break;
            case "a bed locked again":
                bed._isLocked = true;
                break;
            case "something carried":
                gm._currentStackCount = 2;
                break;
            case "another kind carried":
                gm._currentStackCount = 2;
                before = player.RouteKey();
                var stacking = GameSystemScripts.StackingSystem.Instance;
                stacking._stackedItemType = stacking._stackedItemType == Nimbo_Systems.Shop_System.ShopItemType.Lotion
                    ? Nimbo_Systems.Shop_System.ShopItemType.Drink : Nimbo_Systems.Shop_System.ShopItemType.Lotion;
                break;
            case "a hire made":
                typeof(Shoreline.Game.Staff.StaffHire).GetProperty("isHired")!.SetValue(player.Hires[0], true);
                break;
        }
        Assert.Equal(objects, host.Scene.FindVersion);
        var fresh = player.FreshRouteKey();
        Assert.NotEqual(before, fresh);
        Assert.Equal(fresh, player.RouteKey());
    }
}
