using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Tweening;

namespace ColliderScripts;

/// <summary>
/// A bed's or umbrella's volume (<see cref="_index"/> 0 the bed, 1 the umbrella): while its entry is locked,
/// the attendant walking in pays towards it; once the bed is bought, its volume takes the drops onto the table.
/// </summary>
public class SingleCollider_BU : Behaviour
{
    /// <summary>The bed and umbrella this volume belongs to; set by the scene.</summary>
    internal BedProfile? _bUProfile;

    /// <summary>Raised once per drop with the carried stack's kind and the table's object.</summary>
    public static event Action<ShopItemType, GameObject>? OnItemDropped;

    /// <summary>The table beside the bed; set by the scene.</summary>
    internal TableProfile? _tableProfile;

    public int _index;
    private bool _canTrigger = true;
    private Action? _rearm;

    protected override void OnStart() => _rearm ??= Rearm; // made before the first drop

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.PLAYER)) return;
        if (_bUProfile == null || _index < 0 || _index >= _bUProfile._bedData.Count) return;
        var entry = _bUProfile._bedData[_index];
        if (entry._isLocked)
        {
            _bUProfile.LoadBedData(_index);
            return;
        }

        // Only the bed's volume takes drops.
        if (_index == 0) TakeDrop();
    }

    /// <summary>
    /// Hands what is carried to the table, once a bought bed's volume or its delivery spot is walked into; the
    /// two share one pause, so walking through both drops once.
    /// </summary>
    internal void TakeDrop()
    {
        // Items a full table could not take stay carried after the record is cleared, and another table must still take them.
        var record = StackingSystem.Instance;
        var carried = GameManager.Instance._currentStackCount > 0;
        if ((!record._isSomethingStacked && !carried) || !_canTrigger || _tableProfile == null) return;
        _canTrigger = false;
        // The picked item itself is removed 8 s after its pickup; its kind is kept with the record.
        var kind = record._stackedObject?.GetComponent<ShopItemProfile>()?.shopItemType ?? record._stackedItemType;
        _tableProfile._itemType = kind;
        _tableProfile.StopConsumingFromTable();
        OnItemDropped?.Invoke(kind, _tableProfile.gameObject);
        _rearm ??= Rearm;
        Tween.DelayedCall(0.5f, _rearm);
    }

    private void Rearm()
    {
        StackingSystem.Instance.ResetStackingSystem();
        _canTrigger = true;
    }
}
