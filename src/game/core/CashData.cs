using Manager;

namespace GameSystemScripts;

/// <summary>The wallet. It and the stored "MyCash" change together, by the same amount.</summary>
public class CashData : Singleton<CashData>
{
    public float _cashYouHave;
    public float _utilityCash;

    protected override void OnCreate() => _cashYouHave = Utilities.CashData;

    protected override void OnUpdate() => _utilityCash = _stored.Float(Utilities.CashKey, Utilities.CashDefault);

    private KeptRead _stored;

    public void AddCashIntoPlayerWallet(int _val)
    {
        Utilities.CashData = Utilities.CashData + _val;
        _cashYouHave = _cashYouHave + _val;
        UiManager.Instance.SetUserCash();
    }
}
