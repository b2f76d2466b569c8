using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Physics;

namespace ColliderScripts;

/// <summary>A shop's unlock zone: the attendant walking in pays towards a locked shop.</summary>
public class ShopCollider : Behaviour
{
    public ShopProfile? _shopProfile;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_shopProfile != null && _shopProfile._isLocked && other.gameObject.CompareTag(Tags.PLAYER))
            _shopProfile.LoadShopData();
    }
}
