using ColliderScripts;
using GameSystemScripts;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

[Collection("Scene")]
public sealed class ResortAllocationTests
{
    [Fact]
    public void Customers_walking_and_lying_allocate_nothing_per_frame_once_warm()
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("Bed_0 ", 1);
        store.SetInt("Bed_1 ", 1);
        store.SetInt("Umb_0 ", 1);
        var game = new ResortHarness(store);
        // served at 1 s and walking from the beach's edge for several seconds
        game.Run(3.0);
        var walking = game.Parts.Customers[0].transform.position;
        var allocated = FrameAllocations.Of(() => game.Run(3.0));
        Assert.True(allocated.Bytes == 0, allocated.ToString());
        Assert.True(System.Numerics.Vector3.Distance(walking, game.Parts.Customers[0].transform.position) > 3f);
        Assert.Equal(1f, game.Parts.Customers[0].animator!.GetFloat("Blend"));

        // lying still on their beds
        game.Run(20.0);
        Assert.Equal(2, game.Parts.Customers.FindAll(c => c.CharPositionSystem != 0).Count);
        allocated = FrameAllocations.Of(() => game.Run(3.0));
        Assert.True(allocated.Bytes == 0, allocated.ToString());
    }

    [Fact]
    public void Busy_automatic_play_in_the_full_resort_allocates_nothing_per_frame()
    {
        // Two minutes in: staff hired and at work, every table and pile in use. The item copies were made with
        // the scene and the wallet writes its amounts into its label, so nothing is left to grow.
        var host = Play(2 * 60);

        int picks = 0, drops = 0;
        void Picked(ShopItemType kind, int count) => picks++;
        void Dropped(ShopItemType kind, GameObject table) => drops++;
        StackObjectProfile.ItemPicked += Picked;
        SingleCollider_BU.OnItemDropped += Dropped;
        try
        {
            var wallet = CashData.Instance._cashYouHave;
            var allocated = FrameAllocations.Of(() =>
            {
                for (var f = 0; f < 90 * 300; f++) host.Frame();
            });
            Assert.True(allocated.Bytes == 0, allocated.ToString());
            // pickups (each of an item spawned since), drops at tables, and cash collected off the piles
            Assert.True(picks >= 5 && drops >= 5, $"{picks} pickups, {drops} drops");
            Assert.True(CashData.Instance._cashYouHave > wallet + 200, $"wallet {wallet} -> {CashData.Instance._cashYouHave}");
        }
        finally
        {
            StackObjectProfile.ItemPicked -= Picked;
            SingleCollider_BU.OnItemDropped -= Dropped;
            host.Scene.Unload();
        }
    }

    [Fact]
    public void A_wallet_rising_through_amounts_it_never_showed_allocates_nothing()
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetFloat("MyCash", 900f);
        var game = new ResortHarness(store);
        game.Run(30.0); // past the scene's own first-time growth (the guide's stack, contacts of walking guests)
        var label = Manager.UiManager.Instance._cashText!;
        void Rise(int times, int by)
        {
            for (var i = 0; i < times; i++)
            {
                CashData.Instance.AddCashIntoPlayerWallet(by);
                game.Frame();
                game.Frame();
            }
            game.Run(1.0); // the scramble settled: the label shows the amount
        }
        // both kinds of text once (whole amounts, then thousands), then back down
        Rise(200, 1);
        CashData.Instance.AddCashIntoPlayerWallet(-600);

        // 500 to 999 as whole amounts, then $1.1K to $2.0K (and on, should the stretch be played again): every one new
        var allocated = FrameAllocations.Of(() => Rise(1500, 1));
        Assert.True(allocated.Bytes == 0, allocated.ToString());
        Assert.Equal(500f + 1500f * allocated.Tries, CashData.Instance._cashYouHave);
        Assert.Equal(AmountFormat.Format(CashData.Instance._cashYouHave, 1000, 1000000, 1000000000), label.shownText.ToString());
    }

    // The full resort (everything bought, every upgrade at its last level) with the automatic player at work.
    private static SceneHost Play(double seconds)
    {
        var store = new MemoryPreferences();
        Shoreline.Bench.FullSave.Fill(store);
        Engine.Reset(2, store);
        var host = new SceneHost(scene => AutoPlayer.Attach(scene, ResortScene.Build(scene, ResortPlan.Shipped).Plan));
        host.RunSeconds(seconds);
        return host;
    }
}
