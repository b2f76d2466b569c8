using ColliderScripts;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Tweening;

/// <summary>
/// The stack on the attendant's back: counts picked items into the carried count and shows them one slot
/// at a time, and at a table sends them over from the top. The list and reference fields are internal so
/// the scene builder (same assembly) sets them.
/// </summary>
public class StackingListener_V2 : Behaviour
{
    internal List<GameObject> _stackListOfObj = new();
    internal List<GameObject> _tempObj = new();
    internal Animator? _playerAnim;
    internal float _totalPriceCollected;
    public int _prevNoOfObjOpen;
    public int _currentNoOfObjOpen;

    // Deliveries started so far: the emptying of the working list belongs to the latest one.
    private int _deliveries;

    private StaticListening? _events;

    protected override void OnActivate()
    {
        _events ??= new StaticListening(
            () =>
            {
                StackObjectProfile.ItemPicked += ActivateStackedItem;
                SingleCollider_BU.OnItemDropped += DeActivateStackedItem;
            },
            () =>
            {
                StackObjectProfile.ItemPicked -= ActivateStackedItem;
                SingleCollider_BU.OnItemDropped -= DeActivateStackedItem;
            });
        _events.Listen();
    }

    // Made before the first frame, for as many items as the column has slots: the first busy pickups and drops
    // of a run make none mid-play.
    protected override void OnStart()
    {
        var slots = Math.Max(1, _stackListOfObj.Count);
        (_showings ??= new RoutinePool<Showing>(() => new Showing(this))).Reserve(slots);
        (_deliverings ??= new RoutinePool<Delivering>(() => new Delivering(this))).Reserve(2);
        while (_landings.Count < slots) _landings.Push(new Landing(this));
        while (_consumings.Count < 2) _consumings.Push(new Consuming(this));
        _goFree ??= GoFree;
    }

    // Static events outlive the scene: a reload deactivates this object first, which lets go of them.
    protected override void OnDeactivate() => _events?.LetGo();

    // A listener of a scene that is no longer the one running (never torn down) must not act on the
    // new scene's attendant; it lets go of both events instead.
    private bool LeftBehind() => _events?.LeftBehind(this) ?? !isInRunningScene;

    public void ActivateStackedItem(ShopItemType _itemType, int _noToShow)
    {
        if (LeftBehind()) return;
        _playerAnim?.SetLayerWeight(1, 1.0f);
        var gm = GameManager.Instance;
        for (var n = 0; n < _noToShow; n++)
        {
            if (gm._currentStackCount < gm._maxStackingCapacity)
            {
                _currentNoOfObjOpen += 1;
                gm._currentStackCount += 1;
            }
            _showings ??= new RoutinePool<Showing>(() => new Showing(this));
            StartRoutine(_showings.Take(), "ShowStackObjectsIndividually");
        }
    }

    // Kept so a pickup or a drop allocates nothing: the routine objects and the landings in the air.
    private RoutinePool<Showing>? _showings;
    private RoutinePool<Delivering>? _deliverings;
    private readonly Stack<Landing> _landings = new();
    private readonly Stack<Consuming> _consumings = new();
    private Action? _goFree;

    /// <summary>After a quarter second, shows the newly carried items one slot at a time.</summary>
    private sealed class Showing : Routine
    {
        private readonly StackingListener_V2 _l;
        private int _state, _i;

        public Showing(StackingListener_V2 l) => _l = l;

        public override void Reset()
        {
            _state = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            var l = _l;
            switch (_state)
            {
                case 0:
                    Current = Wait.Seconds(0.25f);
                    _state = 1;
                    return true;
                case 1:
                    _i = l._prevNoOfObjOpen;
                    break;
                default:
                    l._prevNoOfObjOpen = l._currentNoOfObjOpen;
                    l._totalPriceCollected = StackingSystem.Instance._stackedObjPrice;
                    _i += 1;
                    break;
            }
            // More carried than slots would run off the list: the extra items are counted but not drawn.
            if (_i < l._currentNoOfObjOpen && _i < l._stackListOfObj.Count)
            {
                l._stackListOfObj[_i].SetActive(true);
                Current = Wait.Seconds(0.2f);
                _state = 2;
                return true;
            }
            Current = null;
            return false;
        }
    }

    // ---- the drop at a table ---------------------------------------------------------------------

    public void DeActivateStackedItem(ShopItemType _itemType, GameObject _tP)
    {
        if (LeftBehind()) return;
        _deliverings ??= new RoutinePool<Delivering>(() => new Delivering(this));
        var delivering = _deliverings.Take();
        delivering.tableObject = _tP;
        StartRoutine(delivering);
    }

    /// <summary>Sends what fits on the table from the top of the stack, one item every 0.1 s.</summary>
    private sealed class Delivering : Routine
    {
        private readonly StackingListener_V2 _l;
        private int _state, _delivery, _leaving, _unslotted, _sent, _n;
        private TableProfile? _table;
        private GameManager? _gm;
        public GameObject? tableObject;

        public Delivering(StackingListener_V2 l) => _l = l;

        public override void Reset()
        {
            _state = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            var l = _l;
            switch (_state)
            {
                case 0:
                    _table = tableObject!.GetComponent<TableProfile>();
                    tableObject = null;
                    if (_table == null) return Over();
                    _table.StopConsumingFromTable();
                    _gm = GameManager.Instance;
                    _gm._canPlayGame = false;
                    _gm._playerController?.StopPlayerForOnce();

                    // Only what fits on the table leaves; the rest stays on the attendant, shown and counted, for
                    // another table. Items counted beyond the column have no slot to fly and land after the same time.
                    _delivery = ++l._deliveries;
                    l._tempObj.Clear(); // a delivery made within a second of the last one finds its list not emptied yet
                    var free = Math.Max(0, _table._cocktailPoints.Count - _table._tableCount);
                    _leaving = Math.Min(l._currentNoOfObjOpen, free);
                    var top = l._currentNoOfObjOpen - 1;
                    for (var k = top; k > top - _leaving; k--)
                        if (k < l._stackListOfObj.Count) l._tempObj.Add(l._stackListOfObj[k]);
                    _unslotted = _leaving - l._tempObj.Count;
                    Current = Wait.EndOfFrame;
                    _state = 1;
                    return true;
                case 1:
                    _sent = 0;
                    _n = 0;
                    break;
                default:
                    _n++;
                    break;
            }
            var table = _table!;
            if (_n < _leaving && table._tableCount < table._cocktailPoints.Count)
            {
                // nothing else fills this table meanwhile; should a place be gone all the same, the rest stays carried
                var n = _n;
                var slot = n < _unslotted ? null : l._tempObj[n - _unslotted];
                var place = table._cocktailPoints[table._tableCount];
                var landing = l._landings.Count > 0 ? l._landings.Pop() : new Landing(l);
                landing.table = table;
                landing.place = place;
                landing.slot = slot;
                if (slot == null)
                {
                    landing.rest = default;
                    Tween.DelayedCall(0.5f, landing.run);
                }
                else
                {
                    landing.rest = slot.transform.localPosition;
                    // a slot still waiting for its turn to show is counted already: it flies visibly
                    slot.SetActive(true);
                    slot.transform.DoJump(place.position, 1.5f, 1, 0.5f).OnComplete(landing.run);
                }
                table._tableCount += 1;
                KeptEarnings.StoreTable(table); // the carried stack is not kept: only the table's count is written
                l._currentNoOfObjOpen -= 1;
                _gm!._currentStackCount -= 1;
                _sent++;
                if (n == _leaving - 1) l.ScheduleEnd(table, _delivery);
                Current = Wait.Seconds(0.1f);
                _state = 2;
                return true;
            }
            if (_sent < _leaving || _leaving == 0) l.ScheduleEnd(table, _delivery);

            if (l._currentNoOfObjOpen > 0)
            {
                // what stays is the bottom of the column, all of it shown
                for (var k = 0; k < l._currentNoOfObjOpen && k < l._stackListOfObj.Count; k++) l._stackListOfObj[k].SetActive(true);
                l._prevNoOfObjOpen = l._currentNoOfObjOpen;
            }
            else l._prevNoOfObjOpen = 0;
            return Over();
        }

        private bool Over()
        {
            Current = null;
            _table = null;
            _gm = null;
            return false;
        }
    }

    /// <summary>One item's landing on its table place, handed back for the next once it has run.</summary>
    private sealed class Landing
    {
        private readonly StackingListener_V2 _l;
        public readonly Action run;
        public TableProfile? table;
        public Transform? place;
        public GameObject? slot;
        public System.Numerics.Vector3 rest;

        public Landing(StackingListener_V2 l)
        {
            _l = l;
            run = Run;
        }

        private void Run()
        {
            var (t, p, s) = (table!, place!, slot);
            table = null;
            place = null;
            slot = null;
            _l._landings.Push(this);
            Land(t, p, s, rest);
        }
    }

    /// <summary>The table told to consume once a delivery has landed.</summary>
    private sealed class Consuming
    {
        private readonly StackingListener_V2 _l;
        public readonly Action run;
        public TableProfile? table;
        public int delivery;

        public Consuming(StackingListener_V2 l)
        {
            _l = l;
            run = Run;
        }

        private void Run()
        {
            var t = table!;
            table = null;
            _l._consumings.Push(this);
            if (!t.isRemoved) t.ConsumeCocktailFromTable();
            if (delivery == _l._deliveries) _l._tempObj.Clear();
        }
    }

    private static void Land(TableProfile table, Transform place, GameObject? slot, System.Numerics.Vector3 rest)
    {
        if (table.isRemoved) return;
        place.gameObject.SetActive(true);
        table._enabledPoints.Add(place.gameObject);
        if (slot == null || slot.isRemoved) return;
        slot.SetActive(false);
        slot.transform.localPosition = rest;
    }

    private void GoFree()
    {
        if (_currentNoOfObjOpen == 0) _playerAnim?.SetLayerWeight(1, 0.0f);
        GameManager.Instance._canPlayGame = true;
    }

    // After the last item left (or at once when none could): the attendant goes free 0.4 s later, and the
    // table is told to consume 1.0 s later, when everything has landed.
    private void ScheduleEnd(TableProfile table, int delivery)
    {
        Tween.DelayedCall(0.4f, _goFree ??= GoFree);
        var consuming = _consumings.Count > 0 ? _consumings.Pop() : new Consuming(this);
        consuming.table = table;
        consuming.delivery = delivery;
        Tween.DelayedCall(1.0f, consuming.run);
    }
}
