using ColliderScripts;
using GameSystemScripts;
using Manager;
using Shoreline.Platform;
using Shoreline.Platform.Tweening;

namespace ProfileScripts;

/// <summary>A sun bed and its umbrella: their prices, the part payments, and what they show once bought.</summary>
public class BedProfile : Behaviour
{
    /// <summary>Exactly two entries: 0 the bed, 1 its umbrella.</summary>
    public List<BedData> _bedData = new();

    /// <summary>Kept for the scene; customers walk to the bed's occupation system instead.</summary>
    public Transform? arrivalPosition;

    public Transform? sleepPosition;

    /// <summary>The bed's cash pile: the table throws its bundles onto it.</summary>
    public CashCollectionCollider? _cashPile;

    /// <summary>The bed's number, its position in the bed list; set at start, keys its stored entries.</summary>
    public int _bedAddress;

    public int _umbAddress;

    private Action? _payBed, _payUmb, _bedTextDone, _umbTextDone, _afterBedPayment, _afterUmbPayment;

    public int BedUnlockingSystem
    {
        get => Engine.Preferences.GetInt(Utilities.Key("Bed_", _bedAddress), 0);
        set => Engine.Preferences.SetInt(Utilities.Key("Bed_", _bedAddress), value);
    }

    public int UmbUnlockingSystem
    {
        get => Engine.Preferences.GetInt(Utilities.Key("Umb_", _umbAddress), 0);
        set => Engine.Preferences.SetInt(Utilities.Key("Umb_", _umbAddress), value);
    }

    public float BedCurrentCashSystem
    {
        get => Engine.Preferences.GetFloat(Utilities.Key("BedCash_", _bedAddress), 0f);
        set => Engine.Preferences.SetFloat(Utilities.Key("BedCash_", _bedAddress), value);
    }

    public float BedTotalCashSystem
    {
        get => Engine.Preferences.GetFloat(Utilities.Key("BedTotalCash_", _bedAddress), 0f);
        set => Engine.Preferences.SetFloat(Utilities.Key("BedTotalCash_", _bedAddress), value);
    }

    /// <summary>Restores both entries from the store at start: the bed first, then its umbrella.</summary>
    public void InitData()
    {
        var gm = GameManager.Instance;
        if (_bedData.Count > 0)
        {
            var bed = _bedData[0];
            // Saves from before the payment and the flag were kept together: paid off but never flagged.
            if (BedUnlockingSystem == 0 && Utilities.GameSession != 0 && BedCurrentCashSystem == 0f && BedTotalCashSystem > 0f)
                BedUnlockingSystem = 1;
            if (BedUnlockingSystem != 0)
            {
                ShowBought(bed);
            }
            else
            {
                if (Utilities.GameSession != 0)
                {
                    bed._currentAmount = BedCurrentCashSystem;
                    bed._totalAmount = BedTotalCashSystem;
                    bed._fillImage?.DoFillAmount(bed.PaidFraction, 0.1f);
                }
                else
                {
                    BedCurrentCashSystem = bed._currentAmount;
                    BedTotalCashSystem = bed._totalAmount;
                }
                bed._meshToShow?.SetActive(false);
                // The fill tween takes its start when it begins running, so it rises from 0.
                if (bed._fillImage != null) bed._fillImage.fillAmount = 0f;
                bed._isLocked = true;
                SettingBedText(BedCurrentCashSystem, gm._thousands, gm._millions, gm._billions, true);
            }
        }

        if (_bedData.Count > 1)
        {
            var umb = _bedData[1];
            if (UmbUnlockingSystem != 0)
            {
                ShowBought(umb);
            }
            else
            {
                umb._meshToShow?.SetActive(false);
                if (umb._fillImage != null) umb._fillImage.fillAmount = 0f;
                umb._isLocked = true;
                SettingUmbText(BedSystem.Instance._amountUmb, gm._thousands, gm._millions, gm._billions, true);
            }
        }
    }

    private static void ShowBought(BedData e)
    {
        e._lockedImage?.gameObject.SetActive(false);
        e._fillImage?.gameObject.SetActive(false);
        e._priceText?.gameObject.SetActive(false);
        if (e._meshToShow != null)
        {
            // Bought in an earlier run: at full height (an appear effect on the mesh still plays as it shows).
            e._meshToShow.transform.localScale = System.Numerics.Vector3.One;
            e._meshToShow.SetActive(true);
        }
        e._isLocked = false;
    }

    /// <summary>Pays whatever the wallet holds, up to the amount due on entry <paramref name="_index"/>, a moment after the attendant walks in.</summary>
    public void LoadBedData(int _index)
    {
        if (!(CashData.Instance._cashYouHave > 0f)) return;
        if (_index == 0)
        {
            _payBed ??= () => Pay(0);
            Tween.DelayedCall(0.05f, _payBed);
        }
        else if (_index == 1)
        {
            _payUmb ??= () => Pay(1);
            Tween.DelayedCall(0.05f, _payUmb);
        }
    }

    private void Pay(int _index)
    {
        if (_index >= _bedData.Count) return;
        var e = _bedData[_index];
        // Out and back into the zone within the 0.05 s queues a second payment; once the first has
        // bought the entry, the second must not buy it again (a second flag raise and puff).
        if (!e._isLocked) return;
        var wallet = CashData.Instance;
        // The payment and the bought flag are kept together: stored apart, a quit before the label settles
        // would leave an entry paid off but locked for good.
        using (Utilities.SaveTogether())
        {
            if (wallet._cashYouHave >= e._currentAmount)
            {
                wallet._cashYouHave -= e._currentAmount;
                Utilities.CashData = Utilities.CashData - e._currentAmount;
                e._currentAmount = 0f;
                e._isLocked = false;
                if (_index == 0) BedUnlockingSystem = BedUnlockingSystem + 1;
                else UmbUnlockingSystem = UmbUnlockingSystem + 1;
            }
            else
            {
                e._currentAmount -= wallet._cashYouHave;
                wallet._cashYouHave = 0f;
                Utilities.CashData = 0f;
            }
            if (_index == 0) BedCurrentCashSystem = e._currentAmount;
        }

        var fraction = e.PaidFraction;
        if (!e._isLocked)
        {
            e._puff?.Play();
            Engine.Sound.Play("unlock");
        }
        e._fillImage?.DoFillAmount(fraction, 1f);
        if (e._priceText != null)
        {
            e._priceText.richText = true;
            Action done = _index == 0 ? _bedTextDone ??= () => OnPriceTweenDone(0) : _umbTextDone ??= () => OnPriceTweenDone(1);
            e._priceText.DoText("$$$", 1f, scramble: true).SetId("TextTweenBed").OnComplete(done);
        }
        Action after = _index == 0 ? _afterBedPayment ??= () => AfterPayment(0) : _afterUmbPayment ??= () => AfterPayment(1);
        Tween.DelayedCall(0.5f, after);
    }

    private void OnPriceTweenDone(int _index)
    {
        var e = _bedData[_index];
        if (!e._isLocked)
        {
            e._lockedImage?.gameObject.SetActive(false);
            e._fillImage?.gameObject.SetActive(false);
            e._priceText?.gameObject.SetActive(false);
            // Only shown: a pop-in is the scene's, through the appear effect on the mesh.
            if (e._meshToShow is { activeSelf: false } mesh) mesh.SetActive(true);
        }
        UiManager.Instance.SetUserCash();
    }

    private void AfterPayment(int _index)
    {
        // Shared id: this also settles any other bed's or umbrella's price tween started in the last half second.
        Tween.Complete("TextTweenBed");
        var e = _bedData[_index];
        // Without a label there was no tween to finish: the view follows now.
        if (e._priceText == null) OnPriceTweenDone(_index);
        var gm = GameManager.Instance;
        if (_index == 0) SettingBedText(e._currentAmount, gm._thousands, gm._millions, gm._billions, false);
        else SettingUmbText(e._currentAmount, gm._thousands, gm._millions, gm._billions, false);
    }

    private void SettingBedText(float _value, int _thousands, int _millions, int _billions, bool _canAdd)
    {
        _ = _canAdd;
        if (_bedData.Count > 0) AmountFormat.Show(_bedData[0]._priceText, _value, _thousands, _millions, _billions);
    }

    private void SettingUmbText(float _value, int _thousands, int _millions, int _billions, bool _canAdd)
    {
        if (_bedData.Count < 2) return;
        var umb = _bedData[1];
        AmountFormat.Show(umb._priceText, _value, _thousands, _millions, _billions);
        if (_canAdd)
        {
            umb._currentAmount = _value;
            umb._totalAmount = _value;
            var system = BedSystem.Instance;
            system._amountUmb += system._addAmountUmb;
        }
    }
}
