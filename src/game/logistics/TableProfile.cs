using System.Numerics;
using ColliderScripts;
using Nimbo_Systems.Random_Units;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Effects;

/// <summary>
/// The table beside a bed: holds what the attendant delivers and, while a customer lies on the bed,
/// consumes it newest first, throwing one bundle of cash onto the bed's pile per item.
/// </summary>
public class TableProfile : Behaviour
{
    public BedProfile? _buProfile;

    /// <summary>The places that show an item, in the order the items landed.</summary>
    public List<GameObject> _enabledPoints = new();

    /// <summary>The places in the order deliveries fill them; the object at each is the item shown there.</summary>
    public List<Transform> _cocktailPoints = new();

    public ShopItemType _itemType;
    public GameObject? _cocktailParent;

    /// <summary>Items on the table or flying to it: the index of the next place to fill.</summary>
    public int _tableCount;

    /// <summary>Played where an item vanishes as it is consumed; set by the scene, optional.</summary>
    internal ParticleEffect? _popEffect;

    // The entry whose item has vanished and thrown its bundle, until it is taken off the books 0.1 s
    // later; -1 when none. A stop in between must still take it off, or a restart would throw for it again.
    private int _consumedEntry = -1;

    private StaticListening? _occupied;

    protected override void OnActivate()
    {
        _occupied ??= new StaticListening(() => UnitAi.OnBedOccupied += ConsumeCocktailFromTable, () => UnitAi.OnBedOccupied -= ConsumeCocktailFromTable);
        _occupied.Listen();
        // room for every place at once, so the first full table does not grow the list mid-play; and what its
        // first consume and staff delivery would make
        if (_enabledPoints.Capacity < _cocktailPoints.Count) _enabledPoints.Capacity = _cocktailPoints.Count;
        _consuming ??= new RoutinePool<Consuming>(() => new Consuming(this));
        _consuming.Reserve(1);
        _landPlace ??= LandPlace;
        _consumeLater ??= ConsumeLater;
    }

    protected override void OnDeactivate() => _occupied?.LetGo();

    /// <summary>Whether a customer lies on this table's bed.</summary>
    public bool IsBedOccupied
    {
        get
        {
            var mesh = _buProfile != null && _buProfile._bedData.Count > 0 ? _buProfile._bedData[0]._meshToShow : null;
            return mesh != null && mesh.GetComponent<BedOccupationSystem>() is { _isOccupied: true };
        }
    }

    /// <summary>Items the table still holds, those flying to it included: the one consumed and not yet taken off is gone.</summary>
    internal int ItemsKept => Math.Max(0, _tableCount - (_consumedEntry >= 0 ? 1 : 0));

    /// <summary>Items that have left the attendant for this table and not landed yet.</summary>
    public int ItemsInFlight => Math.Max(0, _tableCount - _enabledPoints.Count);

    /// <summary>(Re)starts consuming from the newest item, if a customer lies on the bed.</summary>
    public void ConsumeCocktailFromTable()
    {
        // A listener left behind by an unloaded scene lets go of the event instead of acting.
        if (_occupied?.LeftBehind(this) ?? !isInRunningScene) return;
        if (!IsBedOccupied) return;
        StopConsumingFromTable();
        // Items still flying here land on places the delivery counted already; the delivery itself
        // restarts the table once they are all down.
        if (ItemsInFlight > 0) return;
        _consuming ??= new RoutinePool<Consuming>(() => new Consuming(this));
        StartRoutine(_consuming.Take(), "SmoothlyConsume");
    }

    public void StopConsumingFromTable()
    {
        if (isRemoved || !IsBedOccupied) return;
        StopRoutine("SmoothlyConsume");
        TakeConsumedEntryOff();
    }

    // Kept so a restart allocates nothing.
    private RoutinePool<Consuming>? _consuming;

    /// <summary>Consumes the table's items from the newest, one every 0.95 to 1.6 s, each paid onto the pile.</summary>
    private sealed class Consuming : Routine
    {
        private readonly TableProfile _t;
        private int _state, _i;
        private CashCollectionCollider? _pile;

        public Consuming(TableProfile t) => _t = t;

        public override void Reset()
        {
            _state = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            var t = _t;
            switch (_state)
            {
                case 0:
                    _i = t._enabledPoints.Count - 1;
                    _pile = t._buProfile?._cashPile;
                    if (_pile != null) _pile._currNoOfCashEntity = t._tableCount;
                    return Yield(Wait.Seconds(0.2f), 1);
                case 1:
                    break;
                case 2: // the end of the frame: room for a bundle?
                    return Consume();
                case 3:
                    return Yield(Wait.EndOfFrame, 2);
                case 4:
                    t.TakeConsumedEntryOff();
                    return Yield(Wait.Seconds(Engine.Random.Range(0.85f, 1.5f)), 5);
                default:
                    _i--;
                    break;
            }
            return _i >= 0 ? Yield(Wait.EndOfFrame, 2) : Over();
        }

        private bool Consume()
        {
            var t = _t;
            // A full pile (bundles in the air count) takes no bundle: the item stays until there is room.
            if (_pile != null && !_pile.HasRoomForCash) return Yield(null, 3);
            if (_i >= t._enabledPoints.Count)
            {
                _i--;
                return _i >= 0 ? Yield(Wait.EndOfFrame, 2) : Over();
            }
            _pile?.EnableCashAccordingToCashGenerated();
            var item = t._enabledPoints[_i];
            item.SetActive(false);
            t.Pop(item.transform.position);
            t._consumedEntry = _i;
            KeptEarnings.StoreConsumed(t);
            return Yield(Wait.Seconds(0.1f), 4);
        }

        private bool Yield(object? what, int next)
        {
            Current = what;
            _state = next;
            return true;
        }

        private bool Over()
        {
            Current = null;
            _pile = null;
            return false;
        }
    }

    /// <summary>
    /// A runner of the staff hands over up to <paramref name="count"/> items: each takes the next free place at
    /// once (counted and kept), shows as it lands half a second later as the attendant's do, and the table
    /// starts again once they are down. Returns how many the table took.
    /// </summary>
    internal int TakeDelivery(ShopItemType kind, int count)
    {
        if (isRemoved) return 0;
        StopConsumingFromTable();
        var n = 0;
        while (n < count && _tableCount < _cocktailPoints.Count)
        {
            var place = _cocktailPoints[_tableCount].gameObject;
            _itemType = kind;
            _tableCount += 1;
            KeptEarnings.StoreTable(this);
            Shoreline.Platform.Tweening.Tween.DelayedCall(0.5f, _landPlace ??= LandPlace, place);
            n++;
        }
        Shoreline.Platform.Tweening.Tween.DelayedCall(1.0f, _consumeLater ??= ConsumeLater);
        return n;
    }

    private void LandPlace(object o)
    {
        if (isRemoved) return;
        var landed = (GameObject)o;
        landed.SetActive(true);
        _enabledPoints.Add(landed);
    }

    private void ConsumeLater()
    {
        if (!isRemoved) ConsumeCocktailFromTable();
    }

    // Kept so a delivery allocates nothing.
    private Action<object>? _landPlace;
    private Action? _consumeLater;

    private void TakeConsumedEntryOff()
    {
        var i = _consumedEntry;
        if (i < 0) return;
        _consumedEntry = -1;
        if (i < _enabledPoints.Count) _enabledPoints.RemoveAt(i);
        _tableCount -= 1;
        var pile = _buProfile?._cashPile;
        if (pile != null) pile._currNoOfCashEntity = _tableCount;
    }

    private void Pop(Vector3 at)
    {
        Engine.Sound.Play("pop");
        if (_popEffect == null) return;
        _popEffect.transform.position = at;
        _popEffect.Play();
    }
}
