using Shoreline.Platform;

/// <summary>
/// On the bed's shown object: where its customer arrives, whether someone lies there, and where the customer
/// served for it is placed. Registers the bed each time it is shown.
/// </summary>
public class BedOccupationSystem : Behaviour
{
    public Transform? _arrivalPosition;
    public bool _isOccupied;
    public GameObject? _charSpawnner;

    /// <summary>1 once a customer has settled here; keyed by the name of the object two levels up.</summary>
    public int BedOccupiedData
    {
        get => Engine.Preferences.GetInt(Utilities.Key("Bed_", KeyName), 0);
        set => Engine.Preferences.SetInt(Utilities.Key("Bed_", KeyName), value);
    }

    private string KeyName => transform.parent?.parent?.gameObject.name ?? name;

    protected override void OnActivate()
    {
        var self = GetComponent<BedOccupationSystem>();
        if (self != null) EnabledBedSystem.Instance.AddBed(self);
    }

    protected override void OnStart()
    {
        if (BedOccupiedData == 1) _isOccupied = true;
    }
}
