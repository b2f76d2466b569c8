using System.Numerics;
using GameSystemScripts;
using Shoreline.Game.Resort;
using Shoreline.Platform.UI;

namespace Shoreline.Game.AutoPlay;

/// <summary>
/// Walks into the upgrade zone when the wallet covers the cheapest upgrade left, and names the button to
/// press once the panel is open (the automatic player presses it).
/// </summary>
public sealed class UpgradeGoal : AutoGoal
{
    private UpgradingSystem? _zone;

    /// <summary>The plan's buttons and the prices of their levels.</summary>
    private List<(ButtonProfile Button, IReadOnlyList<float> Prices)>? _buttons;

    /// <summary>How far from the zone's middle the attendant steps out before walking in again (the panel opens on entering).</summary>
    public float stepOut = 2.6f;

    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        target = default;
        Find(player);
        if (_zone == null || !_zone.gameObject.activeInHierarchy || Cheapest() == null) return false;
        target = Aim(player);
        return true;
    }

    public override bool StillWanted(AutoPlayer player, ref AutoTarget target)
    {
        if (_zone == null || !_zone.gameObject.activeInHierarchy || Cheapest() == null) return false;
        // Stepping out is done once out there; walking in is done once in (the panel opened on the way, and
        // a further purchase needs another step out and in).
        return target.Subject is Vector3 ? !(player.TimeAtTarget > 0f) : !(player.TimeAtTarget > 0.3f);
    }

    /// <summary>The button the player would press on the open panel, or null to close it.</summary>
    public UiButton? ButtonToPress(AutoPlayer player)
    {
        Find(player);
        return Cheapest()?.GetComponent<UiButton>() is { interactable: true } b ? b : null;
    }

    /// <summary>The price of a button's next level as the plan has it, whether or not its panel has opened this run.</summary>
    public static float NextPrice(ButtonProfile button, IReadOnlyList<float> prices)
    {
        var level = button.ButtonStatus;
        return level >= 0 && level < prices.Count ? prices[level] : float.PositiveInfinity;
    }

    private ButtonProfile? Cheapest()
    {
        if (_buttons == null) return null;
        var wallet = CashData.Instance._cashYouHave;
        ButtonProfile? best = null;
        var bestPrice = float.MaxValue;
        foreach (var (b, prices) in _buttons)
        {
            var price = NextPrice(b, prices);
            if (price > wallet || price >= bestPrice) continue;
            best = b;
            bestPrice = price;
        }
        return best;
    }

    private AutoTarget Aim(AutoPlayer player)
    {
        var centre = _zone!.transform.position;
        var from = player.AttendantPosition;
        if (AutoPlayer.Flat(from - centre).Length() < stepOut - 0.5f)
        {
            var away = AutoPlayer.Flat(from - centre);
            away = away.LengthSquared() < 1e-4f ? -Vector3.UnitZ : Vector3.Normalize(away);
            var exit = centre + away * stepOut;
            return new AutoTarget { Goal = this, Subject = exit, Position = exit, Reach = 0.4f };
        }
        return new AutoTarget { Goal = this, Subject = _zone, Position = centre, Reach = 0.4f };
    }

    private void Find(AutoPlayer player)
    {
        if (_buttons != null) return;
        _zone = player.scene.FindAll<UpgradingSystem>(includeInactive: true) is { Count: > 0 } zones ? zones[0] : null;
        _buttons = new();
        foreach (var upgrade in player.plan.Upgrades)
        {
            var button = player.Find(upgrade.ButtonName).GetComponent<ButtonProfile>() ?? throw new PlanException($"upgrade \"{upgrade.ButtonName}\" has no button on its object");
            _buttons.Add((button, upgrade.LevelPrices));
        }
    }
}
