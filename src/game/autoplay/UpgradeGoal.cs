using System.Numerics;
using GameSystemScripts;
using Shoreline.Platform;
using Shoreline.Platform.UI;
using VARNEL_DATA.Scripts.Stack_Tween_System;

namespace Shoreline.Game.Resort;

/// <summary>
/// Walks into the upgrade zone when the wallet covers the cheapest upgrade left, and names the button to
/// press once the panel is open (the automatic player presses it).
/// </summary>
public sealed class UpgradeGoal : AutoGoal
{
    private UpgradingSystem? _zone;
    private List<ButtonProfile>? _buttons;

    /// <summary>How far from the zone's middle the attendant steps out before walking in again (the panel opens on entering).</summary>
    public float stepOut = 2.6f;

    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        target = default;
        Find(player.scene);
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
        Find(player.scene);
        return Cheapest()?.GetComponent<UiButton>() is { interactable: true } b ? b : null;
    }

    /// <summary>The price of a button's next level, whether or not its panel has opened this run.</summary>
    public static float NextPrice(ButtonProfile button)
    {
        var level = button.ButtonStatus;
        if (level >= ButtonProfile.MaxLevel) return float.PositiveInfinity;
        return ButtonProfile.TryLevel(level, out var price, out _, out _) ? price : button._amountToPay;
    }

    private ButtonProfile? Cheapest()
    {
        if (_buttons == null) return null;
        var wallet = CashData.Instance._cashYouHave;
        ButtonProfile? best = null;
        var bestPrice = float.MaxValue;
        foreach (var b in _buttons)
        {
            var price = NextPrice(b);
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

    private void Find(Scene scene)
    {
        if (_buttons != null) return;
        _zone = scene.FindAll<UpgradingSystem>(includeInactive: true) is { Count: > 0 } zones ? zones[0] : null;
        _buttons = scene.FindAll<ButtonProfile>(includeInactive: true);
    }
}

/// <summary>
/// Runs the towel service once the shelf is done filling: into the shelf, so its towels hop into the basket,
/// then past the side of the nearest bought lounger, so they hop on to the stand.
/// </summary>
public sealed class TowelGoal : AutoGoal
{
    private StackOne? _shelf;
    private StackTwo? _basket;
    private List<GameObject>? _bedVolumes;
    private bool _found;

    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        target = default;
        Find(player.scene);
        if (_shelf == null || _basket == null) return false;
        if (Shown(_basket.populatedObjects))
        {
            var volume = NearestBedVolume(player);
            if (volume == null) return false;
            target = new AutoTarget { Goal = this, Subject = volume, Position = volume.transform.position, Reach = 0.2f };
            return true;
        }
        if (_shelf.IsInvoking("StartPopulation") || !Shown(_shelf.populatedObjects) || NearestBedVolume(player) == null) return false;
        var front = _shelf.transform.position + new Vector3(0f, 0f, -0.8f);
        target = new AutoTarget { Goal = this, Subject = _shelf, Position = front, Reach = 0.3f };
        return true;
    }

    public override bool StillWanted(AutoPlayer player, ref AutoTarget target) =>
        target.Subject is StackOne ? Shown(_shelf!.populatedObjects) && !Shown(_basket!.populatedObjects)
        : target.Subject is GameObject v && v.activeInHierarchy && Shown(_basket!.populatedObjects) && player.TimeAtTarget < 1f;

    private static bool Shown(List<Transform> slots)
    {
        for (var i = 0; i < slots.Count; i++)
            if (slots[i].gameObject.activeSelf) return true;
        return false;
    }

    private GameObject? NearestBedVolume(AutoPlayer player)
    {
        GameObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var v in _bedVolumes!)
        {
            if (!v.activeInHierarchy || player.IsGivenUp(v)) continue;
            var d = AutoPlayer.Flat(v.transform.position - player.AttendantPosition).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = v;
            }
        }
        return best;
    }

    private void Find(Scene scene)
    {
        if (_found) return;
        _found = true;
        _shelf = scene.FindFirst<StackOne>();
        _basket = scene.FindFirst<StackTwo>();
        _bedVolumes = new List<GameObject>();
        foreach (var o in scene.Objects)
            if (!o.isTemplate && o.CompareTag(Tags.BedCollider)) _bedVolumes.Add(o);
    }
}
