using Shoreline.Platform;
using Shoreline.Platform.Services;
using Shoreline.Platform.UI;

/// <summary>
/// One upgrade button: what it sells, the step of each purchase, its price label and level bar, and the
/// purchases made so far (kept in the store under the button's object name).
/// </summary>
public class ButtonProfile : Behaviour
{
    public BoosterType _boosterType;
    public float _amountToPay;
    public int _capAdded;
    public float _playerSpeedToAdd;
    public float _collectionSpeed;
    public float _collectionDelay;
    public UiText? _cashText;
    public UiSlider? _sliderBar;
    public int _clickCount;

    /// <summary>The last level: the button is full and no longer takes clicks.</summary>
    public const int MaxLevel = 3;

    public int ButtonStatus
    {
        get => _status.Int(_key.For("Btn_", name), 0);
        set => Engine.Preferences.SetInt(_key.For("Btn_", name), value);
    }

    // the automatic player reads every button's level at every frame
    [NotCopied] private KeptRead _status;
    private NameKey _key;

    // On creation rather than before the first frame: the buttons sit under the closed panel, so their first
    // frame comes one frame after it opens, and that frame would be drawn with the scene's level 0.
    protected override void OnCreate()
    {
        if (ButtonStatus == MaxLevel && GetComponent<UiButton>() is { } button) button.interactable = false;
        _clickCount = ButtonStatus;
        AddDataIntoObj();
    }

    /// <summary>Shows the level of <see cref="_clickCount"/>: the next price, its label and the bar. Level 0 keeps the scene's values.</summary>
    public void AddDataIntoObj()
    {
        if (!TryLevel(_clickCount, out var price, out var label, out var bar)) return;
        _amountToPay = price;
        if (_cashText != null) _cashText.text = label;
        if (_sliderBar != null) _sliderBar.value = bar;
    }

    /// <summary>The price, label and bar value a button shows after <paramref name="purchases"/> purchases; false for 0 and above 3.</summary>
    public static bool TryLevel(int purchases, out float price, out string label, out float bar)
    {
        switch (purchases)
        {
            case 1:
                (price, label, bar) = (3000f, "$3K", 66f);
                return true;
            case 2:
                (price, label, bar) = (5000f, "$5K", 80f);
                return true;
            case 3:
                (price, label, bar) = (8000f, "FULL", 100f);
                return true;
            default:
                (price, label, bar) = (0f, "", 0f);
                return false;
        }
    }
}
