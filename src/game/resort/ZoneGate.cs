using System.Numerics;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Services;
using Shoreline.Platform.Tweening;

namespace Shoreline.Game.Resort;

/// <summary>
/// What an unlock zone shows and the gate may hold back: the zone (its volume and paint) and its price bubble;
/// an umbrella's zone also waits for its bed (<see cref="AfterBed"/>) to be bought, so it never sells shade over no bed.
/// </summary>
public readonly record struct ZoneParts(GameObject Zone, GameObject Bubble, BedProfile? AfterBed = null)
{
    public bool Waits => AfterBed is { } bed && bed._bedData.Count > 0 && bed._bedData[0]._isLocked;
}

/// <summary>
/// Leads a new player one step at a time. Cash comes in only once a shop and a bed are both bought, so
/// spending the starting cash anywhere else first would leave the player stuck for good. Until the first
/// shop and the first bed are both bought, only the next step's zone shows: the first shop's, then the first
/// bed's and its umbrella's. Every other zone pops in once both are bought; on a save where they already
/// are, everything shows from the start.
/// </summary>
public sealed class ZoneGate : Behaviour
{
    public ShopProfile? firstShop;
    public BedProfile? firstBed;
    public readonly List<ZoneParts> firstShopZones = new();
    public readonly List<ZoneParts> firstBedZones = new();

    /// <summary>Everything else: the other shops, beds and umbrellas (and any later zone, such as upgrades).</summary>
    public readonly List<ZoneParts> laterZones = new();

    /// <summary>Zones that wait until every bed is bought too (the staff hut).</summary>
    public readonly List<ZoneParts> allBedsZones = new();

    public readonly List<BedProfile> beds = new();

    public float popSeconds = 0.45f;

    private bool _started;

    /// <summary>Both first purchases are made: every zone may show.</summary>
    public bool isOpen => ShopBought && BedBought;

    private bool ShopBought => firstShop == null || !firstShop._isLocked;

    private bool BedBought => firstBed == null || firstBed._bedData.Count == 0 || !firstBed._bedData[0]._isLocked;

    protected override void OnStart()
    {
        Apply(pop: false);
        _started = true;
    }

    protected override void OnUpdate()
    {
        if (!_started) return;
        // Nothing Apply reads has changed since it last ran (the locks, which objects are active, the lists):
        // it would change nothing. The key is taken before it runs, so what it sets off itself is looked at again.
        var locks = Locks.Version;
        var objects = scene.FindVersion;
        var lists = Lists();
        if (locks == _appliedLocks && objects == _appliedObjects && lists == _appliedLists) return;
        _appliedLocks = locks;
        _appliedObjects = objects;
        _appliedLists = lists;
        Apply(pop: true);
    }

    [NotCopied] private long _appliedLocks = -1;
    [NotCopied] private long _appliedObjects = -1;
    [NotCopied] private (int, int, int, int, int, int, ShopProfile?, BedProfile?) _appliedLists;

    // the lists and the beds' entries are filled as the scene is built; what they hold is in the key anyway
    private (int, int, int, int, int, int, ShopProfile?, BedProfile?) Lists() =>
        (firstShopZones.Count, firstBedZones.Count, laterZones.Count, allBedsZones.Count, beds.Count,
            firstBed?._bedData.Count ?? -1, firstShop, firstBed);

    private void Apply(bool pop)
    {
        var open = isOpen;
        Show(firstShopZones, true, pop);
        Show(firstBedZones, open || ShopBought || BedBought, pop);
        Show(laterZones, open, pop);
        if (allBedsZones.Count > 0) Show(allBedsZones, open && AllBedsBought(), pop);
    }

    private bool AllBedsBought()
    {
        foreach (var b in beds)
            if (b._bedData.Count == 0 || b._bedData[0]._isLocked) return false;
        return true;
    }

    private void Show(List<ZoneParts> zones, bool shown, bool pop)
    {
        for (var i = 0; i < zones.Count; i++)
        {
            var z = zones[i];
            var show = shown && !z.Waits;
            if (z.Zone.activeSelf == show) continue;
            z.Zone.SetActive(show);
            z.Bubble.SetActive(show);
            if (show && pop)
            {
                var t = z.Zone.transform;
                t.localScale = new Vector3(0.05f, 1f, 0.05f);
                t.DoScale(Vector3.One, popSeconds).SetEase(Ease.OutBack);
            }
        }
    }
}
