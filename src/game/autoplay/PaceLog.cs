using GameSystemScripts;
using Manager;
using ProfileScripts;
using Shoreline.Game.Resort;
using Shoreline.Platform;

namespace Shoreline.Game.AutoPlay;

/// <summary>One purchase and the play time at which it was made.</summary>
public readonly record struct Milestone(string Name, double Seconds);

/// <summary>
/// Watches a resort being played, frame by frame, and notes when each shop, bed, umbrella and upgrade level
/// was bought, how the wallet went, and how the attendant spent its time (walking, held by a pickup or a
/// drop, or standing idle). Survives scene reloads: it finds the new scene's objects on the next sample.
/// </summary>
public sealed class PaceLog(ResortPlan plan)
{
    /// <summary>Seconds between two points of the wallet curve.</summary>
    public double walletEvery = 10.0;

    private readonly HashSet<string> _reached = new();
    private readonly List<Milestone> _milestones = new();
    private readonly List<(double Seconds, float Wallet)> _wallet = new();
    private Scene? _scene;
    private GameManager? _gm;
    private CashData? _cash;
    private readonly List<ShopProfile> _shops = new();
    private readonly List<BedProfile> _beds = new();
    private readonly List<(ButtonProfile Button, string Key)> _buttons = new();
    private readonly List<Staff.StaffHire> _hires = new();
    private readonly List<(double Seconds, double Collected)> _collected = new();
    private float _lastWallet = float.NaN;
    private System.Numerics.Vector3 _lastAt;
    private double _nextWallet;
    private double _lastMoveAt = double.NegativeInfinity;
    private double _idleStreak;

    /// <summary>How many purchases the resort sells in all: every shop, bed, umbrella and upgrade level.</summary>
    public int EverythingCount { get; } = plan.PurchaseCount;

    public IReadOnlyList<Milestone> Milestones => _milestones;
    public IReadOnlyList<(double Seconds, float Wallet)> Wallet => _wallet;

    /// <summary>Cash that came into the wallet so far (what purchases took out not deducted), sampled with the wallet.</summary>
    public IReadOnlyList<(double Seconds, double Collected)> Collected => _collected;

    /// <summary>Cash that came into the wallet so far.</summary>
    public double CollectedTotal { get; private set; }

    /// <summary>The milestone name of a hire: "staff " and the member's name.</summary>
    public static string HireName(string name) => "staff " + name;

    /// <summary>
    /// Cash into the wallet per minute over the <paramref name="window"/> seconds before (negative) or after
    /// <paramref name="at"/>, cut to the play sampled; null when the window holds no two samples.
    /// </summary>
    public double? IncomePerMinute(double at, double window)
    {
        var (from, to) = window < 0 ? (at + window, at) : (at, at + window);
        (double T, double C)? a = null, b = null;
        foreach (var (t, c) in _collected)
        {
            if (t < from - 1e-9 || t > to + 1e-9) continue;
            a ??= (t, c);
            b = (t, c);
        }
        if (a is not { } first || b is not { } last || last.T - first.T < 1) return null;
        return (last.C - first.C) / (last.T - first.T) * 60.0;
    }

    public double WalkingSeconds { get; private set; }
    public double HeldSeconds { get; private set; }
    public double IdleSeconds { get; private set; }

    /// <summary>The longest stretch the attendant stood still while free to move.</summary>
    public double LongestIdleSeconds { get; private set; }

    /// <summary>When the first sun bed was bought, or null.</summary>
    public double? FirstBedSeconds => Find("bed 1");

    /// <summary>When the last of everything was bought, or null while something is left.</summary>
    public double? EverythingSeconds => EverythingCount > 0 && _milestones.Count >= EverythingCount ? _milestones[^1].Seconds : null;

    /// <summary>
    /// The mean wait for something new over the first <paramref name="window"/> seconds: the time until
    /// everything was bought or the window ended, over the purchases made in it; null with none.
    /// </summary>
    public double? MeanGap(double window)
    {
        var n = 0;
        foreach (var m in _milestones)
            if (m.Seconds <= window) n++;
        if (n == 0) return null;
        var end = EverythingSeconds is { } all && all <= window ? all : window;
        return end / n;
    }

    public double? Find(string name)
    {
        foreach (var m in _milestones)
            if (m.Name == name) return m.Seconds;
        return null;
    }

    /// <summary>Notes the state of the scene after a frame of <paramref name="dt"/> seconds ending at play time <paramref name="now"/>.</summary>
    public void Sample(Scene scene, double now, double dt)
    {
        if (!ReferenceEquals(scene, _scene)) Attach(scene);
        if (_gm == null || _cash == null) return;

        for (var i = 0; i < _shops.Count; i++)
            if (!_shops[i]._isLocked) Reach("shop " + (i + 1), now);
        for (var i = 0; i < _beds.Count; i++)
        {
            var data = _beds[i]._bedData;
            if (data.Count > 0 && !data[0]._isLocked) Reach("bed " + (i + 1), now);
            if (data.Count > 1 && !data[1]._isLocked) Reach("umbrella " + (i + 1), now);
        }
        foreach (var (b, key) in _buttons)
        {
            var level = b.ButtonStatus;
            for (var l = 1; l <= level; l++) Reach(key + " " + l, now);
        }
        foreach (var hire in _hires)
            if (hire.isHired) Reach(HireName(hire.plan.Name), now);

        var cash = _cash._cashYouHave;
        if (!float.IsNaN(_lastWallet) && cash > _lastWallet) CollectedTotal += cash - _lastWallet;
        _lastWallet = cash;
        if (now >= _nextWallet)
        {
            _collected.Add((now, CollectedTotal));
            _wallet.Add((now, _cash._cashYouHave));
            _nextWallet = now + walletEvery;
        }

        var at = _gm._playerController?.transform.position ?? default;
        // the attendant moves on physics steps only, a few frames apart: a recent step counts as walking
        if (System.Numerics.Vector3.DistanceSquared(at, _lastAt) > 1e-8f) _lastMoveAt = now;
        _lastAt = at;
        var idle = false;
        if (now - _lastMoveAt <= 2.0 * Clock.FixedDeltaTime + 1e-6) WalkingSeconds += dt;
        else if (!_gm._canPlayGame) HeldSeconds += dt;
        else
        {
            IdleSeconds += dt;
            idle = true;
        }
        _idleStreak = idle ? _idleStreak + dt : 0.0;
        LongestIdleSeconds = Math.Max(LongestIdleSeconds, _idleStreak);
    }

    private void Reach(string name, double now)
    {
        if (_reached.Add(name)) _milestones.Add(new Milestone(name, now));
    }

    private void Attach(Scene scene)
    {
        _scene = scene;
        _gm = scene.FindFirst<GameManager>();
        _cash = scene.FindFirst<CashData>();
        _shops.Clear();
        _beds.Clear();
        _buttons.Clear();
        _hires.Clear();
        _lastWallet = float.NaN;
        // what is for sale is the plan's, each found by its name
        foreach (var shop in plan.Shops)
            if (scene.FindObject(shop.Name)?.GetComponent<ShopProfile>() is { } profile) _shops.Add(profile);
        foreach (var bed in plan.Beds)
            if (scene.FindObject(bed.Name)?.GetComponentInChildren<BedProfile>(includeInactive: true) is { } profile) _beds.Add(profile);
        foreach (var upgrade in plan.Upgrades)
            if (scene.FindObject(upgrade.ButtonName)?.GetComponent<ButtonProfile>() is { } button) _buttons.Add((button, upgrade.Key));
        _hires.AddRange(scene.FindAll<Staff.StaffHire>(includeInactive: true));
        _lastAt = _gm?._playerController?.transform.position ?? default;
    }
}
