using Manager;
using Shoreline.Platform;
using Shoreline.Platform.Physics;

/// <summary>The upgrade zone: the attendant walking in opens the upgrade panel. Leaving does nothing.</summary>
public class UpgradingSystem : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.PLAYER)) return;
        UiManager.Instance.ShowUpgradePanel();
        GameManager.Instance._playerController?.StopPlayerForOnce();
    }
}
