using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Rendering;

namespace Shoreline.Game.Resort;

/// <summary>
/// Remembers the kind of the last pick, so each slot of the carried column that shows up next takes that
/// kind's look. Slots show a quarter second after their pick, one at a time, so a slot shown late still
/// belongs to the pick just made.
/// </summary>
public sealed class StackKinds : Behaviour
{
    public ShopItemType lastPicked { get; private set; }

    protected override void OnActivate() => StackObjectProfile.ItemPicked += Picked;

    protected override void OnDeactivate() => StackObjectProfile.ItemPicked -= Picked;

    private void Picked(ShopItemType kind, int count)
    {
        // a listener of a scene that is no longer the one running lets go instead
        if (isRemoved || scene.IsUnloaded || scene != Scene.Current)
        {
            StackObjectProfile.ItemPicked -= Picked;
            return;
        }
        lastPicked = kind;
    }
}

/// <summary>One slot of the carried column: a tray in its kind's shop colour holding that kind's item.</summary>
public sealed class StackSlotLook : Behaviour
{
    public StackKinds? kinds;
    public Visual? tray;

    /// <summary>The look of each kind, at the kind's number; null for a kind no shop sells.</summary>
    public GameObject?[] looks = System.Array.Empty<GameObject?>();

    public Color[] trayColors = System.Array.Empty<Color>();

    public ShopItemType shown { get; private set; }

    protected override void OnActivate()
    {
        if (kinds == null) return;
        shown = kinds.lastPicked;
        var k = (int)shown;
        for (var i = 0; i < looks.Length; i++) looks[i]?.SetActive(i == k);
        if (tray != null && k < trayColors.Length) tray.color = trayColors[k];
    }
}
