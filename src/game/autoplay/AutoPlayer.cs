using System.Numerics;
using ColliderScripts;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using PlayerScripts;
using ProfileScripts;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Input;
using Shoreline.Platform.Physics;
using Shoreline.Platform.UI;

namespace Shoreline.Game.AutoPlay;

/// <summary>
/// Plays the resort through the player's own input: it presses the pointer through <see cref="Engine.Input"/>
/// and steers the scene's joystick, taps the tap-to-play panel away, and then follows its goals in order
/// (by default: buy the cheapest shop, then the cheapest bed or umbrella, empty a pile that is filling up or
/// close by, buy the cheapest upgrade, run the towel service, carry a full stack to the nearest occupied
/// bed's table, pick the nearest item of the carried kind, deliver what is carried, collect any cash, wander
/// the middle of the beach). It pays only in full, and walks a way planned round everything solid and every
/// square it does not mean to step on.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Asked in order; later features put their goals where they belong in the list.</summary>
    public readonly List<AutoGoal> goals = new();

    /// <summary>A target that gets no closer for this long is given up.</summary>
    public float giveUpAfter = 3f;

    /// <summary>How long a given-up subject is left alone before it may be chosen again.</summary>
    public float giveUpFor = 5f;

    /// <summary>Taps that fail to dismiss the tap-to-play panel before its button is clicked directly.</summary>
    public int tapAttempts = 3;

    private struct GivenUp
    {
        public object Subject;
        public double Until;
    }

    private readonly List<GivenUp> _givenUp = new();
    private readonly List<ShopProfile> _shops = new();
    private readonly List<SingleCollider_BU> _bedZones = new();

    /// <summary>Every unlock zone: what it buys, its volume, and its bounds grown by the attendant's half size.</summary>
    private readonly List<(object Subject, Collider? Volume, Bounds Box)> _zones = new();

    /// <summary>Half the side of the item that stands on a tray (its pickup volume).</summary>
    private const float TrayHalf = 0.5f;

    /// <summary>Side of a cell of the way-finding grid: fine enough for the gaps between a lounger and its table.</summary>
    public const float RouteCell = 0.25f;

    /// <summary>How far past a solid footprint's edge (beyond the attendant's own radius) the way keeps.</summary>
    public const float SolidClearance = 0.05f;

    private readonly List<Solid> _solids = new();

    /// <summary>Each shop's trays, grown like the zones: walking over them with another kind carried would pick it.</summary>
    private readonly List<(ShopItemType Kind, Bounds Box)> _trays = new();
    private readonly List<Vector3> _corners = new(256);
    private AutoRoute? _route;
    private float _bodyRadius = 0.3f;
    private bool _routed;
    private bool _routeFound;
    private int _corner;
    private long _routeKey;
    private Vector3 _routeTo;
    private double _routeProgressAt;
    private float _routeBest;
    private GameManager? _gm;
    private UiManager? _ui;
    private Joystick? _joystick;
    private Transform? _attendant;
    private AutoTarget _target;
    private bool _hasTarget;
    private float _bestDistance;
    private double _lastProgress;
    private double _reachedAt = -1;
    private double _now;
    private int _lastFrame = -1;
    private int _taps;
    private int _panelTaps;

    /// <summary>What the resort sells: the player finds every shop, bed and upgrade by the plan's names.</summary>
    public ResortPlan plan = null!;

    /// <summary>
    /// Adds an automatic player with the default goals to a resort built from <paramref name="plan"/>; call it
    /// inside the scene builder so a reload adds it again.
    /// </summary>
    public static AutoPlayer Attach(Scene scene, ResortPlan plan)
    {
        var player = scene.Create("Auto Player").AddComponent<AutoPlayer>();
        player.plan = plan;
        player.goals.Add(new BuyShopGoal());
        player.goals.Add(new BuyBedGoal());
        player.goals.Add(new HireStaffGoal());
        player.goals.Add(new CollectCashGoal { atLeast = 6, orWithin = 2f });
        player.goals.Add(new UpgradeGoal());
        player.goals.Add(new TowelGoal());
        player.goals.Add(new DeliverGoal { whenFull = true });
        player.goals.Add(new PickItemGoal());
        player.goals.Add(new DeliverGoal { whenFull = false });
        player.goals.Add(new CollectCashGoal { atLeast = 1 });
        player.goals.Add(new WanderGoal());
        return player;
    }

    public IReadOnlyList<ShopProfile> Shops => _shops;

    /// <summary>The staff hut's hiring squares, in the hut's order.</summary>
    public IReadOnlyList<Staff.StaffHire> Hires => _hires;

    private readonly List<Staff.StaffHire> _hires = new();

    /// <summary>The beds' and umbrellas' unlock zones, in the bed list's order (bed, then its umbrella).</summary>
    public IReadOnlyList<SingleCollider_BU> BedZones => _bedZones;

    /// <summary>Whether a shop's unlock zone is out on the sand now (a new resort holds some back).</summary>
    public bool ZoneShown(ShopProfile shop)
    {
        for (var i = 0; i < _zones.Count; i++)
            if (ReferenceEquals(_zones[i].Subject, shop)) return _zones[i].Volume is { } v && v.gameObject.activeInHierarchy;
        return false;
    }

    public Vector3 AttendantPosition => _attendant?.position ?? Vector3.Zero;

    public bool HasTarget => _hasTarget;

    public AutoTarget Target => _target;

    /// <summary>Seconds the attendant has stood within reach of the current target; 0 while not there.</summary>
    public float TimeAtTarget => _reachedAt < 0 ? 0f : (float)(_now - _reachedAt);

    public T? Goal<T>() where T : AutoGoal
    {
        foreach (var g in goals)
            if (g is T t) return t;
        return null;
    }

    public bool IsGivenUp(object subject)
    {
        for (var i = 0; i < _givenUp.Count; i++)
            if (ReferenceEquals(_givenUp[i].Subject, subject)) return _givenUp[i].Until > _now;
        return false;
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    protected override void OnStart()
    {
        _gm = scene.FindFirst<GameManager>();
        _ui = scene.FindFirst<UiManager>();
        _joystick = scene.FindFirst<Joystick>();
        _attendant = _gm?._playerController?.transform;
        var attendantCollider = _attendant?.gameObject.GetComponent<Collider>();
        // the attendant's box turned any way reaches out to its half diagonal; a little more keeps clear of the
        // edge whatever the step length and however a corner is cut
        var half = attendantCollider != null ? attendantCollider.WorldBounds.Size * 0.5f : new Vector3(0.4f);
        var grow = new Vector3(MathF.Sqrt(half.X * half.X + half.Z * half.Z) + 0.15f);
        foreach (var entry in plan.Shops)
        {
            var shop = Find(entry.Name).GetComponent<ShopProfile>() ?? throw new PlanException($"shop \"{entry.Name}\" has no shop on its object");
            var zone = shop.gameObject.GetComponentInChildren<ShopCollider>(includeInactive: true)?.GetComponent<Collider>();
            _shops.Add(shop);
            AddZone(shop, zone, shop.transform.position, grow);
            var trays = shop.gameObject.GetComponentsInChildren<PointProfile>(includeInactive: true);
            if (trays.Count > 0)
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var t in trays)
                {
                    min = Vector3.Min(min, t.transform.position);
                    max = Vector3.Max(max, t.transform.position);
                }
                var reach = new Vector3(TrayHalf) + grow;
                _trays.Add((entry.Kind, new Bounds(min - reach, max + reach)));
            }
        }
        foreach (var upgrade in scene.FindAll<UpgradingSystem>(includeInactive: true))
            AddZone(upgrade, upgrade.GetComponent<Collider>(), upgrade.transform.position, grow);
        foreach (var entry in plan.Beds)
        {
            var bed = Find(entry.Name).GetComponentInChildren<BedProfile>(includeInactive: true) ?? throw new PlanException($"bed \"{entry.Name}\" has no bed on its site");
            foreach (var zone in bed.gameObject.GetComponentsInChildren<SingleCollider_BU>())
            {
                _bedZones.Add(zone);
                AddZone(zone, zone.GetComponent<Collider>(), zone.transform.position, grow);
            }
            // a bought bed's delivery spot takes what is carried as its bed's own square does
            foreach (var spot in bed.gameObject.GetComponentsInChildren<DeliverySpot>(includeInactive: true))
                if (spot.BedZone is { } owner) AddZone(owner, spot.GetComponent<Collider>(), spot.transform.position, grow);
        }
        foreach (var hire in scene.FindAll<Staff.StaffHire>(includeInactive: true))
        {
            _hires.Add(hire);
            AddZone(hire, hire.GetComponent<Collider>(), hire.transform.position, grow);
        }
        _solids.AddRange(scene.FindAll<Solid>(includeInactive: true));
        if (_gm?._playerController is { } pc) _bodyRadius = pc._bodyRadius;
        var area = scene.Navigation.IsBuilt ? scene.Navigation.Area : new Bounds(new Vector3(-50f, 0f, -50f), new Vector3(50f, 0f, 50f));
        _route = new AutoRoute(area, RouteCell);
    }

    /// <summary>The scene object of a plan's entry, by its name.</summary>
    public GameObject Find(string name) =>
        scene.FindObject(name) ?? throw new PlanException($"\"{name}\" is in the plan but not in the scene");

    private void AddZone(object subject, Collider? volume, Vector3 at, Vector3 grow)
    {
        var b = volume != null ? volume.WorldBounds : new Bounds(at, at);
        _zones.Add((subject, volume, new Bounds(b.Min - grow, b.Max + grow)));
    }

    // The physics step is the one hook that runs before the UI and the attendant read the pointer: a press
    // made in an update would come after them and be cleared, unseen, at the end of the frame.
    protected override void OnPhysicsStep()
    {
        var frame = scene.Clock.FrameCount;
        if (frame == _lastFrame) return; // one edge a frame: a press and release in one frame cancel out
        _lastFrame = frame;
        var dt = scene.Clock.TimeAsDouble - _now;
        _now = scene.Clock.TimeAsDouble;
        if (_gm == null || _ui == null || _joystick == null || _attendant == null) return;

        var input = Engine.Input;
        var tap = _ui._tapToPlayPanel;
        if (tap != null && tap.activeInHierarchy)
        {
            _joystick.overrideValue = null;
            if (input.PointerHeld)
            {
                // the release of our tap, or a press held over from before a reload
                input.Release();
                return;
            }
            if (++_taps > tapAttempts)
            {
                tap.GetComponentInChildren<UiButton>()?.Click();
                return;
            }
            input.Press(new Vector2(Engine.ScreenWidth * 0.5f, Engine.ScreenHeight * 0.5f));
            return;
        }
        _taps = 0;
        if (HandlePanels(input)) return;

        if (!_gm._canPlayGame)
        {
            // a pickup holds the attendant: lift the finger, and do not count the wait against the target
            StandStill();
            _lastProgress += dt;
            if (_reachedAt >= 0) _reachedAt += dt;
            return;
        }

        Plan();
        if (!_hasTarget)
        {
            StandStill();
            return;
        }

        var from = Flat(_attendant.position);
        var distance = (Flat(_target.Position) - from).Length();
        var arrived = distance <= _target.Reach;
        var waypoint = arrived ? from : Waypoint(from);
        // progress is measured along the way still to walk, which a way round something makes longer than the distance
        var left = arrived ? 0f : _routeFound ? RouteLeft(from) : distance;
        if (left < _bestDistance - 0.05f)
        {
            _bestDistance = left;
            _lastProgress = _now;
        }
        if (_now - _lastProgress >= giveUpAfter)
        {
            GiveUp();
            StandStill();
            return;
        }
        if (arrived)
        {
            if (_reachedAt < 0) _reachedAt = _now;
            StandStill();
            return;
        }
        _reachedAt = -1;
        if (_routeFound) Steer(from, waypoint, left);
        else StandStill(); // no way there now: the wait runs into giving up
    }

    // An open upgrade or no-cash panel covers the sand the joystick is pressed on: buy what the upgrade goal
    // wants, or close the panel, with a tap on its button (clicked directly after a few failed taps).
    private bool HandlePanels(InputState input)
    {
        UiButton? button = null;
        if (_ui!._noCashPanel is { activeInHierarchy: true } noCash) button = noCash.GetComponentInChildren<UiButton>();
        else if (_ui._upgradingPanel is { activeInHierarchy: true } panel)
            button = Goal<UpgradeGoal>()?.ButtonToPress(this) ?? CloseButton(panel);
        if (button == null)
        {
            _panelTaps = 0;
            return false;
        }
        _joystick!.overrideValue = null;
        if (input.PointerHeld)
        {
            input.Release();
            return true;
        }
        if (++_panelTaps > tapAttempts)
        {
            _panelTaps = 0;
            button.Click();
            return true;
        }
        input.Press(scene.Ui.CenterOf(button));
        return true;
    }

    // Filled anew at each look while a panel is open, so looking allocates nothing.
    private static readonly List<UiButton> PanelButtons = new();

    private static UiButton? CloseButton(GameObject panel)
    {
        PanelButtons.Clear();
        panel.GetComponentsInChildren(PanelButtons);
        UiButton? close = null;
        foreach (var b in PanelButtons)
            if (b.GetComponent<ButtonProfile>() == null)
            {
                close = b;
                break;
            }
        PanelButtons.Clear(); // holds no button of a scene after its look
        return close;
    }

    private void Plan()
    {
        for (var i = 0; i < goals.Count; i++)
        {
            var goal = goals[i];
            if (_hasTarget && _target.Goal == goal)
            {
                if (goal.StillWanted(this, ref _target)) return;
                _hasTarget = false;
            }
            if (goal.TryChoose(this, out var next))
            {
                SetTarget(next);
                return;
            }
        }
        _hasTarget = false;
    }

    private void SetTarget(in AutoTarget target)
    {
        _target = target;
        _hasTarget = true;
        _bestDistance = float.MaxValue;
        _lastProgress = _now;
        _reachedAt = -1;
        _routed = false;
    }

    private void GiveUp()
    {
        if (_target.Subject is { } subject)
        {
            for (var i = _givenUp.Count - 1; i >= 0; i--)
                if (_givenUp[i].Until <= _now || ReferenceEquals(_givenUp[i].Subject, subject)) _givenUp.RemoveAt(i);
            _givenUp.Add(new GivenUp { Subject = subject, Until = _now + giveUpFor });
        }
        _hasTarget = false;
        _reachedAt = -1;
    }

    private void Steer(Vector3 from, Vector3 to, float left)
    {
        var d = to - from;
        var length = d.Length();
        if (length < 1e-4f)
        {
            StandStill();
            return;
        }
        // full stick far from the end of the way, gentler close in so the last step does not overshoot the reach
        var strength = MathF.Min(1f, left * 2f + 0.2f);
        _joystick!.overrideValue = new Vector2(d.X / length, d.Z / length) * strength;
        if (!Engine.Input.PointerHeld) Engine.Input.Press(new Vector2(Engine.ScreenWidth * 0.7f, Engine.ScreenHeight * 0.7f));
    }

    private void StandStill()
    {
        _joystick!.overrideValue = null;
        if (Engine.Input.PointerHeld) Engine.Input.Release();
    }

    /// <summary>Whether walking through the zone now would do something this target does not want.</summary>
    private bool InTheWay(int zone)
    {
        var (subject, volume, _) = _zones[zone];
        return !ReferenceEquals(subject, _target.Subject) && SquareRules.Takes(subject, volume);
    }

    /// <summary>Whether the shop's trays would put another kind onto what is carried.</summary>
    private bool TrayInTheWay(int tray) =>
        _gm!._currentStackCount > 0 && StackingSystem.Instance._stackedItemType != _trays[tray].Kind;

    // what the route key was worked out from: the locks, the scene's shown objects, what is carried and the
    // target; the squares' own fields are set as the scene is built
    private long _keyLocks = -1, _keyObjects = -1, _keptKey;
    private int _keyCarried = -1;
    private object? _keySubject;

    // What the way depends on: which zones and trays are in the way and which solids stand. Kept while nothing
    // it is worked out from has moved (most frames of a walk).
    internal long RouteKey()
    {
        var locks = Locks.Version;
        var objects = scene.FindVersion;
        // the squares ask the game manager, the trays the one this player found: the same one in a resort
        var carried = (GameManager.Instance._currentStackCount > 0 ? 1 : 0) | (_gm!._currentStackCount > 0 ? 2 : 0)
            | ((int)StackingSystem.Instance._stackedItemType << 2);
        var subject = _target.Subject;
        if (locks == _keyLocks && objects == _keyObjects && carried == _keyCarried && ReferenceEquals(subject, _keySubject)) return _keptKey;
        _keyLocks = locks;
        _keyObjects = objects;
        _keyCarried = carried;
        _keySubject = subject;
        return _keptKey = FreshRouteKey();
    }

    internal long FreshRouteKey()
    {
        long key = 17;
        for (var i = 0; i < _zones.Count; i++) key = key * 31 + (InTheWay(i) ? 1 : 0);
        for (var i = 0; i < _trays.Count; i++) key = key * 31 + (TrayInTheWay(i) ? 1 : 0);
        for (var i = 0; i < _solids.Count; i++) key = key * 31 + (_solids[i].gameObject.activeInHierarchy ? 1 : 0);
        return key;
    }

    /// <summary>
    /// The point to steer for now: the next corner of a way planned round everything solid and every zone in the
    /// way, planned again when what is in the way changes, the target moves, or the walk stops getting on.
    /// </summary>
    private Vector3 Waypoint(Vector3 from)
    {
        var key = RouteKey();
        var to = Flat(_target.Position);
        if (!_routed || key != _routeKey || (to - _routeTo).LengthSquared() > 0.09f || _now - _routeProgressAt > 1.0)
            PlanRoute(from, to, key);
        if (!_routeFound) return from;
        PassCorners(from);
        var left = RouteLeft(from);
        if (left < _routeBest - 0.05f)
        {
            _routeBest = left;
            _routeProgressAt = _now;
        }
        return Flat(_corners[_corner]);
    }

    private void PlanRoute(Vector3 from, Vector3 to, long key)
    {
        var route = _route!;
        route.Clear();
        var grow = _bodyRadius + SolidClearance;
        for (var i = 0; i < _solids.Count; i++)
            if (_solids[i].gameObject.activeInHierarchy && _solids[i].enabled) route.Block(_solids[i].Footprint(grow));
        for (var i = 0; i < _zones.Count; i++)
            if (InTheWay(i)) route.Block(_zones[i].Box);
        for (var i = 0; i < _trays.Count; i++)
            if (TrayInTheWay(i)) route.Block(_trays[i].Box);
        _routed = true;
        _routeKey = key;
        _routeTo = to;
        _routeProgressAt = _now;
        _corner = 0;
        _routeFound = route.Find(from, to, _target.Reach, _corners);
        // the last step from the grid to the target itself, unless it crosses a zone in the way (a solid the
        // attendant slides along)
        if (_routeFound && (Flat(_corners[^1]) - to).LengthSquared() > 1e-4f && LastStepClear(Flat(_corners[^1]), to)) _corners.Add(to);
        if (_routeFound) PassCorners(from);
        _routeBest = _routeFound ? RouteLeft(from) : float.MaxValue;
        if (_routeFound) _bestDistance = _routeBest + 0.05f; // a longer way round counts its own progress
    }

    private bool LastStepClear(Vector3 from, Vector3 to)
    {
        for (var i = 0; i < _zones.Count; i++)
            if (InTheWay(i) && GroundRoute.Crosses(from, to, _zones[i].Box, out _)) return false;
        for (var i = 0; i < _trays.Count; i++)
            if (TrayInTheWay(i) && GroundRoute.Crosses(from, to, _trays[i].Box, out _)) return false;
        return true;
    }

    // a corner within a step is as good as reached
    private void PassCorners(Vector3 from)
    {
        while (_corner < _corners.Count - 1 && (Flat(_corners[_corner]) - from).LengthSquared() < 0.2f * 0.2f) _corner++;
    }

    /// <summary>How far the planned way still runs from <paramref name="from"/>.</summary>
    private float RouteLeft(Vector3 from)
    {
        var left = (Flat(_corners[_corner]) - from).Length();
        for (var i = _corner + 1; i < _corners.Count; i++) left += (_corners[i] - _corners[i - 1]).Length();
        return left;
    }
}
