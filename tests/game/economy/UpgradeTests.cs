/*
 * Covers the upgrade panel from the zone that opens it to the stored result of a purchase.
 * UpgradeFixture builds the zone, the panel and three buttons; a click passes the button to
 * UpgradeUiHelp, which either charges the wallet, raises the booster, moves the button to its next
 * level and closes the panel, or opens the no-cash panel instead. Buttons read their stored level
 * when the panel first shows, so a test opens the panel before it clicks, and opens it again
 * before a further purchase. Levels, wallet and boosters are stored, and some tests restart on
 * them.
 */
using System.Numerics;
using Manager;
using PlayerScripts;
using Shoreline.Platform;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Storage;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Game.Economy;

/// <summary>The fixture with an upgrade zone and a panel of three buttons: capacity, speed, collecting.</summary>
public sealed class UpgradeFixture : IDisposable
{
    public static readonly Vector3 ZoneAt = new(-20f, 0f, 30f);

    public readonly GameFixture Game;
    public readonly IPreferences Store;
    public GameObject Panel = null!, NoCash = null!;
    public UpgradeUiHelp Help = null!;
    public ButtonProfile Capacity = null!, Speed = null!, Collect = null!;
    public ParticleEffect Sparkles = null!;

    public UpgradeFixture(float wallet = 2200f, int capAdded = 3, IPreferences? store = null)
    {
        Store = store ?? new MemoryPreferences();
        // The wallet goes into the store before the game is built and replaces any MyCash in a
        // store handed in, while button levels stored there stay.
        Store.SetFloat("MyCash", wallet);
        // Build receives the GameFixture as an argument because the Game field is assigned only
        // once its constructor has returned.
        var layout = new FixtureLayout { Shops = 0, Also = (scene, game) => Build(scene, game, capAdded) };
        Game = new GameFixture(Store, layout);
        Game.Frame();
        Game.Play();
    }

    private void Build(Scene scene, GameFixture game, int capAdded)
    {
        var zone = scene.Create("Upgrade Zone");
        zone.transform.position = ZoneAt;
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 2f, 2f);
        // Raised by half its height, the box spans y from 0 to 2 and so stands on the ground where
        // the attendant walks.
        box.center = new Vector3(0f, 1f, 0f);
        zone.AddComponent<UpgradingSystem>();

        Panel = scene.Create("UpgradingPanel");
        Help = Panel.AddComponent<UpgradeUiHelp>();
        Capacity = Button(scene, "Capacity Button", BoosterType.Capacity);
        Capacity._capAdded = capAdded;
        Speed = Button(scene, "Speed Button", BoosterType.Speed);
        Speed._playerSpeedToAdd = 0.5f;
        Collect = Button(scene, "Collect Button", BoosterType.CollectSpeed);
        Collect._collectionSpeed = 0.15f;
        Collect._collectionDelay = 0.03f;
        // Hidden only after the buttons are in place, so they first come to life when the zone
        // opens the panel and restore their level then.
        Panel.SetActive(false);
        NoCash = scene.Create("NoCashPanel");
        NoCash.SetActive(false);
        game.Ui._upgradingPanel = Panel;
        game.Ui._noCashPanel = NoCash;

        Sparkles = game.Attendant.CreateChild("Sparkles", Vector3.UnitY).AddComponent<ParticleEffect>();
        game.Manager._upgradedParticles = Sparkles;
    }

    private ButtonProfile Button(Scene scene, string name, BoosterType kind)
    {
        // The object's name is part of the storage key, as in "Btn_Speed Button ", so renaming a
        // button here cuts it off from its stored level.
        var go = scene.Create(name, Panel.transform);
        var button = go.AddComponent<UiButton>();
        var profile = go.AddComponent<ButtonProfile>();
        profile._boosterType = kind;
        // Price, label and bar as a scene would set them for a button never bought. A stored level
        // replaces them; without one they stay, which the tests use to tell the two cases apart.
        profile._amountToPay = 1000f;
        profile._cashText = go.CreateChild("Price", Vector3.Zero).AddComponent<UiText>();
        profile._cashText.text = "$1K";
        profile._sliderBar = go.CreateChild("Bar", Vector3.Zero).AddComponent<UiSlider>();
        profile._sliderBar.maxValue = 100f;
        profile._sliderBar.value = 33f;
        button.onClick += () => Help.UpgradeUsingCash(button);
        return profile;
    }

    public static UiButton ButtonOf(ButtonProfile p) => p.GetComponent<UiButton>()!;

    /// <summary>Walks into the zone and lets the buttons take their first frame.</summary>
    public void Open()
    {
        Game.MoveAttendant(ZoneAt);
        Game.Frame();
    }

    public void Click(ButtonProfile p) => ButtonOf(p).Click();

    public float Wallet => Game.Wallet._cashYouHave;

    public void Dispose() => Game.Dispose();
}

/// <summary>
/// Shares the collection of the other scene tests so that they do not run in parallel:
/// GameManager.Instance is static, and a second game running alongside would change what is read
/// here.
/// </summary>
[Collection("Scene")]
public sealed class UpgradeTests
{
    [Fact]
    public void The_zone_opens_the_panel_and_stops_the_attendant_and_leaving_keeps_it_open()
    {
        using var f = new UpgradeFixture();
        var player = f.Game.Player;
        player._playerState = PlayerState.RUN;
        // 4 is the starting speed of 3 plus the running bonus of 1. Opening the panel must take
        // the bonus away again, or the attendant would keep it while standing.
        player._moveSpeed = 4f;
        f.Game.MoveAttendant(UpgradeFixture.ZoneAt);
        Assert.True(f.Panel.activeSelf);
        Assert.Equal(PlayerState.IDLE, player._playerState);
        Assert.Equal(3f, player._moveSpeed);
        f.Game.GoHome();
        f.Game.Run(1);
        Assert.True(f.Panel.activeSelf);
    }

    [Fact]
    public void Nothing_but_the_attendant_opens_the_panel()
    {
        using var f = new UpgradeFixture();
        var visitor = f.Game.Scene.Create("Visitor");
        visitor.transform.position = GameFixture.Home + new Vector3(5f, 0f, 0f);
        var body = visitor.AddComponent<KinematicBody>();
        visitor.AddComponent<BoxCollider>().size = Vector3.One;
        f.Game.Frame();
        body.MovePosition(UpgradeFixture.ZoneAt);
        f.Game.Run(0.1);
        Assert.False(f.Panel.activeSelf);
    }

    [Fact]
    public void Buttons_restore_their_level_when_they_first_show()
    {
        var store = new MemoryPreferences();
        // Level 2 means two purchases made, so the button offers the third at 5000, with its bar
        // at 80.
        store.SetInt("Btn_Speed Button ", 2);
        using var f = new UpgradeFixture(store: store);
        f.Open();
        Assert.Equal(2, f.Speed._clickCount);
        Assert.Equal(5000f, f.Speed._amountToPay);
        Assert.Equal("$5K", f.Speed._cashText!.text);
        Assert.Equal(80f, f.Speed._sliderBar!.value);
        // a button never bought keeps the scene's price, label and bar
        Assert.Equal(1000f, f.Capacity._amountToPay);
        Assert.Equal("$1K", f.Capacity._cashText!.text);
        Assert.Equal(33f, f.Capacity._sliderBar!.value);
        Assert.True(UpgradeFixture.ButtonOf(f.Speed).interactable);
    }

    [Theory]
    [InlineData(2, "$5K", 80f, true)]
    [InlineData(3, "FULL", 100f, false)]
    public void The_frame_the_panel_first_opens_in_already_shows_the_stored_level(int level, string label, float bar, bool clickable)
    {
        var store = new MemoryPreferences();
        store.SetInt("Btn_Speed Button ", level);
        // The test moves the attendant itself instead of calling Open, whose extra frame would
        // hide a level that is restored one frame late.
        using var f = new UpgradeFixture(store: store);
        f.Game.MoveAttendant(UpgradeFixture.ZoneAt); // up to the frame whose physics step opened the panel
        Assert.True(f.Panel.activeSelf);
        Assert.Equal(label, f.Speed._cashText!.text);
        Assert.Equal(bar, f.Speed._sliderBar!.value);
        Assert.Equal(clickable, UpgradeFixture.ButtonOf(f.Speed).interactable);
        Assert.Equal(level, f.Speed._clickCount);
    }

    [Fact]
    public void A_button_stored_full_starts_not_interactable_with_FULL_and_a_full_bar()
    {
        var store = new MemoryPreferences();
        store.SetInt("Btn_Capacity Button ", 3);
        // 50000 would pay for any level, so the unchanged wallet shows that the full button
        // ignores the click.
        using var f = new UpgradeFixture(wallet: 50000f, store: store);
        f.Open();
        Assert.False(UpgradeFixture.ButtonOf(f.Capacity).interactable);
        Assert.Equal("FULL", f.Capacity._cashText!.text);
        Assert.Equal(100f, f.Capacity._sliderBar!.value);
        f.Click(f.Capacity);
        Assert.Equal(50000f, f.Wallet);
        // The capacity has a key of its own, which this store lacks, so a stored button level of 3
        // does not raise it above 6.
        Assert.Equal(6, GameManager.Instance._maxStackingCapacity);
        Assert.Equal(3, f.Capacity.ButtonStatus);
    }

    [Fact]
    public void A_wallet_of_exactly_the_price_buys_and_leaves_nothing()
    {
        var store = new MemoryPreferences();
        store.SetInt("Btn_Collect Button ", 1);
        // The edge of the price check: at level 1 the price is 3000, and a wallet equal to it is
        // enough. The next test stops at 2999, one below.
        using var f = new UpgradeFixture(wallet: 3000f, store: store);
        f.Open();
        Assert.Equal(3000f, f.Collect._amountToPay);
        f.Click(f.Collect);
        Assert.Equal(0f, f.Wallet);
        Assert.Equal(0f, store.GetFloat("MyCash", -1f));
        Assert.Equal(2, f.Collect.ButtonStatus);
        Assert.Equal(2, f.Collect._clickCount);
        Assert.Equal("$5K", f.Collect._cashText!.text);
        Assert.Equal(80f, f.Collect._sliderBar!.value);
        Assert.False(f.Panel.activeSelf);
        Assert.Equal(1, f.Sparkles.playCount);
        // The wallet is 0 at once, but its label needs some time to count down to $0.
        f.Game.Run(0.6);
        Assert.Equal("$0", f.Game.Ui._cashText!.text);
    }

    [Fact]
    public void Too_little_cash_opens_the_no_cash_panel_and_changes_nothing_else()
    {
        var store = new MemoryPreferences();
        store.SetInt("Btn_Capacity Button ", 1);
        using var f = new UpgradeFixture(wallet: 2999f, store: store);
        f.Open();
        f.Click(f.Capacity);
        Assert.False(f.Panel.activeSelf);
        Assert.True(f.NoCash.activeSelf);
        Assert.Equal(2999f, f.Wallet);
        Assert.Equal(2999f, store.GetFloat("MyCash", -1f));
        Assert.Equal(1, f.Capacity.ButtonStatus);
        Assert.Equal(1, f.Capacity._clickCount);
        Assert.Equal(3000f, f.Capacity._amountToPay);
        Assert.Equal(6, GameManager.Instance._maxStackingCapacity);
        Assert.Equal(-1, store.GetInt("Capacity", -1)); // never written
        Assert.Equal(0, f.Sparkles.playCount);
    }

    [Theory]
    [InlineData(1, 1000f, "$3K", 66f, true)]
    [InlineData(2, 3000f, "$5K", 80f, true)]
    [InlineData(3, 5000f, "FULL", 100f, false)]
    public void Each_purchase_charges_the_price_shown_and_moves_the_button_on(int purchases, float lastCharge, string label, float bar, bool clickable)
    {
        using var f = new UpgradeFixture(wallet: 20000f);
        f.Open();
        var before = f.Wallet;
        for (var i = 0; i < purchases; i++)
        {
            // Taken again on each pass, so after the loop it holds the wallet just before the last
            // purchase and the difference is that one price.
            before = f.Wallet;
            // The previous purchase closed the panel, so it has to be opened again for the next
            // click.
            f.Game.Ui.ShowUpgradePanel();
            f.Click(f.Speed);
        }
        Assert.Equal(before - lastCharge, f.Wallet);
        Assert.Equal(f.Wallet, f.Store.GetFloat("MyCash", -1f));
        Assert.Equal(purchases, f.Speed.ButtonStatus);
        Assert.Equal(label, f.Speed._cashText!.text);
        Assert.Equal(bar, f.Speed._sliderBar!.value);
        Assert.Equal(clickable, UpgradeFixture.ButtonOf(f.Speed).interactable);
        // Each purchase adds 0.5 to the starting 3, so three of them store 4.5.
        Assert.Equal(3f + 0.5f * purchases, f.Store.GetFloat("MoveSpeed", -1f), 4);
    }

    [Fact]
    public void A_capacity_purchase_of_two_carries_eight_also_after_a_restart()
    {
        using var f = new UpgradeFixture(capAdded: 2);
        f.Open();
        f.Click(f.Capacity);
        Assert.Equal(8, GameManager.Instance._maxStackingCapacity);
        Assert.Equal(8, f.Store.GetInt("Capacity", -1));
        // Ten items are asked for and the stack stops at 6 + 2 = 8, so the new limit governs
        // carrying and is not just a stored number.
        f.Game.Listener.ActivateStackedItem(Nimbo_Systems.Shop_System.ShopItemType.Lotion, 10);
        Assert.Equal(8, GameManager.Instance._currentStackCount);

        f.Game.Restart();
        f.Game.Frame();
        Assert.Equal(8, GameManager.Instance._maxStackingCapacity);
        f.Game.Play();
        f.Game.Listener.ActivateStackedItem(Nimbo_Systems.Shop_System.ShopItemType.Lotion, 10);
        Assert.Equal(8, GameManager.Instance._currentStackCount);
    }

    [Fact]
    public void A_speed_purchase_while_running_keeps_the_running_bonus()
    {
        using var f = new UpgradeFixture();
        f.Open();
        var player = f.Game.Player;
        player._playerState = PlayerState.RUN;
        // Sets the speed a running attendant has, 3 + 1 = 4. The purchase must add 0.5 to both
        // this and the starting speed, giving 4.5 and 3.5.
        player._moveSpeed = player._startMoveSpeed + 1f;
        f.Click(f.Speed);
        Assert.Equal(4.5f, player._moveSpeed);
        Assert.Equal(3.5f, player._startMoveSpeed);
        // Stopping falls back to the starting speed. Had the purchase raised the current speed
        // alone, the upgrade would be lost here.
        player.StopPlayerForOnce();
        Assert.Equal(3.5f, player._moveSpeed);
        Assert.Equal(3.5f, f.Store.GetFloat("MoveSpeed", -1f));

        f.Game.Restart();
        f.Game.Frame();
        Assert.Equal(3.5f, f.Game.Player._moveSpeed);
    }

    [Fact]
    public void Three_collecting_purchases_shorten_the_flight_and_the_pause_and_keep_both_above_zero()
    {
        // The three prices are 1000, 3000 and 5000, so 9000 is spent to the last coin.
        using var f = new UpgradeFixture(wallet: 9000f);
        f.Open();
        for (var i = 0; i < 3; i++)
        {
            f.Game.Ui.ShowUpgradePanel();
            f.Click(f.Collect);
            var gm = GameManager.Instance;
            // Compared after each purchase, so the value in play and the stored one cannot drift
            // apart on the way.
            Assert.Equal(f.Store.GetFloat("CollectSpeed", -1f), gm._objCollectSpeed);
            Assert.Equal(f.Store.GetFloat("CollectDelay", -1f), gm._objCollectDelay);
        }
        Assert.Equal(0f, f.Wallet);
        Assert.Equal(0.25f, GameManager.Instance._objCollectSpeed, 4);
        Assert.Equal(0.08f, GameManager.Instance._objCollectDelay, 4);
        // The third purchase is the last a button takes, so this is the shortest pause that can be
        // bought, and it must stay above zero.
        Assert.True(GameManager.Instance._objCollectDelay > 0f);
    }
    [Theory]
    [InlineData("Capacity Button", "Capacity")]
    [InlineData("Speed Button", "MoveSpeed")]
    [InlineData("Collect Button", "CollectSpeed", "CollectDelay")]
    public void A_purchase_stores_its_booster_the_charge_and_the_level_in_one_batch(string button, params string[] boosterKeys)
    {
        var store = new BatchRecorder();
        using var f = new UpgradeFixture(store: store);
        f.Open();
        // Forgets the wallet stored by the fixture and whatever the start wrote, so the check sees
        // the purchase alone.
        store.Writes.Clear();
        f.Click(new[] { f.Capacity, f.Speed, f.Collect }.First(p => p.name == button));
        // Capacity and speed each store one booster value and collecting stores two, so with
        // wallet and level a batch holds three or four keys. In separate batches, an interruption
        // could keep the charge and lose the upgrade.
        store.AssertOneBatch(boosterKeys.Append("MyCash").Append($"Btn_{button} ").ToArray());
    }
}
