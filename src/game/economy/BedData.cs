using Shoreline.Platform;
using Shoreline.Platform.Effects;
using Shoreline.Platform.UI;

namespace ProfileScripts;

/// <summary>One purchasable entry of a bed: index 0 the bed itself, index 1 its umbrella. Filled in by the scene.</summary>
[Serializable]
public class BedData
{
    /// <summary>Shown once bought; the bed entry's mesh carries the bed's occupation system.</summary>
    public GameObject? _meshToShow;

    public UiImage? _fillImage;
    public UiImage? _lockedImage;
    public UiText? _priceText;
    public float _currentAmount;
    public float _totalAmount;
    public bool _isLocked { get => _lock.Locked; set => _lock.Locked = value; }

    private LockFlag _lock;
    public ParticleEffect? _puff;

    /// <summary>Share of the price already paid, 0..1; 0 for an entry without a price.</summary>
    public float PaidFraction => _totalAmount == 0f ? 0f : Math.Clamp((_totalAmount - _currentAmount) / _totalAmount, 0f, 1f);
}
