using System.Numerics;
using GameSystemScripts;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Tweening;

namespace ColliderScripts;

/// <summary>
/// A bed's cash pile: the table throws one banknote bundle onto it per consumed item, and the attendant
/// standing in it collects the bundles into the wallet, newest first.
/// </summary>
public class CashCollectionCollider : Behaviour
{
    /// <summary>The pile's bundles in the order they fill; its length is the pile's room.</summary>
    public List<GameObject> _cashDummyMesh = new();

    /// <summary>The bundles now shown, oldest first.</summary>
    public List<GameObject> _toCollectCash = new();

    public GameObject? _table;
    public GameObject? _cashDummyTweenedObject;
    public int _singleCashAmount;
    public int _currNoOfCashEntity;
    public int _currentNoOfMeshPresent;
    public Vector3 _cashPos;
    public Vector3 _cashScale;
    public bool _canStopTween;
    public Vector3 _startDummyCashObjPos;

    /// <summary>Feedback of each collected bundle (the floating amount); set by the scene, optional.</summary>
    internal CashPopups? _popups;

    /// <summary>Bundles thrown and not landed yet. They take room on the pile as soon as they leave the table.</summary>
    internal int _cashInFlight;

    // Collections started so far. The end of a collection acts only for the visit that is still the
    // latest: a stale one would stop a newer visit's collection half-way or start a second one beside it.
    private int _visit;

    private Action? _land, _stop, _resume;

    /// <summary>Whether one more bundle fits, counting those still in the air.</summary>
    public bool HasRoomForCash => _currentNoOfMeshPresent + _cashInFlight < _cashDummyMesh.Count;

    /// <summary>What the shown bundles are worth.</summary>
    public int CashOnPile => _currentNoOfMeshPresent * _singleCashAmount;

    protected override void OnStart()
    {
        DisableAllCashMeshes();
        // room for a full pile, so the first full pile does not grow the list mid-play
        if (_toCollectCash.Capacity < _cashDummyMesh.Count) _toCollectCash.Capacity = _cashDummyMesh.Count;
        if (_cashDummyTweenedObject != null) _startDummyCashObjPos = _cashDummyTweenedObject.transform.position;
        // what the first visits make otherwise: a second collection may start before the last one is stopped
        _land ??= Land;
        _stop ??= MakeCashStopTweening;
        _resume ??= ResumeTable;
        _endOfCollection ??= EndOfCollection;
        _afterCollection ??= AfterCollection;
        _collectings ??= new RoutinePool<Collecting>(() => new Collecting(this));
        _collectings.Reserve(2);
        while (_visitCalls.Count < 2) _visitCalls.Push(new VisitCall(this));
        _claimed.EnsureCapacity(_cashDummyMesh.Count);
    }

    /// <summary>Throws one bundle from the table onto the pile; it shows there 0.25 s later.</summary>
    public void EnableCashAccordingToCashGenerated()
    {
        if (_currNoOfCashEntity < 1) return;
        // The table waits for room before it consumes; a full pile never takes a bundle it cannot show.
        if (!HasRoomForCash) return;
        _land ??= Land;
        _cashInFlight++;
        var flying = _cashDummyTweenedObject;
        if (flying == null)
        {
            Tween.DelayedCall(0.25f, _land);
            return;
        }
        flying.SetActive(true);
        flying.transform.DoJump(_cashDummyMesh[_currentNoOfMeshPresent].transform.position, 0.7f, 1, 0.25f).OnComplete(_land);
    }

    private void Land()
    {
        if (isRemoved) return;
        _cashInFlight--;
        var flying = _cashDummyTweenedObject;
        if (flying != null && _cashInFlight == 0)
        {
            flying.SetActive(false);
            flying.transform.position = _startDummyCashObjPos;
        }
        var bundle = _cashDummyMesh[_currentNoOfMeshPresent];
        bundle.SetActive(true);
        _toCollectCash.Add(bundle);
        _currentNoOfMeshPresent += 1;
    }

    private void DisableAllCashMeshes()
    {
        for (var i = 0; i < _cashDummyMesh.Count; i++) _cashDummyMesh[i].SetActive(false);
    }

    // ---- collection ---------------------------------------------------------------------------

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.PLAYER) || _canStopTween) return;
        Table?.StopConsumingFromTable();
        MakeCashTweenTowardsPlayer(other.transform);
        _canStopTween = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.PLAYER) || !_canStopTween) return;
        Tween.DelayedCall(0.25f, _stop ??= MakeCashStopTweening);
        Tween.DelayedCall(0.7f, _resume ??= ResumeTable);
        _canStopTween = false;
    }

    private TableProfile? Table => _table != null ? _table.GetComponent<TableProfile>() : null;

    private void ResumeTable()
    {
        if (!isRemoved) Table?.ConsumeCocktailFromTable();
    }

    private void MakeCashTweenTowardsPlayer(Transform player)
    {
        _visit++;
        _collectings ??= new RoutinePool<Collecting>(() => new Collecting(this));
        var collecting = _collectings.Take();
        collecting.player = player;
        StartRoutine(collecting, "CashTweening");
    }

    // Kept so a visit allocates nothing: the routine objects and the calls that end a visit.
    private RoutinePool<Collecting>? _collectings;
    private readonly Stack<VisitCall> _visitCalls = new();
    private Action<int>? _endOfCollection, _afterCollection;

    private void Later(float delay, int visit, Action<int> what)
    {
        var call = _visitCalls.Count > 0 ? _visitCalls.Pop() : new VisitCall(this);
        call.visit = visit;
        call.what = what;
        Tween.DelayedCall(delay, call.run);
    }

    /// <summary>A delayed call for one visit, handed back for the next once it has run.</summary>
    private sealed class VisitCall
    {
        private readonly CashCollectionCollider _c;
        public readonly Action run;
        public int visit;
        public Action<int>? what;

        public VisitCall(CashCollectionCollider c)
        {
            _c = c;
            run = Run;
        }

        private void Run()
        {
            var (w, v) = (what!, visit);
            what = null;
            _c._visitCalls.Push(this);
            w(v);
        }
    }

    private void MakeCashStopTweening()
    {
        if (isRemoved) return;
        Tween.Kill("CashTween");
        ResetAllBundles();
        StopRoutine("CashTweening");
        // a bundle in the air when the attendant walked off stays on the pile, free for anyone
        _claimed.Clear();
    }

    /// <summary>After 0.3 s, takes the shown bundles into the wallet one every 0.11 s, newest first.</summary>
    private sealed class Collecting : Routine
    {
        private readonly CashCollectionCollider _c;
        private int _state, _visit, _i;
        private GameObject? _bundle;
        public Transform? player;

        public Collecting(CashCollectionCollider c) => _c = c;

        public override void Reset()
        {
            _state = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            var c = _c;
            switch (_state)
            {
                case 0:
                    _visit = c._visit;
                    Current = Wait.Seconds(0.3f);
                    _state = 1;
                    return true;
                case 1:
                    _i = c._toCollectCash.Count - 1;
                    break;
                default:
                    var bundle = _bundle!;
                    var t = bundle.transform;
                    Tween.Kill("CashTween");
                    t.localPosition = c._cashPos;
                    t.localScale = c._cashScale;
                    c._claimed.Remove(bundle);
                    c.Pay(bundle, player!.position);
                    if (_i == 0) c.Later(0.5f, _visit, c._endOfCollection ??= c.EndOfCollection);
                    _i--;
                    break;
            }
            for (; _i >= 0; _i--)
            {
                if (c._currentNoOfMeshPresent < 1 || _i >= c._toCollectCash.Count) continue;
                var bundle = c._toCollectCash[_i];
                // a collector of the staff may be taking the same pile: each bundle is paid to one of them
                if (!c._claimed.Add(bundle)) continue;
                var t = bundle.transform;
                c._cashPos = t.localPosition;
                c._cashScale = t.localScale;
                var at = player!.position;
                t.DoJump(new Vector3(at.X, at.Y + 1.0f, at.Z + 0.1f), 0.6f, 1, 0.1f).SetId("CashTween");
                _bundle = bundle;
                Current = Wait.Seconds(0.11f);
                _state = 2;
                return true;
            }
            Current = null;
            _bundle = null;
            player = null;
            return false;
        }
    }

    /// <summary>The bundle on its way to the attendant: nobody else takes it. Only the attendant claims, one at a time.</summary>
    private readonly HashSet<GameObject> _claimed = new();

    /// <summary>
    /// A collector of the staff standing at the pile takes the newest bundle no one else is taking into the
    /// wallet; false when there is none. The table goes on throwing meanwhile.
    /// </summary>
    internal bool CollectNewest(Vector3 at)
    {
        for (var i = _toCollectCash.Count - 1; i >= 0; i--)
        {
            var bundle = _toCollectCash[i];
            if (_claimed.Contains(bundle)) continue;
            Pay(bundle, at);
            return true;
        }
        return false;
    }

    /// <summary>Bundles shown and not being taken by the attendant.</summary>
    internal int BundlesFree => _toCollectCash.Count - _claimed.Count;

    private void Pay(GameObject bundle, Vector3 at)
    {
        if (!_toCollectCash.Remove(bundle)) return;
        bundle.SetActive(false);
        // the bundle leaves the pile and enters the wallet in one commit
        using (Utilities.SaveTogether())
        {
            _currentNoOfMeshPresent -= 1;
            CashData.Instance.AddCashIntoPlayerWallet(_singleCashAmount);
            KeptEarnings.StorePile(this);
        }
        KeepShownBundlesFirst();
        Engine.Sound.Play("coin");
        _popups?.Show(at, _singleCashAmount);
    }

    private void EndOfCollection(int visit)
    {
        if (isRemoved || visit != _visit) return;
        // A bundle may have landed since the oldest was taken: it stays shown, counted and unpaid.
        _currentNoOfMeshPresent = _toCollectCash.Count;
        KeptEarnings.StorePile(this);
        ResetAllBundles();
        KeepShownBundlesFirst();
        Later(0.25f, visit, _afterCollection ??= AfterCollection);
    }

    private void AfterCollection(int visit)
    {
        if (isRemoved || visit != _visit) return;
        Table?.ConsumeCocktailFromTable();
        _canStopTween = false;
    }

    private void ResetAllBundles()
    {
        for (var i = 0; i < _cashDummyMesh.Count; i++)
            _cashDummyMesh[i].GetComponent<CashEnablers>()?.ResetTransform();
    }

    // New bundles fill at index _currentNoOfMeshPresent, so the shown ones must be the first entries: when a
    // bundle landed on top while an older one was being taken, the top one moves down into the gap.
    private void KeepShownBundlesFirst()
    {
        var shown = _toCollectCash.Count;
        var inOrder = true;
        for (var i = 0; i < shown && inOrder; i++) inOrder = ReferenceEquals(_toCollectCash[i], _cashDummyMesh[i]);
        if (inOrder) return;
        for (var i = 0; i < _cashDummyMesh.Count; i++)
        {
            var bundle = _cashDummyMesh[i];
            if (i < shown)
            {
                _toCollectCash[i] = bundle;
                bundle.SetActive(true);
            }
            else bundle.SetActive(false);
        }
    }
}
