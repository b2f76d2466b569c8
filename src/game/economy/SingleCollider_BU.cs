using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Physics;

namespace ColliderScripts;

/// <summary>
/// A bed's or umbrella's volume (<see cref="_index"/> 0 the bed, 1 the umbrella): while its entry is locked,
/// the attendant walking in pays towards it; once the bed is bought, its volume takes the drops onto the table.
/// </summary>
public class SingleCollider_BU : Behaviour
{
    /// <summary>The bed and umbrella this volume belongs to; set by the scene.</summary>
    internal BedProfile? _bUProfile;

    public int _index;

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

        // DROP PATH: the drop onto the table (the carried stack, the table's kind, OnItemDropped and the
        // re-arming half a second later) goes here, for the bed's volume only.
    }
}
