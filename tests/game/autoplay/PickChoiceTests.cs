using System.Reflection;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.AutoPlay;

/// <summary>The quick "could an item be picked" answers as the full choice does, at every frame of real play.</summary>
[Collection("Scene")]
public sealed class PickChoiceTests
{
    // from a fresh start (one shop for a long while), and with every shop bought (the carried kind and others)
    [Theory]
    [InlineData(double.PositiveInfinity, false)]
    [InlineData(double.PositiveInfinity, true)]
    [InlineData(20.0, true)]
    public void Whether_an_item_can_be_picked_is_whether_one_would_be_chosen(double idleFor, bool shopsBought)
    {
        var store = new MemoryPreferences();
        if (shopsBought)
        {
            store.SetInt("GameSession", 1);
            store.SetInt("TutorialSession", 1);
            for (var i = 0; i < ResortPlan.Shipped.Shops.Count; i++) store.SetInt(Utilities.Key("Shop_", i), 1);
        }
        Engine.Reset(7, store);
        AutoPlayer player = null!;
        PickItemGoal pick = null!;
        var host = new SceneHost(scene =>
        {
            player = AutoPlayer.Attach(scene, ResortScene.Build(scene, ResortPlan.Shipped).Plan);
            pick = player.Goal<PickItemGoal>()!;
            pick.idleFor = idleFor;
        });
        int yes = 0, no = 0, noWhileCarrying = 0, othersOnly = 0;
        var frames = (int)(8 * 60 * 300);
        for (var f = 0; f < frames; f++)
        {
            host.Frame(1f / 300f);
            var quick = pick.CanPick(player);
            var chosen = pick.TryChoose(player, out _);
            Assert.True(quick == chosen, $"frame {f}: quick {quick}, chosen {chosen}");
            if (chosen) yes++;
            else if (GameManager.Instance._currentStackCount > 0) noWhileCarrying++;
            else no++;
            if (f % 50 == 0 && OnlyOtherKindsWait(() => Assert.Equal(pick.TryChoose(player, out _), pick.CanPick(player)))) othersOnly++;
        }
        // the run went through every kind of answer
        Assert.True(yes > 1000 && no > 100 && noWhileCarrying > 100 && (!shopsBought || othersOnly > 50), $"yes {yes}, no {no}, no while carrying {noWhileCarrying}, others only {othersOnly}");
    }

    // what makes an item count as picked; set only for the check and put back before the next frame
    private static readonly FieldInfo CanTrigger = typeof(StackObjectProfile).GetField("_canTrigger", BindingFlags.NonPublic | BindingFlags.Instance)!;

    // With something carried and room for more, every waiting item of the carried kind is made to look taken
    // for the check, and put back; false when nothing else waits then.
    private static bool OnlyOtherKindsWait(Action check)
    {
        var gm = GameManager.Instance;
        if (gm._currentStackCount == 0 || gm._currentStackCount >= gm._maxStackingCapacity || gm._instantiatedStackParent is not { } holder) return false;
        var carried = StackingSystem.Instance._stackedItemType;
        var hidden = new List<StackObjectProfile>();
        var others = 0;
        var t = holder.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (go.GetComponent<StackObjectProfile>() is not { isPicked: false } item || !go.activeInHierarchy) continue;
            if (go.GetComponent<ShopItemProfile>()?.shopItemType == carried)
            {
                CanTrigger.SetValue(item, false);
                hidden.Add(item);
            }
            else others++;
        }
        try
        {
            check();
        }
        finally
        {
            foreach (var item in hidden) CanTrigger.SetValue(item, true);
        }
        return others > 0;
    }
}
