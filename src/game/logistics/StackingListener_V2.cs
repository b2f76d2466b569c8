using System.Collections;
using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Animation;

/// <summary>
/// The stack on the attendant's back: counts picked items into the carried count and shows them one slot
/// at a time. The list and reference fields are internal so the scene builder (same assembly) sets them.
/// </summary>
public class StackingListener_V2 : Behaviour
{
    internal List<GameObject> _stackListOfObj = new();
    internal List<GameObject> _tempObj = new();
    internal Animator? _playerAnim;
    internal float _totalPriceCollected;
    public int _prevNoOfObjOpen;
    public int _currentNoOfObjOpen;

    protected override void OnActivate()
    {
        StackObjectProfile.ItemPicked += ActivateStackedItem;
        // The drop at a table subscribes its handler here, after this one.
    }

    // Static events outlive the scene: a reload deactivates this object first, which lets go of them.
    protected override void OnDeactivate()
    {
        StackObjectProfile.ItemPicked -= ActivateStackedItem;
    }

    public void ActivateStackedItem(ShopItemType _itemType, int _noToShow)
    {
        // A listener of a scene that is no longer the one running (never torn down) must not count
        // into the new scene's carried stack.
        if (isRemoved || scene.IsUnloaded || scene != Scene.Current)
        {
            StackObjectProfile.ItemPicked -= ActivateStackedItem;
            return;
        }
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

    // ---- the drop at a table (handler of the drop event and its routine) comes with the delivery ----
}
