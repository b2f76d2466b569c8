using System.Numerics;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Rendering;

namespace Shoreline.Game.Staff;

/// <summary>
/// Carries items from the shops to the tables: goes to the nearest bought shop whose trays hold a full load
/// (or else the one holding the most), takes up to its capacity of that one kind, and delivers them to the
/// occupied table with the most room (the dearer bed on a tie); what a table cannot take goes to the next.
/// With no guest lying by a table with room it waits, and after a while walks back to the hut.
/// </summary>
public sealed class Runner : StaffMember
{
    /// <summary>Seconds a pickup takes for each sub-item, and the pause before walking on.</summary>
    public const float PickSeconds = 0.2f, AfterPick = 0.6f;

    /// <summary>Seconds a hand-over holds the runner at a table.</summary>
    public const float AfterDrop = 0.6f;

    /// <summary>How far from its stand a shop's items are within reach.</summary>
    public const float ShopReach = 2.4f;

    public List<ShopSite> shops = new();
    public List<BedSite> beds = new();

    /// <summary>The carried items as shown, one object per item, bottom first.</summary>
    public List<GameObject> carriedLooks = new();

    public int carried { get; private set; }

    /// <summary>Items this runner has put on tables in this run.</summary>
    public int delivered { get; private set; }
    public ShopItemType kind { get; private set; }

    private enum Step { Choose, ToShop, ToTable, Pause }

    private Step _step;
    private ShopSite? _shop;
    private BedSite? _bed;
    private double _until;

    /// <summary>A shop as the runner uses it: its purchase, where to stand, its spawner and the colour of its kind.</summary>
    public sealed class ShopSite
    {
        public ShopProfile Profile = null!;
        public ShopAI Spawner = null!;
        public Vector3 Stand;
        public ShopItemType Kind;
        public Color Color;
    }

    protected override void Work()
    {
        switch (_step)
        {
            case Step.Pause:
                if (Now >= _until) _step = Step.Choose;
                return;
            case Step.ToShop:
                if (!Reached(out var lost)) return;
                if (!lost && _shop != null) Pick(_shop);
                else _step = Step.Choose;
                return;
            case Step.ToTable:
                if (!Reached(out var gaveUp)) return;
                if (!gaveUp && _bed != null) Drop(_bed);
                else _step = Step.Choose;
                return;
            default:
                Choose();
                return;
        }
    }

    private void Choose()
    {
        var bed = BestTable();
        if (bed == null)
        {
            Idle();
            return;
        }
        if (carried > 0)
        {
            Busy();
            _bed = bed;
            WalkTo(bed.Table.transform.position, 1.3f);
            _step = Step.ToTable;
            return;
        }
        var shop = BestShop();
        if (shop == null)
        {
            Idle();
            return;
        }
        Busy();
        _shop = shop;
        WalkTo(shop.Stand, 0.6f);
        _step = Step.ToShop;
    }

    /// <summary>The occupied table with the most room; on a tie the dearer bed.</summary>
    internal BedSite? BestTable()
    {
        BedSite? best = null;
        var bestRoom = 0;
        foreach (var b in beds)
        {
            var t = b.TableProfile;
            if (t == null || !t.IsBedOccupied) continue;
            var room = t._cocktailPoints.Count - t._tableCount;
            if (room > bestRoom || (room == bestRoom && best != null && room > 0 && b.Plan.BundleValue > best.Plan.BundleValue))
            {
                best = b;
                bestRoom = room;
            }
        }
        return bestRoom > 0 ? best : null;
    }

    /// <summary>The nearest bought shop whose trays hold a full load; with none, the one holding the most grown sub-items.</summary>
    private ShopSite? BestShop()
    {
        // every shop's grown sub-items from one look over the items
        if (_grown.Length < shops.Count) _grown = new int[shops.Count];
        Array.Clear(_grown, 0, shops.Count);
        foreach (var item in Found())
        {
            var point = Waiting(item);
            if (point == null) continue;
            for (var k = 0; k < shops.Count; k++)
                if (!shops[k].Profile._isLocked && Array.IndexOf(shops[k].Spawner.spawnPoints, point) >= 0) _grown[k] += item.Grown;
        }
        ShopSite? nearest = null, fullest = null;
        var most = 0;
        var at = transform.position;
        for (var k = 0; k < shops.Count; k++)
        {
            var s = shops[k];
            if (s.Profile._isLocked) continue;
            var grown = _grown[k];
            if (grown >= plan.Capacity && (nearest == null || Flat(at, s.Stand) < Flat(at, nearest.Stand))) nearest = s;
            if (grown > most)
            {
                most = grown;
                fullest = s;
            }
        }
        return nearest ?? fullest;
    }

    private int[] _grown = Array.Empty<int>();
    private readonly List<StackObjectProfile> _items = new();

    // The scene's items as last searched: searched again only when the search could find something else, as
    // the runner looks for work at every frame while it waits.
    private readonly List<StackObjectProfile> _found = new();
    private long _foundAt = -1;
    private Scene? _foundIn;

    private List<StackObjectProfile> Found()
    {
        var version = scene.FindVersion;
        if (_foundAt != version || !ReferenceEquals(_foundIn, scene))
        {
            scene.FindAll(_found);
            _foundAt = version;
            _foundIn = scene;
        }
        return _found;
    }

    /// <summary>The spawn point an item waits on to be picked (null: picked, going, or on no point).</summary>
    private static PointProfile? Waiting(StackObjectProfile item) =>
        item.isPicked || item.gameObject.isRemoving ? null : item.GetComponent<ShopItemProfile>()?.occupiedPoint;

    /// <summary>The shop's items waiting on its points.</summary>
    private List<StackObjectProfile> Items(ShopSite shop)
    {
        _items.Clear();
        foreach (var item in Found())
        {
            var point = Waiting(item);
            if (point != null && Array.IndexOf(shop.Spawner.spawnPoints, point) >= 0) _items.Add(item);
        }
        return _items;
    }

    private void Pick(ShopSite shop)
    {
        var taken = 0;
        var items = Items(shop);
        // the fullest trays first, as far as the runner's hands go
        items.Sort((a, b) => b.Grown.CompareTo(a.Grown));
        var hand = transform.position + new Vector3(0f, 1.1f, 0f);
        foreach (var item in items)
        {
            if (carried >= plan.Capacity) break;
            if (Flat(item.transform.position, shop.Stand) > ShopReach) continue;
            var n = item.TakeForStaff(hand, plan.Capacity - carried);
            if (n == 0) continue;
            kind = shop.Kind;
            carried += n;
            taken += n;
        }
        ShowCarried(shop.Color);
        Pause(taken * PickSeconds + AfterPick);
    }

    private void Drop(BedSite bed)
    {
        var n = bed.TableProfile.IsBedOccupied ? bed.TableProfile.TakeDelivery(kind, carried) : 0;
        carried -= n;
        delivered += n;
        ShowCarried(null);
        Pause(n > 0 ? AfterDrop : 0.1f);
    }

    private void Pause(float seconds)
    {
        _until = Now + seconds;
        _step = Step.Pause;
    }

    private void ShowCarried(Color? color)
    {
        for (var i = 0; i < carriedLooks.Count; i++)
        {
            var look = carriedLooks[i];
            look.SetActive(i < carried);
            if (color is { } c && look.GetComponent<Visual>() is { } v) v.color = c;
        }
        animator?.SetLayerWeight(1, carried > 0 ? 1f : 0f);
    }
}
