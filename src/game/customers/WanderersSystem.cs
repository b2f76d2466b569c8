using Nimbo_Systems.Random_Units;
using Shoreline.Platform;

/// <summary>
/// Serves the customers in list order: the n-th bed shown goes to the n-th customer. A bed whose turn falls on
/// a guest lying elsewhere, or that was taken by then, goes to a guest left without one once the turns are done.
/// </summary>
public class WanderersSystem : Singleton<WanderersSystem>
{
    /// <summary>Every customer, in serving order; set by the scene.</summary>
    internal List<UnitAi> _characters = new();

    /// <summary>How many customers have been served: the index of the next customer and of its bed.</summary>
    internal int _charCount;

    public void SetTargetOfWanderers(GameObject? _spawnner)
    {
        if (_charCount < _characters.Count)
        {
            var c = _characters[_charCount];
            // a guest with a bed of its own keeps it; this bed is then left to the empty beds' round below
            if (!c.HasBed)
            {
                if (_spawnner != null) Place(c, _spawnner.transform.position);
                c.SetTargetBed();
            }
            c._bedAssigned = true;
            _charCount += 1;
        }
        ServeEmptyBeds();
    }

    /// <summary>
    /// Once every bed shown has had its turn, sends a guest without a bed to each bed nobody lies on or walks
    /// to, guests in list order: beds bought out of list order otherwise pair a turn with a guest lying on
    /// another bed, and the bed would stay empty at every start.
    /// </summary>
    private void ServeEmptyBeds()
    {
        var beds = EnabledBedSystem.Instance._occupiedBeds;
        if (_charCount < _characters.Count && _charCount < beds.Count) return; // turns still due come first
        foreach (var bed in beds)
        {
            if (bed == null || bed.isRemoved || bed._isOccupied || GuestOf(bed) != null) continue;
            var guest = FreeGuest();
            if (guest == null) return;
            if (bed._charSpawnner != null) Place(guest, bed._charSpawnner.transform.position);
            guest.SendToBed(bed);
            guest._bedAssigned = true;
        }
    }

    /// <summary>The guest, other than <paramref name="except"/>, walking to or lying down on the bed.</summary>
    internal UnitAi? GuestOf(BedOccupationSystem bed, UnitAi? except = null)
    {
        foreach (var c in _characters)
            if (c != except && c.Claims(bed)) return c;
        return null;
    }

    /// <summary>Whether a guest other than <paramref name="except"/> strolls to the wander point.</summary>
    internal bool StrollsTo(GameObject point, UnitAi except)
    {
        foreach (var c in _characters)
            if (c != except && c.targetBedObj == point && !c.HasBed) return true;
        return false;
    }

    private UnitAi? FreeGuest()
    {
        foreach (var c in _characters)
            if (!c.HasBed) return c;
        return null;
    }

    private static void Place(UnitAi c, System.Numerics.Vector3 at)
    {
        if (c.GetComponent<Shoreline.Platform.Navigation.NavAgent>() is { } agent) agent.Warp(at);
        else c.transform.position = at;
    }
}
