using System.Reflection;
using Nimbo_Systems.Shop_System;
using ProfileScripts;

namespace Shoreline.Tests.Game;

/// <summary>Records every ItemPicked raised while it lives; lets go of the static event when disposed.</summary>
public sealed class PickLog : IDisposable
{
    public PickLog() => StackObjectProfile.ItemPicked += OnPicked;

    public List<(ShopItemType Kind, int Count)> Picks { get; } = new();

    private void OnPicked(ShopItemType kind, int count) => Picks.Add((kind, count));

    public void Dispose() => StackObjectProfile.ItemPicked -= OnPicked;

    /// <summary>Whoever is subscribed to ItemPicked right now.</summary>
    public static List<object?> Subscribers()
    {
        var field = typeof(StackObjectProfile).GetField("ItemPicked", BindingFlags.Static | BindingFlags.NonPublic);
        var handler = (Delegate?)field!.GetValue(null);
        return handler == null ? new List<object?>() : handler.GetInvocationList().Select(d => d.Target).ToList();
    }
}
