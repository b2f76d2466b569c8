using Manager;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Rendering;

namespace ColliderScripts;

/// <summary>
/// The marked square round a bought bed's table: walking into it from any side hands what is carried to the
/// table, as the bed's own volume does; its frame lights up while something is carried.
/// </summary>
public sealed class DeliverySpot : Behaviour
{
    /// <summary>The bed's volume, whose drop this spot makes.</summary>
    internal SingleCollider_BU? _bedZone;

    /// <summary>The frame's parts, coloured <see cref="idle"/> or <see cref="lit"/>.</summary>
    public List<Visual> _frame = new();

    public Color idle = Color.White;
    public Color lit = Color.White;

    public SingleCollider_BU? BedZone => _bedZone;

    /// <summary>Whether the frame shows lit now.</summary>
    public bool isLit { get; private set; }

    private bool _painted;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.PLAYER)) _bedZone?.TakeDrop();
    }

    protected override void OnUpdate()
    {
        var carrying = GameManager.Instance._currentStackCount > 0;
        if (carrying == isLit && _painted) return;
        isLit = carrying;
        _painted = true;
        foreach (var v in _frame) v.color = carrying ? lit : idle;
    }
}
