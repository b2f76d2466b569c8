/*
 * Checks that a BuyBedGoal which has already answered "nothing to buy" still agrees with a newly
 * made one after locks change. A store with every shop, bed and umbrella bought feeds a resort
 * scene, the player's own goal is asked once so it can settle on no, and then the lock flags of
 * one bed profile are edited directly. The new goal is the reference for both the answer and the
 * target's subject.
 */
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.AutoPlay;

/// <summary>With every bed bought the bed goal stops looking until a lock changes; after any change it must choose as a fresh goal does.</summary>
[Collection("Scene")]
public sealed class BuyBedChoiceTests
{
    [Theory]
    [InlineData("nothing")]
    [InlineData("a bed locked again")]
    [InlineData("an umbrella locked again")]
    [InlineData("locked and bought again")]
    public void A_goal_that_found_everything_bought_chooses_as_a_fresh_one_after(string change)
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("TutorialSession", 1);
        store.SetFloat(Utilities.CashKey, 5000f);
        var plan = ResortPlan.Shipped;
        for (var i = 0; i < plan.Shops.Count; i++) store.SetInt(Utilities.Key("Shop_", i), 1);
        for (var i = 0; i < plan.Beds.Count; i++)
        {
            store.SetInt(Utilities.Key("Bed_", i), 1);
            store.SetInt(Utilities.Key("Umb_", i), 1);
        }
        Engine.Reset(3, store);
        AutoPlayer player = null!;
        ResortScene.Parts parts = null!;
        var host = new SceneHost(scene => player = AutoPlayer.Attach(scene, (parts = ResortScene.Build(scene, plan)).Plan));
        host.RunSeconds(1.0, 1f / 300f);
        var kept = player.Goal<BuyBedGoal>()!;
        Assert.False(kept.TryChoose(player, out _)); // everything bought: kept from here on
        var entries = parts.Beds[2].Profile._bedData;
        switch (change)
        {
            case "a bed locked again": entries[0]._isLocked = true; break;
            case "an umbrella locked again": entries[1]._isLocked = true; break;
            case "locked and bought again":
                // Both goals must first see the bed as locked, so the kept one has to drop its
                // settled answer and then settle on no again.
                entries[0]._isLocked = true;
                Assert.True(new BuyBedGoal().TryChoose(player, out _));
                Assert.True(kept.TryChoose(player, out _));
                entries[0]._isLocked = false;
                break;
        }
        var fresh = new BuyBedGoal().TryChoose(player, out var freshTarget);
        for (var look = 0; look < 2; look++) // the look after the change, and the one after that
        {
            // The second look catches a goal that notices the change once and then falls back to
            // its old answer.
            Assert.Equal(fresh, kept.TryChoose(player, out var target));
            Assert.Same(freshTarget.Subject, target.Subject);
        }
        // Pins the reference itself; without this, two goals wrong in the same way would pass.
        Assert.Equal(change is "a bed locked again" or "an umbrella locked again", fresh);
    }
}
