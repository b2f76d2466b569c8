using Shoreline.Platform;
using Shoreline.Platform.Tweening;

/// <summary>Takes its own object off a table after a moment; an entry point the scene's assets may bind.</summary>
public class TableObjEnabler : Behaviour
{
    internal TableProfile? _tableProfile;

    public void DisableObject()
    {
        var d = Engine.Random.Range(1.0f, 3.0f);
        Tween.DelayedCall(d, () =>
        {
            if (isRemoved) return;
            gameObject.SetActive(false);
            if (_tableProfile == null) return;
            _tableProfile._tableCount -= 1;
            KeptEarnings.StoreTable(_tableProfile);
        });
    }
}
