using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Platform;

namespace Shoreline.Game.Resort;

/// <summary>
/// Remembers the kind of the last pick, so each slot of the carried column that shows up next takes that
/// kind's look. Slots show a quarter second after their pick, one at a time, so a slot shown late still
/// belongs to the pick just made.
/// </summary>
public sealed class StackKinds : Behaviour
{
    public ShopItemType lastPicked { get; private set; }

    private StaticListening? _picks;

    protected override void OnActivate()
    {
        _picks ??= new StaticListening(() => StackObjectProfile.ItemPicked += Picked, () => StackObjectProfile.ItemPicked -= Picked);
        _picks.Listen();
    }

    protected override void OnDeactivate() => _picks?.LetGo();

    private void Picked(ShopItemType kind, int count)
    {
        // a listener of a scene that is no longer the one running lets go instead
        if (_picks?.LeftBehind(this) ?? !isInRunningScene) return;
        lastPicked = kind;
    }
}
