using GameSystemScripts;
using Manager;
using Shoreline.Platform;
using Shoreline.Platform.UI;

/// <summary>The upgrade panel's click handler: buys one level of the clicked button's booster if the wallet allows it.</summary>
public class UpgradeUiHelp : Behaviour
{
    /// <summary>Bound to every upgrade button, with that button. A wallet equal to the price is enough.</summary>
    public void UpgradeUsingCash(UiButton _btn)
    {
        var profile = _btn.GetComponent<ButtonProfile>();
        if (profile == null) return;
        if (CashData.Instance._cashYouHave < profile._amountToPay)
        {
            UiManager.Instance.NoCashAvailable();
            return;
        }
        // The booster, the charge and the level are kept together: stored apart, a quit in between would
        // leave a booster without its level (bought again, past its cap) or a charge for nothing.
        using (Utilities.SaveTogether())
        {
            PerfomActionAccordingToButton(_btn);
            profile.ButtonStatus = profile.ButtonStatus + 1;
        }
        profile._clickCount += 1;
        profile.AddDataIntoObj();
        if (profile._clickCount == ButtonProfile.MaxLevel && profile.GetComponent<UiButton>() is { } button) button.interactable = false;
    }

    /// <summary>Applies the booster at once and stores it, takes the price shown before the click, and closes the panel.</summary>
    public void PerfomActionAccordingToButton(UiButton _btn)
    {
        var profile = _btn.GetComponent<ButtonProfile>();
        if (profile == null) return;
        var gm = GameManager.Instance;
        switch (profile._boosterType)
        {
            case BoosterType.Capacity:
                gm._maxStackingCapacity += profile._capAdded;
                Utilities.Capacity = Utilities.Capacity + profile._capAdded;
                break;
            case BoosterType.Speed:
                Utilities.MoveSpeed = Utilities.MoveSpeed + profile._playerSpeedToAdd;
                if (gm._playerController is { } pc)
                {
                    pc._moveSpeed += profile._playerSpeedToAdd;
                    pc._startMoveSpeed += profile._playerSpeedToAdd;
                }
                break;
            case BoosterType.CollectSpeed:
                Utilities.CollectSpeed = Utilities.CollectSpeed - profile._collectionSpeed;
                Utilities.CollectDelay = Utilities.CollectDelay - profile._collectionDelay;
                gm._objCollectSpeed = Utilities.CollectSpeed;
                gm._objCollectDelay = Utilities.CollectDelay;
                break;
        }

        var wallet = CashData.Instance;
        wallet._cashYouHave -= profile._amountToPay;
        Utilities.CashData = Utilities.CashData - profile._amountToPay;
        var ui = UiManager.Instance;
        ui.SetUserCash();
        ui.HideUpgradePanel();
        gm._upgradedParticles?.Play();
        Engine.Sound.Play("unlock");
    }
}
