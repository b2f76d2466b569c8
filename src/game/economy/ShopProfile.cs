using GameSystemScripts;
using Manager;
using Nimbo_Systems.Shop_System;
using Shoreline.Platform;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Tweening;
using Shoreline.Platform.UI;

namespace ProfileScripts;

/// <summary>A shop's purchase: its price, the partial payments, and what it shows once bought.</summary>
public class ShopProfile : Behaviour
{
    public GameObject? _meshToShow;
    public UiImage? _fillImage;
    public UiImage? _lockedImage;
    public UiText? _priceText;
    public float _currentAmount;
    public float _totalAmount;
    public bool _isLocked { get => _lock.Locked; set => _lock.Locked = value; }

    private LockFlag _lock;
    public ParticleEffect? _puff;

    /// <summary>The shop's number, its position in the shop list; set at start, keys its stored entries.</summary>
    public int _address;

    private Action? _pay, _afterPayment, _textTweenDone;

    public int ShopUnlockingSystem
    {
        get => Engine.Preferences.GetInt(Utilities.Key("Shop_", _address), 0);
        set => Engine.Preferences.SetInt(Utilities.Key("Shop_", _address), value);
    }

    public float ShopCurrentCashSystem
    {
        get => Engine.Preferences.GetFloat(Utilities.Key("ShopCash_", _address), 0f);
        set => Engine.Preferences.SetFloat(Utilities.Key("ShopCash_", _address), value);
    }

    public float ShopTotalCashSystem
    {
        get => Engine.Preferences.GetFloat(Utilities.Key("ShopTotalCash_", _address), 0f);
        set => Engine.Preferences.SetFloat(Utilities.Key("ShopTotalCash_", _address), value);
    }

    /// <summary>Share of the price already paid, 0..1; 0 for a shop without a price.</summary>
    public float PaidFraction => _totalAmount == 0f ? 0f : Math.Clamp((_totalAmount - _currentAmount) / _totalAmount, 0f, 1f);

    /// <summary>Restores the shop from the store at start.</summary>
    public void InitData()
    {
        var gm = GameManager.Instance;
        // Saves from before the payment and the flag were kept together: paid off but never flagged.
        if (ShopUnlockingSystem == 0 && Utilities.GameSession != 0 && ShopCurrentCashSystem == 0f && ShopTotalCashSystem > 0f)
            ShopUnlockingSystem = 1;
        if (ShopUnlockingSystem != 0)
        {
            _lockedImage?.gameObject.SetActive(false);
            _fillImage?.gameObject.SetActive(false);
            _priceText?.gameObject.SetActive(false);
            if (_meshToShow != null)
            {
                _meshToShow.transform.localScale = System.Numerics.Vector3.One;
                _meshToShow.SetActive(true);
            }
            _isLocked = false;
            GetComponent<ShopAI>()?.InitiateInvokeWithDelay();
            Engine.Analytics.DesignEvent("Shop Unlocked", 100f);
            return;
        }

        if (Utilities.GameSession != 0)
        {
            _currentAmount = ShopCurrentCashSystem;
            _totalAmount = ShopTotalCashSystem;
            _fillImage?.DoFillAmount(PaidFraction, 0.1f);
        }
        else
        {
            ShopCurrentCashSystem = _currentAmount;
            ShopTotalCashSystem = _totalAmount;
        }
        _meshToShow?.SetActive(false);
        // The fill tween takes its start when it begins running, so it rises from 0.
        if (_fillImage != null) _fillImage.fillAmount = 0f;
        _isLocked = true;
        SettingShopText(ShopCurrentCashSystem, gm._thousands, gm._millions, gm._billions, false);
    }

    /// <summary>Pays whatever the wallet holds, up to the amount due, a moment after the attendant walks in.</summary>
    public void LoadShopData()
    {
        if (!(CashData.Instance._cashYouHave > 0f)) return;
        _pay ??= Pay;
        Tween.DelayedCall(0.05f, _pay);
    }

    private void Pay()
    {
        // Out and back into the zone within the 0.05 s queues a second payment; once the first has
        // bought the shop, the second must not buy it again (a second flag raise and spawning timer).
        if (!_isLocked) return;
        var wallet = CashData.Instance;
        // The payment and the bought flag are kept together: stored apart, a quit in between would
        // leave a shop with nothing due that can never be bought.
        using (Utilities.SaveTogether())
        {
            if (_currentAmount <= wallet._cashYouHave)
            {
                wallet._cashYouHave -= _currentAmount;
                Utilities.CashData = Utilities.CashData - _currentAmount;
                _isLocked = false;
                _currentAmount = 0f;
                ShopUnlockingSystem = ShopUnlockingSystem + 1;
            }
            else
            {
                _currentAmount -= wallet._cashYouHave;
                wallet._cashYouHave = 0f;
                Utilities.CashData = 0f;
            }
            ShopCurrentCashSystem = _currentAmount;
        }

        var fraction = PaidFraction;
        if (!_isLocked)
        {
            _puff?.Play();
            Engine.Sound.Play("unlock");
        }
        _fillImage?.DoFillAmount(fraction, 1f);
        _textTweenDone ??= OnPriceTweenDone;
        if (_priceText != null)
        {
            _priceText.richText = true;
            _priceText.DoText("$$$", 1f, scramble: true).SetId("TextTween").OnComplete(_textTweenDone);
        }
        _afterPayment ??= AfterPayment;
        Tween.DelayedCall(0.5f, _afterPayment);
    }

    private void OnPriceTweenDone()
    {
        if (!_isLocked)
        {
            _lockedImage?.gameObject.SetActive(false);
            _fillImage?.gameObject.SetActive(false);
            _priceText?.gameObject.SetActive(false);
            if (_meshToShow != null)
            {
                _meshToShow.SetActive(true);
                // Pops up from the height the scene gave the mesh.
                _meshToShow.transform.DoScaleY(1f, 0.5f).SetEase(Ease.OutBack);
            }
            GetComponent<ShopAI>()?.InitiateInvokeWithDelay();
        }
        UiManager.Instance.SetUserCash();
    }

    private void AfterPayment()
    {
        // Shared id: this also settles any other shop's price tween started in the last half second.
        Tween.Complete("TextTween");
        var gm = GameManager.Instance;
        SettingShopText(_currentAmount, gm._thousands, gm._millions, gm._billions, false);
    }

    private void SettingShopText(float _value, int _thousands, int _millions, int _billions, bool _canAdd)
    {
        _ = _canAdd;
        AmountFormat.Show(_priceText, _value, _thousands, _millions, _billions);
    }
}
