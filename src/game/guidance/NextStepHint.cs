using System.Numerics;
using ColliderScripts;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.UI;

namespace Shoreline.Game.Guidance;

/// <summary>Whether the player wants the next-step hint; the desktop answers from its settings.</summary>
public interface IHintSetting
{
    bool HintsOn { get; }
}

/// <summary>
/// The guide once the tutorial is done: a small arrow on the sand by the attendant shows the way to the next
/// useful thing (<see cref="HintChoice"/>), and a pointer at the screen's edge shows where it is while it is off
/// screen. The arrow turns along the first leg of the walkable path there, so following it goes round stalls
/// and beds. It hides while the tutorial runs or the title shows, when the attendant is there, and when the player turned it off.
/// It only looks; it takes no part in play.
/// </summary>
public sealed class NextStepHint : Behaviour
{
    /// <summary>The player's choice; null (headless runs, tests) counts as on.</summary>
    public static IHintSetting? Setting;

    /// <summary>Seconds between two choices and paths; the arrow follows the attendant every frame.</summary>
    public float every = 0.1f;

    /// <summary>Metres from the target at which the attendant counts as there and the hint hides.</summary>
    public float arrive = 0.35f;

    /// <summary>How far ahead of the attendant's feet the arrow lies.</summary>
    public float ahead = 1.3f;

    public Transform? attendant;
    public UiManager? ui;
    public GameObject? arrow;
    public UiEdgePointer? edge;

    public readonly List<ShopProfile> shops = new();
    public readonly List<SingleCollider_BU> bedZones = new();
    public readonly List<TableProfile> tables = new();

    /// <summary>Every square that does something when walked through, and its box grown by the attendant's half size.</summary>
    private readonly List<(Behaviour Owner, Collider Volume, Bounds Box)> _squares = new();
    private readonly HintSituation _situation = new();
    private readonly List<ShopCollider?> _shopZones = new();
    private readonly List<Collider?> _dropVolumes = new();

    // the last path asked for: from where, to where, on which grid, and what it gave
    private Vector3 _pathFrom, _pathTo;
    private int _pathVersion = -1;
    private float _remaining;
    private Vector3 _corner;

    // where the arrow was put and which way it was turned last
    private Vector3 _placed, _turned;
    private readonly List<Vector3> _corners = new();
    private float _wait;

    public HintStep Step { get; private set; }

    /// <summary>Where the hint leads (a drop point, an item, a pile, a square).</summary>
    public Vector3 Target { get; private set; }

    /// <summary>The way the arrow points (flat, unit length) while <see cref="Shown"/>.</summary>
    public Vector3 Direction { get; private set; }

    /// <summary>Whether the arrow is on the sand now.</summary>
    public bool Shown { get; private set; }

    public static bool On => Setting?.HintsOn ?? true;

    protected override void OnStart()
    {
        var body = attendant?.gameObject.GetComponent<Collider>();
        var grow = (body != null ? body.WorldBounds.Size * 0.5f : new Vector3(0.4f)) + new Vector3(0.35f);
        foreach (var shop in shops)
        {
            var zone = shop.gameObject.GetComponentInChildren<ShopCollider>(includeInactive: true);
            _shopZones.Add(zone);
            if (zone != null) AddSquare(zone, grow);
        }
        foreach (var zone in bedZones) AddSquare(zone, grow);
        foreach (var table in tables) _dropVolumes.Add(DropVolume(table));
        foreach (var pad in scene.FindAll<UpgradingSystem>(includeInactive: true)) AddSquare(pad, grow);
    }

    private void AddSquare(Behaviour owner, Vector3 grow)
    {
        if (owner.GetComponent<Collider>() is not { } volume) return;
        var b = volume.WorldBounds;
        _squares.Add((owner, volume, new Bounds(b.Min - grow, b.Max + grow)));
    }

    // The path goes round what stands on the sand; a square in the way of its first leg is gone round by a corner.
    private Vector3 RoundSquares(Vector3 from, Vector3 to)
    {
        var hit = -1;
        var nearest = float.MaxValue;
        for (var i = 0; i < _squares.Count; i++)
        {
            var (owner, volume, box) = _squares[i];
            if (GroundRoute.Inside(Target, box) || !SquareRules.Takes(owner, volume)) continue;
            if (GroundRoute.Inside(from, box) || !GroundRoute.Crosses(from, to, box, out var enter) || enter >= nearest) continue;
            nearest = enter;
            hit = i;
        }
        return hit < 0 ? to : GroundRoute.Corner(from, to, _squares[hit].Box);
    }

    protected override void OnUpdate()
    {
        _wait -= scene.Clock.DeltaTime;
        if (_wait > 0f) return;
        _wait = every;
        Refresh();
    }

    // The arrow is moved only when the attendant or the way changed: most frames of a fast run touch nothing.
    protected override void OnLateUpdate()
    {
        if (arrow == null || attendant == null) return;
        arrow.SetActive(Shown);
        if (edge != null)
        {
            edge.show = Shown;
            edge.target = Target + new Vector3(0f, 0.5f, 0f);
        }
        if (!Shown) return;
        var at = attendant.position;
        var place = new Vector3(at.X, 0.04f, at.Z) + Direction * ahead;
        if (place != _placed) arrow.transform.position = _placed = place;
        if (Direction != _turned)
        {
            _turned = Direction;
            arrow.transform.localEulerAngles = new Vector3(0f, MathF.Atan2(Direction.X, Direction.Z) * MathUtil.Rad2Deg, 0f);
        }
    }

    private void Refresh()
    {
        Shown = false;
        if (attendant == null || Utilities.TutorialSession == 0 || !On || ui?._tapToPlayPanel is { activeInHierarchy: true })
        {
            Step = HintStep.None;
            return;
        }
        Gather(_situation);
        (Step, Target) = HintChoice.Choose(_situation);
        if (Step == HintStep.None) return;
        var from = attendant.position;
        if (!FindWay(from, out var next)) return;
        var way = RoundSquares(Flat(from), next) - Flat(from);
        if (way.LengthSquared() < 1e-6f) return;
        Direction = Vector3.Normalize(way);
        Shown = true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// The first turning point of the walkable path to the target, false once the attendant is there. The path
    /// is asked for again only when the attendant, the target or the grid moved on since the last one.
    /// </summary>
    private bool FindWay(Vector3 from, out Vector3 next)
    {
        var nav = scene.Navigation;
        if (_pathVersion != nav.Version || (Flat(from) - Flat(_pathFrom)).LengthSquared() > 0.04f || (Flat(Target) - Flat(_pathTo)).LengthSquared() > 0.0025f)
        {
            if (!nav.CalculatePath(from, Target, _corners) || _corners.Count == 0) _corners.Add(Target);
            _pathVersion = nav.Version;
            _pathFrom = from;
            _pathTo = Target;
            _remaining = 0f;
            var last = Flat(from);
            var found = false;
            foreach (var c in _corners)
            {
                var p = Flat(c);
                var leg = (p - last).Length();
                if (!found && leg > 0.05f)
                {
                    _corner = p;
                    found = true;
                }
                _remaining += leg;
                last = p;
            }
            if (!found) _remaining = 0f;
        }
        next = _corner;
        // measured from where the attendant stands now, not from where the path was asked for
        var drift = (Flat(from) - Flat(_pathFrom)).Length();
        return _remaining - drift > arrive && (next - Flat(from)).LengthSquared() > 0.0025f;
    }

    /// <summary>Reads what the choice needs from the scene.</summary>
    public void Gather(HintSituation s)
    {
        s.Clear();
        s.From = attendant?.position ?? Vector3.Zero;
        s.Wallet = CashData.Instance != null ? CashData.Instance._cashYouHave : 0f;
        var gm = GameManager.Instance;
        s.Carried = gm._currentStackCount;
        s.RoomToCarry = gm._currentStackCount < gm._maxStackingCapacity;
        ShopItemType? carried = s.Carried > 0 ? StackingSystem.Instance._stackedItemType : null;
        if (s.RoomToCarry && gm._instantiatedStackParent is { } holder)
        {
            var t = holder.transform;
            for (var i = 0; i < t.childCount; i++)
            {
                var go = t.GetChild(i).gameObject;
                var item = go.GetComponent<StackObjectProfile>();
                if (item == null || item.isRemoved || go.isRemoving || !go.activeInHierarchy || item.isPicked) continue;
                var profile = go.GetComponent<ShopItemProfile>();
                if (profile?.occupiedPoint == null || (carried is { } kind && profile.shopItemType != kind)) continue;
                s.Items.Add(item.transform.position);
            }
        }
        for (var i = 0; i < tables.Count; i++)
        {
            var table = tables[i];
            var bed = table._buProfile;
            var bought = bed != null && bed._bedData.Count > 0 && !bed._bedData[0]._isLocked;
            var pile = bed?._cashPile;
            s.Tables.Add(new HintTable(DropPoint(table, i < _dropVolumes.Count ? _dropVolumes[i] : DropVolume(table)), bought, table.IsBedOccupied, table._tableCount, table._cocktailPoints.Count,
                pile?.transform.position ?? table.transform.position, pile?._currentNoOfMeshPresent ?? 0, pile?._cashDummyMesh.Count ?? 0));
        }
        for (var i = 0; i < shops.Count; i++)
        {
            var shop = shops[i];
            var zone = i < _shopZones.Count ? _shopZones[i] : shop.gameObject.GetComponentInChildren<ShopCollider>(includeInactive: true);
            var shown = zone != null && zone.gameObject.activeInHierarchy;
            s.Purchases.Add(new HintPurchase(shop.transform.position, shop._isLocked ? shop._currentAmount : 0f, shown && shop._isLocked));
        }
        foreach (var zone in bedZones)
        {
            if (zone._bUProfile is not { } bed || zone._index < 0 || zone._index >= bed._bedData.Count) continue;
            var entry = bed._bedData[zone._index];
            // an umbrella is worth its price only over a bought bed
            var allowed = entry._isLocked && zone.gameObject.activeInHierarchy && (zone._index == 0 || !bed._bedData[0]._isLocked);
            s.Purchases.Add(new HintPurchase(zone.transform.position, entry._isLocked ? entry._currentAmount : 0f, allowed));
        }
    }

    /// <summary>
    /// Where walking up to a table delivers: the point of the volume that takes its drops nearest the table
    /// (the table itself when the volume covers it), kept a little inside so the attendant is wholly in.
    /// </summary>
    public static Vector3 DropPoint(TableProfile table, Collider? volume)
    {
        var at = table.transform.position;
        if (volume == null) return at;
        var b = volume.WorldBounds;
        var inX = MathF.Min(0.3f, b.Size.X * 0.5f);
        var inZ = MathF.Min(0.3f, b.Size.Z * 0.5f);
        return new Vector3(Math.Clamp(at.X, b.Min.X + inX, b.Max.X - inX), at.Y, Math.Clamp(at.Z, b.Min.Z + inZ, b.Max.Z - inZ));
    }

    /// <summary>The volume that takes the drops for a table: its bed's square.</summary>
    private Collider? DropVolume(TableProfile table)
    {
        foreach (var zone in bedZones)
            if (zone._index == 0 && ReferenceEquals(zone._tableProfile, table)) return zone.GetComponent<Collider>();
        return null;
    }
}
