/*
 * Runs one scripted session on an in-memory store: buy the first shop, open the restart question,
 * dismiss it twice, then confirm it. The host's reload count separates a dismissed question from a
 * confirmed one, and the cash read before the first tap is compared after both outcomes. The shop
 * has to be bought first, so that there is progress for the restart to keep.
 */
using GameSystemScripts;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Storage;
using Shoreline.Platform.UI;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

/// <summary>The HUD's button back to the title screen says where it goes and asks first.</summary>
[Collection("Scene")]
public sealed class ResortRestartTests
{
    /// <summary>
    /// Inactive objects are searched too, so a button on a hidden panel is found. First throws when
    /// no button has the name, which fails the test at the lookup.
    /// </summary>
    private static UiButton Named(GameObject under, string name) =>
        under.GetComponentsInChildren<UiButton>(includeInactive: true).First(b => b.gameObject.name == name);

    [Fact]
    public void RESTART_without_confirming_changes_nothing_and_yes_goes_back_to_the_title_keeping_the_resort()
    {
        var store = new MemoryPreferences();
        var game = new ResortHarness(store);
        game.TapToPlay();
        Assert.True(game.WalkTo(game.Parts.Shops[0].transform.position));
        game.Run(1);
        var ui = game.Parts.Ui;
        var restart = Named(game.Parts.Canvas, "Restart Button");
        Assert.Equal(ResortScene.RestartLabel, restart.gameObject.GetComponentInChildren<UiText>()!.text);
        var wallet = CashData.Instance._cashYouHave;
        // The key ends in a space; without it the read would give the default 0 and the next check
        // would fail.
        var bought = store.GetInt("Shop_0 ", 0);
        Assert.Equal(1, bought);

        // a real click on the button asks; no, Escape and the question left open all change nothing
        game.Tap(game.Scene.Ui.CenterOf(restart));
        Assert.True(ui._restartPanel!.activeSelf);
        game.Run(2);
        Named(ui._restartPanel, "Cancel").Click();
        game.Frame();
        Assert.False(ui._restartPanel.activeSelf);
        game.Tap(game.Scene.Ui.CenterOf(restart));
        Assert.True(ResortScene.CloseTopPanel(game.Scene));
        Assert.False(ui._restartPanel.activeSelf);
        game.Frame();
        Assert.Equal(0, game.Host.Reloads);
        Assert.Same(ui, game.Parts.Ui);
        Assert.True(ui._gamePlayPanel!.activeSelf);
        Assert.False(ui._tapToPlayPanel!.activeSelf);
        Assert.Equal(wallet, CashData.Instance._cashYouHave);

        // yes: back to the title, the resort as it was
        game.Tap(game.Scene.Ui.CenterOf(restart));
        game.Tap(game.Scene.Ui.CenterOf(Named(ui._restartPanel, "Go")));
        Assert.Equal(1, game.Host.Reloads);
        game.Frame();
        // Parts.Ui is read afresh here, because the local ui was taken before the reload.
        Assert.True(game.Parts.Ui._tapToPlayPanel!.activeSelf);
        Assert.False(game.Parts.Shops[0]._isLocked);
        Assert.Equal(wallet, CashData.Instance._cashYouHave);
    }
}
