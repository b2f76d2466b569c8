using ProfileScripts;
using Shoreline.Platform;

/// <summary>
/// The first-run guide: points to the first shop, then to the first bed, and is done for good once the bed
/// is bought. It only watches the two purchases; it takes no part in buying.
/// </summary>
public class TutorialSystem : Behaviour
{
    public GameObject? _mainTutorialObject;
    public ShopProfile? _shopProfile;
    public BedProfile? _bedProfile;
    public GameObject? _shopTutObj;
    public GameObject? _bedTutObj;
    public GameObject? _shopToUnlockBoundary;
    public GameObject? _bedToUnlockBoundary;
    public bool _shopUnlocked;
    public bool _bedUnlocked;

    private bool ShopBought => _shopProfile != null && !_shopProfile._isLocked;

    private bool BedBought => _bedProfile != null && _bedProfile._bedData.Count > 0 && !_bedProfile._bedData[0]._isLocked;

    protected override void OnStart()
    {
        if (Utilities.TutorialSession != 0) return;
        _mainTutorialObject?.SetActive(true);
        if (!_shopUnlocked)
        {
            _shopToUnlockBoundary?.SetActive(true);
            _shopTutObj?.SetActive(true);
        }
        else if (!_bedUnlocked)
        {
            _bedToUnlockBoundary?.SetActive(true);
        }
    }

    // Runs whatever the store says: a later run passes through both steps in its first frame.
    protected override void OnUpdate()
    {
        if (!_shopUnlocked)
        {
            if (!ShopBought) return;
            _shopTutObj?.SetActive(false);
            SwitchToBedUnlockMode();
            _shopUnlocked = true;
        }
        if (_bedUnlocked) return;
        if (!BedBought) return;
        _bedTutObj?.SetActive(false);
        _mainTutorialObject?.SetActive(false);
        Utilities.TutorialSession = 1;
        _bedUnlocked = true;
    }

    public void SwitchToBedUnlockMode()
    {
        _shopToUnlockBoundary?.SetActive(false);
        _bedToUnlockBoundary?.SetActive(true);
        _bedTutObj?.SetActive(true);
    }
}
