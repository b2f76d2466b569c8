using System.Numerics;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Tweening;

namespace ProfileScripts;

/// <summary>The pickup of a shop item: holds the attendant, flies the grown sub-items onto it and announces them.</summary>
public class StackObjectProfile : Behaviour
{
    /// <summary>Raised once per pickup with the item's kind and its grown sub-items (not cut to the free room).</summary>
    public static event Action<ShopItemType, int>? ItemPicked;

    public StackEnabler? _stackEnabler;
    public int _singleEntityPrice;
    public int _price;
    public int _unlockedNo;
    public int _totalMovedObj;
    private bool _canTrigger = true;

    /// <summary>True from the pickup on (an item can be picked once).</summary>
    internal bool isPicked => !_canTrigger;

    /// <summary>The attendant's free room when the flight began.</summary>
    internal int _noToGet;

    // Remembered for the release: the collider switched off at the pickup.
    private Collider? _heldCollider;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_canTrigger) return;
        var gm = GameManager.Instance;
        if (gm._currentStackCount >= gm._maxStackingCapacity) return; // a full attendant walks through
        if (!other.gameObject.CompareTag(Tags.PLAYER)) return;

        // Off until the release, so the attendant starts nothing else while items fly.
        _heldCollider = other.gameObject.GetComponent<Collider>() ?? other;
        _heldCollider.enabled = false;
        gm._canPlayGame = false;
        gm._playerController?.StopPlayerForOnce();
        _stackEnabler?.StopGenerating();

        var item = GetComponent<ShopItemProfile>();
        var kind = item?.shopItemType ?? ShopItemType.Lotion;
        var record = StackingSystem.Instance;
        record._stackedObject = gameObject;
        record._unlockedObjCount = _unlockedNo;
        record._isSomethingStacked = true;
        record._stackedItemType = kind; // the item is removed later; a drop after that still needs its kind

        // Its first step reads the free room before the listeners below count this pickup.
        var tweening = Tweenings.Take();
        tweening.profile = this;
        tweening.player = other.gameObject;
        StartRoutine(tweening, "TweenObject");
        var point = item?.occupiedPoint;
        ItemPicked?.Invoke(kind, _unlockedNo);
        _canTrigger = false;
        Tween.DelayedCall(5.0f, FreePoint, point ?? (object)this);
    }

    /// <summary>
    /// A runner of the staff takes up to <paramref name="room"/> of the grown sub-items at once, as the attendant
    /// would: the rest are lost with the item, the point frees 5 s later. The attendant's stack and record are
    /// not touched. Returns how many were taken; 0 once the item is picked.
    /// </summary>
    internal int TakeForStaff(Vector3 hand, int room)
    {
        if (!_canTrigger || room < 1) return 0;
        _canTrigger = false;
        _stackEnabler?.StopGenerating();
        var children = _stackEnabler?._childOfStack;
        var k = Math.Min(Math.Min(_unlockedNo, room), children?.Count ?? 0);
        for (var i = 0; i < k; i++)
        {
            var c = children![i];
            c.DoJump(hand, 1.5f, 1, 0.4f).OnComplete(HideOnly, c);
        }
        var point = GetComponent<ShopItemProfile>()?.occupiedPoint;
        Tween.DelayedCall(5.0f, FreePoint, point ?? (object)this);
        Tween.DelayedCall(8.0f, DestroyOf, this);
        return k;
    }

    /// <summary>Grown sub-items, while the item is still to be picked.</summary>
    internal int Grown => _canTrigger ? _unlockedNo : 0;

    // A pooled item gets its fields from the template at every spawn: what a pickup reuses is kept in statics
    // (routine objects, callbacks handed their state), so a pickup allocates nothing.
    private static readonly RoutinePool<Tweening> Tweenings = new(() => new Tweening());
    private static readonly Action<object> FreePoint = static o =>
    {
        if (o is PointProfile point) point.isOccupied = false;
    };
    private static readonly Action<object> HideSubItem = static o =>
    {
        ((Transform)o).gameObject.SetActive(false);
        Engine.Sound.Play("pop");
    };
    private static readonly Action<object> HideOnly = static o => ((Transform)o).gameObject.SetActive(false);
    private static readonly Action<object> ReleaseOf = static o => ((StackObjectProfile)o).Release();
    private static readonly Action<object> DestroyOf = static o => GameObject.Destroy(((StackObjectProfile)o).gameObject);

    /// <summary>Flies the sub-items onto the attendant one by one, then lets the attendant go and removes the item.</summary>
    private sealed class Tweening : Routine
    {
        private int _state, _i, _k;
        private GameManager? _gm;
        private GameObject? _target;
        private List<Transform>? _children;
        public StackObjectProfile? profile;
        public GameObject? player;

        public override void Reset()
        {
            _state = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            var p = profile!;
            if (_state == 0)
            {
                _gm = GameManager.Instance;
                _target = player!.GetComponent<TweenStackPlayer>()?._tweenObject;
                p._noToGet = _gm._maxStackingCapacity - _gm._currentStackCount;
                _children = p._stackEnabler?._childOfStack;
                _k = Math.Min(p._unlockedNo, p._noToGet);
                _k = Math.Min(_k, _children?.Count ?? 0);
                _i = 0;
                _state = 1;
            }
            else _i++;
            var gm = _gm!;
            if (_i < _k)
            {
                var c = _children![_i];
                p._totalMovedObj += 1;
                var landing = (_target ?? player!).transform.position;
                c.DoJump(landing, 1.5f, 1, gm._objCollectSpeed).OnComplete(HideSubItem, c);
                StackingSystem.Instance._stackedObjPrice += p._singleEntityPrice;
                Current = Wait.Seconds(gm._objCollectDelay);
                return true;
            }
            // Scheduled after the last pause, or at once when nothing was taken: an item with no grown
            // sub-item must still let the attendant go.
            Tween.DelayedCall(0.6f, ReleaseOf, p);
            Tween.DelayedCall(8.0f, DestroyOf, p);
            Current = null;
            _gm = null;
            _target = null;
            _children = null;
            profile = null;
            player = null;
            return false;
        }
    }

    private void Release()
    {
        GameManager.Instance._canPlayGame = true;
        if (_heldCollider != null && !_heldCollider.isRemoved) _heldCollider.enabled = true;
    }
}
