/*
 * Plays a resort with a scripted player that steers only by the arrows on show, and times how soon
 * the stages of the game are reached. The test loop calls Step, which moves the shared harness on
 * by a tap or a frame, and then reads the clock, locks and wallet that the step left behind.
 * Deliveries come in through a static event instead, so the handler must be removed when the loop
 * ends or fails.
 */
using System.Numerics;
using ColliderScripts;
using GameSystemScripts;
using Nimbo_Systems.Shop_System;
using Shoreline.Game.Guidance;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;
using Xunit.Abstractions;

namespace Shoreline.Tests.Resort;

/// <summary>
/// A player who knows nothing of the resort: it taps to play, and then only walks straight the way the guide
/// points — the tutorial's big arrow while it shows, the next-step arrow on the sand after — and stands
/// still while the screen shows neither. It closes a panel it walked into, as anyone would.
/// </summary>
internal sealed class NewcomerPlayer
{
    private readonly ResortHarness _game;

    public NewcomerPlayer(ResortHarness game) => _game = game;

    /// <summary>Whether the screen showed a way to go at the last step.</summary>
    public bool SeesHint { get; private set; }

    public void Step()
    {
        var parts = _game.Parts;
        var ui = parts.Ui;
        if (ui._tapToPlayPanel is { activeInHierarchy: true })
        {
            _game.LetGo();
            _game.Tap(new Vector2(640f, 360f));
            return;
        }
        // Returning here leaves SeesHint as the step before set it, so closing a panel neither
        // starts nor ends a wait for a hint.
        if (ResortScene.CloseTopPanel(_game.Scene))
        {
            _game.LetGo();
            _game.Frame();
            return;
        }
        var attendant = parts.Attendant.transform.position;
        var way = Vector2.Zero;
        SeesHint = true;
        if (parts.Hint.arrow is { activeInHierarchy: true } arrow)
        {
            var f = arrow.transform.forward;
            way = Vector2.Normalize(new Vector2(f.X, f.Z));
        }
        else if ((Showing(parts.Tutorial.ShopPointer) ?? Showing(parts.Tutorial.BedPointer)) is { } pointed)
        {
            // the big arrow points at the square beside its tip
            var d = new Vector2(pointed.X - attendant.X, pointed.Z - attendant.Z);
            // Within 0.2 of the spot the player stands still, which also avoids normalising a zero
            // vector. SeesHint stays true, so standing on the target is not counted as waiting.
            way = d.Length() > 0.2f ? Vector2.Normalize(d) : Vector2.Zero;
        }
        else
        {
            SeesHint = false;
        }
        if (way == Vector2.Zero) _game.LetGo();
        else _game.Hold(way);
        _game.Frame();
    }

    private static Vector3? Showing(GameObject pointer)
    {
        if (!pointer.activeInHierarchy) return null;
        var arrow = pointer.transform.GetChild(0);
        // Turns the arrow's own down axis into world space, so a tilted arrow moves the spot
        // sideways. Unrotated at (2, 3, 5) it gives (2, 2, 5), and Step uses only X and Z.
        var down = Vector3.Transform(-Vector3.UnitY, arrow.rotation);
        return pointer.transform.position + down * 1.0f;
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the test
/// relies on static state such as CashData.Instance and OnItemDropped.
/// </summary>
[Collection("Scene")]
public sealed class NewcomerTests
{
    private readonly ITestOutputHelper _out;

    public NewcomerTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_newcomer_following_only_the_guide_runs_the_resort_and_never_waits_long_for_a_hint()
    {
        var game = new ResortHarness(new MemoryPreferences(), seed: 7);
        var player = new NewcomerPlayer(game);
        // Null means not reached yet, and ??= keeps the first time. A null compares false with the
        // limit below, so a stage that never came fails its assertion.
        double? shop = null, bed = null, umbrella = null, delivery = null, collection = null, secondBed = null;
        // Comparisons with NaN are false, so the first wallet reading counts as neither a payment
        // nor a collection.
        var lastWallet = float.NaN;
        var longestWait = 0.0;
        var waitingSince = -1.0;
        var strayPayments = 0f;
        void Dropped(ShopItemType kind, GameObject table) => delivery ??= game.Scene.Clock.TimeAsDouble;
        SingleCollider_BU.OnItemDropped += Dropped;
        try
        {
            while (game.Scene.Clock.TimeAsDouble < 20 * 60)
            {
                player.Step();
                var now = game.Scene.Clock.TimeAsDouble;
                var parts = game.Parts;
                if (parts.Ui._tapToPlayPanel is { activeInHierarchy: true }) continue;
                // A negative waitingSince means no wait is running. If the hint goes at 100.0 s
                // and is still missing at 104.5 s, longestWait becomes 4.5; a hint coming back
                // clears the start but keeps the maximum.
                if (player.SeesHint) waitingSince = -1;
                else if (waitingSince < 0) waitingSince = now;
                else longestWait = Math.Max(longestWait, now - waitingSince);

                if (!parts.Shops[0]._isLocked) shop ??= now;
                var beds = parts.Beds.Count(b => !b.Profile._bedData[0]._isLocked);
                if (beds >= 1) bed ??= now;
                if (beds >= 2) secondBed ??= now;
                if (parts.Beds.Any(b => !b.Profile._bedData[1]._isLocked)) umbrella ??= now;
                var wallet = CashData.Instance._cashYouHave;
                // once the guide has taken over, cash goes only where it points
                if (wallet < lastWallet && Utilities.TutorialSession != 0 && parts.Hint.Step != HintStep.Buy) strayPayments += lastWallet - wallet;
                // A rise in the wallet counts as a collection only once something has been
                // delivered.
                if (wallet > lastWallet && delivery != null) collection ??= now;
                lastWallet = wallet;
            }
        }
        finally
        {
            SingleCollider_BU.OnItemDropped -= Dropped;
        }

        // Formats seconds as minutes and seconds: 125.5 becomes 2:05.5.
        static string At(double? t) => t is { } s ? $"{(int)s / 60}:{s % 60:00.0}" : "never";
        _out.WriteLine($"first shop {At(shop)}, first bed {At(bed)}, umbrella {At(umbrella)}, first delivery {At(delivery)}, first collection {At(collection)}, second bed {At(secondBed)}; longest wait for a hint {longestWait:0.0} s; paid where the hint did not point ${strayPayments}");
        const double TenMinutes = 10 * 60;
        Assert.True(shop < TenMinutes, $"first shop {At(shop)}");
        Assert.True(bed < TenMinutes, $"first bed {At(bed)}");
        Assert.True(umbrella < TenMinutes, $"umbrella {At(umbrella)}");
        Assert.True(delivery < TenMinutes, $"first delivery {At(delivery)}");
        Assert.True(collection < TenMinutes, $"first collection {At(collection)}");
        Assert.True(secondBed < TenMinutes, $"second bed {At(secondBed)}");
        Assert.True(longestWait <= 30.0, $"waited {longestWait:0.0} s for a hint");
        Assert.Equal(0f, strayPayments);
    }
}
