using System.Collections;
using System.Globalization;
using ColliderScripts;
using GameSystemScripts;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Tweening;

/// <summary>
/// The older listener of the item road: shows picked items in fixed per-kind groups on the attendant and, on a
/// drop, jumps cocktails onto the table's places. It keeps no count and shares nothing with the carried stack.
/// The list and the animator are internal so the scene builder (same assembly) sets them.
/// </summary>
public class StackListener : Behaviour
{
    internal List<ShopItemProfile> _itemProfiles = new();
    internal Animator? _playerAnim;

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

    protected override void OnDeactivate() => _events?.LetGo();

    // A listener of a scene that is no longer the one running lets go of the events instead of acting.
    private bool Stale() => _events?.LeftBehind(this) ?? !isInRunningScene;

    public void ActivateStackedItem(ShopItemType _itemType, int _noToShow)
    {
        if (Stale()) return;
        foreach (var group in _itemProfiles)
        {
            if (group == null || group.shopItemType != _itemType) continue;
            group.gameObject.SetActive(true);
            var t = group.transform;
            // A pickup larger than the group shows what the group has.
            for (var i = 0; i < _noToShow && i < t.childCount; i++) t.GetChild(i).localScale = System.Numerics.Vector3.One;
            _playerAnim?.SetLayerWeight(1, 1f);
        }
    }

    public void DeActivateStackedItem(ShopItemType _itemType, GameObject _tP)
    {
        if (Stale()) return;
        StartRoutine(TweenObjectTowardsTable(_itemType, _tP));
    }

    private IEnumerator TweenObjectTowardsTable(ShopItemType _itemType, GameObject _tP)
    {
        for (var g = 0; g < _itemProfiles.Count; g++)
        {
            var group = _itemProfiles[g];
            if (group == null || group.shopItemType != _itemType) continue;
            var n = StackingSystem.Instance._unlockedObjCount;
            Engine.Log.Info(n.ToString(CultureInfo.InvariantCulture));
            for (var i = 0; i < n; i++)
            {
                var slots = group.transform;
                var table = _tP.GetComponent<TableProfile>();
                // Beyond the group's slots or the table's places the item is skipped, its wait kept.
                if (i < slots.childCount && table != null && table._itemType == ShopItemType.Cocktail && i < table._cocktailPoints.Count)
                {
                    var child = slots.GetChild(i);
                    var rest = child.localPosition;
                    var point = table._cocktailPoints[i];
                    child.DoJump(point.position, 1f, 1, 0.3f).OnComplete(() =>
                    {
                        child.localScale = System.Numerics.Vector3.Zero;
                        child.localPosition = rest;
                        point.gameObject.SetActive(true);
                    });
                }
                if (i == n - 1) _playerAnim?.SetLayerWeight(1, 0f);
                yield return Wait.Seconds(0.35f);
            }
        }
    }
}
