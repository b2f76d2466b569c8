/*
 * Checks the game from its first frame to the start of play: default settings, the wallet with its
 * label, and the change from waiting to playing. Tests build a ResortHarness on a memory store,
 * advance it by frames or seconds, then read the singletons, the UI parts and the store. Values
 * the game loads on start must be stored before the harness is built or restarted. The classes
 * share the Scene collection, so xUnit runs them one after another, which the static Engine and
 * Instance state depends on.
 */
using GameSystemScripts;
using Manager;
using Shoreline.Platform;
using Shoreline.Platform.Services;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Core;

[Collection("Scene")]
public sealed class FreshInstallTests
{
    [Fact]
    public void A_fresh_install_plays_with_the_store_defaults()
    {
        var game = new ResortHarness();
        game.Frame();
        var gm = GameManager.Instance;
        Assert.Equal(6, gm._maxStackingCapacity);
        Assert.Equal(3.0f, game.Parts.Player._moveSpeed);
        Assert.Equal(3.0f, game.Parts.Player._startMoveSpeed);
        Assert.Equal(0.7f, gm._objCollectSpeed);
        Assert.Equal(0.17f, gm._objCollectDelay);
        Assert.Equal(2200f, CashData.Instance._cashYouHave);
        // The label shortens thousands to one decimal, so 2200 shows as $2.2K.
        Assert.Equal("$2.2K", game.Parts.Ui._cashText!.text);
        Assert.Equal(300, Engine.TargetFrameRate);
        Assert.True(game.Parts.Ui._tapToPlayPanel!.activeSelf);
        Assert.False(game.Parts.Ui._gamePlayPanel!.activeSelf);
        Assert.Equal(1, ((MemoryAnalytics)Engine.Analytics).InitializeCount);
        Assert.False(gm._canPlayGame);
    }

    [Fact]
    public void The_stored_values_are_read_back_after_a_restart()
    {
        var store = new MemoryPreferences();
        var game = new ResortHarness(store);
        game.TapToPlay();
        CashData.Instance.AddCashIntoPlayerWallet(2800);
        // These two go straight to the store while the running game holds values it loaded
        // earlier, so 9 and 3.5 can appear below only if the restart reads the store again.
        store.SetInt("Capacity", 9);
        store.SetFloat("MoveSpeed", 3.5f);
        game.Parts.Ui.RestartGame();
        game.Frame(); // the reload happens at the end of this frame
        Assert.Equal(1, game.Host.Reloads);
        // The new scene needs a frame of its own before its values and label can be checked.
        game.Frame();
        Assert.Equal(5000f, CashData.Instance._cashYouHave);
        Assert.Equal("$5.0K", game.Parts.Ui._cashText!.text);
        Assert.Equal(9, GameManager.Instance._maxStackingCapacity);
        Assert.Equal(3.5f, game.Parts.Player._startMoveSpeed);
        Assert.True(game.Parts.Ui._tapToPlayPanel!.activeSelf);
        Assert.False(GameManager.Instance._canPlayGame);
    }
}

[Collection("Scene")]
public sealed class WalletTests
{
    /// <summary>
    /// Nothing is clamped: 0 with -5 added ends at -5, and the store must hold the same sum.
    /// </summary>
    [Theory]
    [InlineData(2200f, 50, 2250f)]
    [InlineData(2200f, -200, 2000f)]
    [InlineData(0f, -5, -5f)]
    [InlineData(10f, 0, 10f)]
    public void The_wallet_and_its_stored_value_move_together(float start, int add, float expected)
    {
        var store = new MemoryPreferences();
        store.SetFloat("MyCash", start);
        var game = new ResortHarness(store);
        game.Frame();
        CashData.Instance.AddCashIntoPlayerWallet(add);
        Assert.Equal(expected, CashData.Instance._cashYouHave);
        // No row expects -1, so this fallback exposes a missing key.
        Assert.Equal(expected, store.GetFloat("MyCash", -1f));
        // _utilityCash is a copy that a frame brings up to date, so it is compared only after one
        // has run.
        game.Frame();
        Assert.Equal(expected, CashData.Instance._utilityCash);
    }

    [Fact]
    public void Three_cash_changes_in_a_row_settle_on_the_final_amount_half_a_second_after_the_last()
    {
        var game = new ResortHarness();
        game.TapToPlay();
        var label = game.Parts.Ui._cashText!;
        CashData.Instance.AddCashIntoPlayerWallet(100);
        game.Run(0.1);
        Assert.NotEqual("$2.3K", label.text); // scrambling
        CashData.Instance.AddCashIntoPlayerWallet(100);
        game.Run(0.1);
        CashData.Instance.AddCashIntoPlayerWallet(300);
        game.Run(0.1);
        // The finished text $2.7K has a point and a K and would not match, so this shows the label
        // is still scrambling.
        Assert.Matches("^[0-9$]+$", label.text);
        // With the 0.1 s above this makes half a second since the last change; the sum is 2200 +
        // 100 + 100 + 300 = 2700.
        game.Run(0.4);
        Assert.Equal("$2.7K", label.text);
        // A tween left over from an earlier change would rewrite the label during this stretch.
        game.Run(1.5);
        Assert.Equal("$2.7K", label.text);
        Assert.Equal(0, game.Scene.Tweens.CountWithId("TextTweenUserCash"));
    }
}

[Collection("Scene")]
public sealed class TapToPlayTests
{
    private sealed class CountingStore : IPreferences
    {
        public readonly MemoryPreferences Inner = new();
        /// <summary>
        /// Holds the keys set through the interface, in order; seeding through Inner leaves no
        /// entry, so only the game's own writes appear.
        /// </summary>
        public readonly List<string> Writes = new();
        public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => Inner.GetFloat(key, defaultValue);
        public void SetInt(string key, int value) { Writes.Add(key); Inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Writes.Add(key); Inner.SetFloat(key, value); }
    }

    /// <summary>
    /// A stored 0 becomes 1 and is written; 1 and 7 stay as they are without a write, so the value
    /// is a mark, not a count of sessions.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(7, 7, false)]
    public void Dismissing_the_panel_starts_play_and_marks_the_session_once(int before, int after, bool written)
    {
        var store = new CountingStore();
        store.Inner.SetInt("GameSession", before);
        var game = new ResortHarness(store);
        game.Run(0.05);
        Assert.Equal(1, game.Scene.Tweens.CountWithId("TapToPlayText"));
        game.TapToPlay();
        Assert.True(GameManager.Instance._canPlayGame);
        Assert.False(game.Parts.Ui._tapToPlayPanel!.activeSelf);
        Assert.True(game.Parts.Ui._gamePlayPanel!.activeSelf);
        Assert.Equal(0, game.Scene.Tweens.CountWithId("TapToPlayText"));
        Assert.Equal(after, store.Inner.GetInt("GameSession"));
        Assert.Equal(written, store.Writes.Contains("GameSession"));
    }

    [Fact]
    public void Presses_and_the_joystick_do_nothing_before_the_tap()
    {
        var game = new ResortHarness();
        game.Run(0.2);
        var start = game.Parts.Attendant.transform.position;
        game.Parts.Joystick.overrideValue = new System.Numerics.Vector2(1f, 0f);
        // a press outside the tap area is impossible: the panel covers the screen, so hold keys instead
        Engine.Input.Keys(new System.Numerics.Vector2(1f, 0f), true);
        game.Run(1.0);
        Assert.Equal(start, game.Parts.Attendant.transform.position);
        Assert.Equal(PlayerScripts.PlayerState.IDLE, game.Parts.Player._playerState);
        Assert.False(GameManager.Instance._canInputForPlayer);
        Assert.False(GameManager.Instance._canPlayGame);
    }
}
