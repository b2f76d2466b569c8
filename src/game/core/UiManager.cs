/*
 * Switches the game's panels and keeps the wallet label in step with CashData. OnStart shows the
 * tap-to-play panel and the first amount; HideTapToPlayPanel then opens play through GameManager's
 * flag. CashData calls SetUserCash after adding to the wallet, which scrambles the label and
 * leaves SettleCash to write the amount. A panel that is null is skipped, except that AskRestart
 * without a _restartPanel restarts at once.
 */
using GameSystemScripts;
using Shoreline.Platform;
using Shoreline.Platform.Tweening;
using Shoreline.Platform.UI;

namespace Manager;

/// <summary>The screen panels and the wallet label.</summary>
public class UiManager : Singleton<UiManager>
{
    public GameObject? _tapToPlayPanel;
    public GameObject? _gamePlayPanel;
    public GameObject? _levelCompletePanel;
    public GameObject? _levelFailPanel;
    public GameObject? _upgradingPanel;
    public GameObject? _noCashPanel;

    /// <summary>Asks before the HUD's title button leaves the resort for the title screen.</summary>
    public GameObject? _restartPanel;
    public UiText? _cashText;

    private Action? _settleCash;

    protected override void OnStart()
    {
        _tapToPlayPanel?.SetActive(true);
        SetCashText(CashData.Instance._cashYouHave, GameManager.Instance._thousands, GameManager.Instance._millions, GameManager.Instance._billions);
    }

    public void HideTapToPlayPanel()
    {
        GameManager.Instance._canPlayGame = true;
        _tapToPlayPanel?.SetActive(false);
        _gamePlayPanel?.SetActive(true);
        Tween.Kill("TapToPlayText");
        // Only a stored 0 becomes 1, so later starts leave the value as it is.
        if (Utilities.GameSession == 0) Utilities.GameSession = 1;
    }

    /// <summary>Scrambles the wallet label for half a second, then shows the wallet as it is then.</summary>
    public void SetUserCash()
    {
        if (_cashText != null)
        {
            var tween = _cashText.DoText("$$$$", 1.0f, scramble: true).SetId("TextTweenUserCash");
            _cashText.richText = true;
            _ = tween;
        }
        // Two payments 0.2 s apart each schedule a settling, at 0.5 s and 0.7 s; each reads the
        // wallet as it fires, so the last one shows the full sum.
        _settleCash ??= SettleCash;
        Tween.DelayedCall(0.5f, _settleCash);
    }

    private void SettleCash()
    {
        // Ends the 1 s scramble halfway, before the amount is written; left running, it would
        // write over the amount.
        Tween.Complete("TextTweenUserCash");
        var gm = GameManager.Instance;
        SetCashText(CashData.Instance._cashYouHave, gm._thousands, gm._millions, gm._billions);
    }

    public void ShowUpgradePanel() => _upgradingPanel?.SetActive(true);

    public void HideUpgradePanel() => _upgradingPanel?.SetActive(false);

    public void NoCashAvailable()
    {
        HideUpgradePanel();
        _noCashPanel?.SetActive(true);
    }

    public void HideNoCashAvailable() => _noCashPanel?.SetActive(false);

    /// <summary>
    /// Invoke finds its method by this string, so renaming DelayInLevelComplete means changing the
    /// text here too.
    /// </summary>
    public void LevelComplete() => Invoke("DelayInLevelComplete", 4f);

    public void LevelFailed() => Invoke("DelayInLevelFailed", 4f);

    public void RestartGame() => Engine.RequestSceneReload();

    /// <summary>The HUD's title button: asks first (straight back to the title where no panel asks).</summary>
    public void AskRestart()
    {
        if (_restartPanel == null) RestartGame();
        else _restartPanel.SetActive(true);
    }

    public void CancelRestart() => _restartPanel?.SetActive(false);

    public void ConfirmRestart()
    {
        CancelRestart();
        RestartGame();
    }

    private void SetCashText(float _value, int _thousands, int _millions, int _billions)
    {
        AmountFormat.Show(_cashText, _value, _thousands, _millions, _billions);
    }

    private void DelayInLevelComplete() => _levelCompletePanel?.SetActive(true);

    private void DelayInLevelFailed() => _levelFailPanel?.SetActive(true);
}
