/*
 * Plays the opening of the game as a new player would, and checks which panels open and close. The
 * first class walks the attendant to the first shop, lets standing there pay for it, collects the
 * items it grows, and checks that the purchase survives a restart. The second class opens panels
 * through the Ui object and closes them through CloseTopPanel or by tapping their buttons. Each
 * test starts with a fresh harness and has to call TapToPlay before anything else.
 */
using System.Numerics;
using GameSystemScripts;
using Manager;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform.Services;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

[Collection("Scene")]
public sealed class ResortFirstShopTests
{
    [Fact]
    public void A_new_player_buys_the_first_shop_and_carries_its_items()
    {
        var game = new ResortHarness();
        game.TapToPlay();
        var shop = game.Parts.Shops[0];
        Assert.Equal(new[] { 2000f, 2050f, 2100f }, game.Parts.Shops.ConvertAll(s => s._totalAmount));
        // The label shortens thousands to one decimal, so 2000 reads "$2.0K".
        Assert.Equal("$2.0K", shop._priceText!.text);

        Assert.True(game.WalkTo(shop.transform.position));
        game.Run(0.7);
        Assert.False(shop._isLocked);
        // What is left in the wallet once the price of 2000 has been paid in full.
        Assert.Equal(200f, CashData.Instance._cashYouHave);
        Assert.Equal(1, shop.ShopUnlockingSystem);
        Assert.Equal(1, ResortStatsReader(game).ShopsBought);

        // walk out in front of the stall and wait for the shop's first items to grow
        game.Run(6);
        var waiting = ResortStatsReader(game).ItemsWaiting;
        Assert.InRange(waiting, 1, 4);
        var target = shop.transform.Find("Point 3")!.position;
        Assert.True(game.WalkTo(target, reach: 0.2f));
        game.Run(2.5);
        // Read once and compared with the stack's own counter, the visible slots and the stats. No
        // frame runs in between, so all four must agree at the same moment.
        var carried = GameManager.Instance._currentStackCount;
        Assert.InRange(carried, 1, 6);
        Assert.Equal(carried, game.Parts.Stack._currentNoOfObjOpen);
        Assert.Equal(carried, game.Parts.StackSlots.FindAll(s => s.activeSelf).Count);
        Assert.True(GameManager.Instance._canPlayGame);
        Assert.Equal(carried, ResortStatsReader(game).Carried);
    }

    [Fact]
    public void A_bought_shop_is_announced_at_every_start()
    {
        var game = new ResortHarness();
        game.TapToPlay();
        Assert.True(game.WalkTo(game.Parts.Shops[0].transform.position));
        game.Run(1);
        // Buying reports nothing by itself, so the event found below has to come from the start
        // that follows.
        Assert.Empty(((MemoryAnalytics)Shoreline.Platform.Engine.Analytics).Events);
        game.Parts.Ui.RestartGame();
        // The first frame ends the old scene and reloads; the second is the new scene's first, in
        // which the bought shop is announced.
        game.Frame();
        game.Frame();
        Assert.Contains(("Shop Unlocked", 100f), ((MemoryAnalytics)Shoreline.Platform.Engine.Analytics).Events);
        Assert.False(game.Parts.Shops[0]._isLocked);
        Assert.True(game.Parts.Shops[1]._isLocked);
        // The bought shop's mesh must already stand at full size this soon after the reload.
        Assert.Equal(new Vector3(1f), game.Parts.Shops[0]._meshToShow!.transform.localScale);
    }

    private static GameStats ResortStatsReader(ResortHarness game) => GameStats.Read(game.Scene);
}

[Collection("Scene")]
public sealed class ResortPanelTests
{
    [Fact]
    public void Escape_closes_the_no_cash_panel_then_the_upgrade_panel_and_nothing_else()
    {
        var game = new ResortHarness();
        game.TapToPlay();
        var ui = game.Parts.Ui;
        // With no panel open the call reports false and leaves the game panel alone, which tells
        // the caller that nothing was closed.
        Assert.False(ResortScene.CloseTopPanel(game.Scene));
        Assert.True(ui._gamePlayPanel!.activeSelf);

        ui.ShowUpgradePanel();
        Assert.True(ResortScene.CloseTopPanel(game.Scene));
        Assert.False(ui._upgradingPanel!.activeSelf);

        ui.ShowUpgradePanel();
        ui.NoCashAvailable();
        // The no-cash panel replaces the upgrade panel and does not cover it. One close is
        // therefore enough, and the next call finds nothing to close.
        Assert.False(ui._upgradingPanel.activeSelf);
        Assert.True(ui._noCashPanel!.activeSelf);
        Assert.True(ResortScene.CloseTopPanel(game.Scene));
        Assert.False(ui._noCashPanel.activeSelf);
        Assert.False(ResortScene.CloseTopPanel(game.Scene));
        Assert.True(ui._gamePlayPanel.activeSelf);
    }

    [Fact]
    public void The_panels_close_buttons_and_the_level_panels_are_bound()
    {
        var game = new ResortHarness();
        game.TapToPlay();
        var ui = game.Parts.Ui;
        ui.ShowUpgradePanel();
        // Taps the button's place on the screen instead of calling its handler, so a button that
        // is unbound or out of reach fails too.
        game.Tap(game.Scene.Ui.CenterOf(ui._upgradingPanel!.transform.Find("Close")!.gameObject.GetComponent<Shoreline.Platform.UI.UiButton>()!));
        Assert.False(ui._upgradingPanel.activeSelf);

        ui.LevelComplete();
        // Brackets the panel's delay: still hidden at 3.9 seconds and shown by 4.1.
        game.Run(3.9);
        Assert.False(ui._levelCompletePanel!.activeSelf);
        game.Run(0.2);
        Assert.True(ui._levelCompletePanel.activeSelf);
        game.Tap(game.Scene.Ui.CenterOf(ui._levelCompletePanel.transform.Find("Restart")!.gameObject.GetComponent<Shoreline.Platform.UI.UiButton>()!));
        Assert.Equal(1, game.Host.Reloads);
    }
}
