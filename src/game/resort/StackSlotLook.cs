using Nimbo_Systems.Shop_System;
using Shoreline.Platform;
using Shoreline.Platform.Rendering;

namespace Shoreline.Game.Resort;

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
