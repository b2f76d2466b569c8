using ProfileScripts;

namespace GameSystemScripts;

/// <summary>Numbers the beds by their place in the list, prices them on the first run and restores them at start.</summary>
public class BedSystem : Singleton<BedSystem>
{
    /// <summary>What the first bed costs on a first run, and the first locked umbrella at every start.</summary>
    public const float FirstBedPrice = 100f, FirstUmbrellaPrice = 10f;

    public List<BedProfile> _bedProfiles = new();
    public float _amountBed = FirstBedPrice;
    public float _amountUmb = FirstUmbrellaPrice;
    public float _addAmountBed = 50f;
    public float _addAmountUmb = 5f;

    // Replaces the base step: a second BedSystem is kept, and Instance finds the first.
    protected override void OnCreate()
    {
        if (Utilities.GameSession == 0) SetAmountManually();
    }

    protected override void OnStart()
    {
        _amountBed = FirstBedPrice;
        _amountUmb = FirstUmbrellaPrice;
        LoadData();
    }

    public void LoadData()
    {
        for (var k = 0; k < _bedProfiles.Count; k++)
        {
            var bed = _bedProfiles[k];
            if (bed == null) continue;
            bed._bedAddress = k;
            bed._umbAddress = k;
            bed.InitData();
        }
    }

    /// <summary>First-run prices: 100 for the first bed, one step more for each next one; umbrellas are priced at start.</summary>
    public void SetAmountManually()
    {
        _amountBed = FirstBedPrice;
        _amountUmb = FirstUmbrellaPrice;
        foreach (var bed in _bedProfiles)
        {
            if (bed != null && bed._bedData.Count > 0)
            {
                bed._bedData[0]._currentAmount = _amountBed;
                bed._bedData[0]._totalAmount = _amountBed;
            }
            _amountBed += _addAmountBed;
            if (bed != null && bed._bedData.Count > 1)
            {
                bed._bedData[1]._currentAmount = 0f;
                bed._bedData[1]._totalAmount = 0f;
            }
        }
    }
}
