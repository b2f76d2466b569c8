namespace Shoreline.Platform.Services;

/// <summary>Analytics: initialise, then design events with a name and a value. Nothing leaves the machine.</summary>
public interface IAnalytics
{
    void Initialize();
    void DesignEvent(string name, float value);
}

/// <summary>Keeps events in memory (tests, headless runs).</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    public int InitializeCount { get; private set; }
    public List<(string Name, float Value)> Events { get; } = new();

    public void Initialize() => InitializeCount++;

    public void DesignEvent(string name, float value) => Events.Add((name, value));
}
