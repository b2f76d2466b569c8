using System.Collections;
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
            StartRoutine("ShowStackObjectsIndividually");
        }
    }

    private IEnumerator ShowStackObjectsIndividually()
    {
        yield return Wait.Seconds(0.25f);
        var i = _prevNoOfObjOpen;
        // More carried than slots would run off the list: the extra items are counted but not drawn.
        while (i < _currentNoOfObjOpen && i < _stackListOfObj.Count)
        {
            _stackListOfObj[i].SetActive(true);
            yield return Wait.Seconds(0.2f);
            _prevNoOfObjOpen = _currentNoOfObjOpen;
            _totalPriceCollected = StackingSystem.Instance._stackedObjPrice;
            i += 1;
        }
    }

    // ---- the drop at a table ---------------------------------------------------------------------

    public void DeActivateStackedItem(ShopItemType _itemType, GameObject _tP)
    {
        if (LeftBehind()) return;
        StartRoutine(TweenObjectTowardsTable(_itemType, _tP));
    }

    private IEnumerator TweenObjectTowardsTable(ShopItemType _itemType, GameObject _tP)
    {
        _ = _itemType;
        var table = _tP.GetComponent<TableProfile>();
        if (table == null) yield break;
        table.StopConsumingFromTable();
        var gm = GameManager.Instance;
        gm._canPlayGame = false;
        gm._playerController?.StopPlayerForOnce();

        // Only what fits on the table leaves; the rest stays on the attendant, shown and counted, for
        // another table. Items counted beyond the column have no slot to fly and land after the same time.
        var delivery = ++_deliveries;
        _tempObj.Clear(); // a delivery made within a second of the last one finds its list not emptied yet
        var free = Math.Max(0, table._cocktailPoints.Count - table._tableCount);
        var leaving = Math.Min(_currentNoOfObjOpen, free);
        var top = _currentNoOfObjOpen - 1;
        for (var k = top; k > top - leaving; k--)
            if (k < _stackListOfObj.Count) _tempObj.Add(_stackListOfObj[k]);
        var unslotted = leaving - _tempObj.Count;

        yield return Wait.EndOfFrame;
        var sent = 0;
        for (var n = 0; n < leaving; n++)
        {
            // nothing else fills this table meanwhile; should a place be gone all the same, the rest stays carried
            if (table._tableCount >= table._cocktailPoints.Count) break;
            var slot = n < unslotted ? null : _tempObj[n - unslotted];
            var place = table._cocktailPoints[table._tableCount];
            if (slot == null)
                Tween.DelayedCall(0.5f, () => Land(table, place, null, default));
            else
            {
                var rest = slot.transform.localPosition;
                // a slot still waiting for its turn to show is counted already: it flies visibly
                slot.SetActive(true);
                slot.transform.DoJump(place.position, 1.5f, 1, 0.5f).OnComplete(() => Land(table, place, slot, rest));
            }
            table._tableCount += 1;
            KeptEarnings.StoreTable(table); // the carried stack is not kept: only the table's count is written
            _currentNoOfObjOpen -= 1;
            gm._currentStackCount -= 1;
            sent++;
            if (n == leaving - 1) ScheduleEnd(table, delivery);
            yield return Wait.Seconds(0.1f);
        }
        if (sent < leaving || leaving == 0) ScheduleEnd(table, delivery);

        if (_currentNoOfObjOpen > 0)
        {
            // what stays is the bottom of the column, all of it shown
            for (var k = 0; k < _currentNoOfObjOpen && k < _stackListOfObj.Count; k++) _stackListOfObj[k].SetActive(true);
            _prevNoOfObjOpen = _currentNoOfObjOpen;
        }
        else _prevNoOfObjOpen = 0;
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

    // After the last item left (or at once when none could): the attendant goes free 0.4 s later, and the
    // table is told to consume 1.0 s later, when everything has landed.
    private void ScheduleEnd(TableProfile table, int delivery)
    {
        Tween.DelayedCall(0.4f, () =>
        {
            if (_currentNoOfObjOpen == 0) _playerAnim?.SetLayerWeight(1, 0.0f);
            GameManager.Instance._canPlayGame = true;
        });
        Tween.DelayedCall(1.0f, () =>
        {
            if (!table.isRemoved) table.ConsumeCocktailFromTable();
            if (delivery == _deliveries) _tempObj.Clear();
        });
    }
}
