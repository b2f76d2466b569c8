using Shoreline.Platform;

/// <summary>
/// A behaviour's hold on static events: taken while it is active, let go when it is deactivated, and let go
/// instead of acting when an event reaches it from a scene that is no longer the one running (static events
/// outlive their scenes).
/// </summary>
public sealed class StaticListening(Action listen, Action letGo)
{
    private bool _listening;

    /// <summary>Takes hold of the events (from the owner's activation); a second call does nothing.</summary>
    public void Listen()
    {
        if (_listening) return;
        listen();
        _listening = true;
    }

    /// <summary>Lets go of the events (from the owner's deactivation).</summary>
    public void LetGo()
    {
        if (!_listening) return;
        letGo();
        _listening = false;
    }

    /// <summary>True, having let go, when <paramref name="owner"/>'s scene is no longer the one running: the owner must not act.</summary>
    public bool LeftBehind(Behaviour owner)
    {
        if (owner.isInRunningScene) return false;
        LetGo();
        return true;
    }
}
