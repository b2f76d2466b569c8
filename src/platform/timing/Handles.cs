namespace Shoreline.Platform;

/// <summary>
/// A routine's handle: (slot, version) in the scheduler that made it. It matches nothing of another scheduler
/// (a reloaded scene's), and is stale once its routine ended and the slot was reused.
/// </summary>
public readonly record struct RoutineHandle
{
    internal RoutineHandle(RoutineScheduler scheduler, int slot, int version)
    {
        Scheduler = scheduler;
        Slot = slot;
        Version = version;
    }

    internal RoutineScheduler? Scheduler { get; }
    public int Slot { get; }
    public int Version { get; }
    public bool IsValid => Version != 0;
}

/// <summary>A timed call's handle, matched the same way as a routine's.</summary>
public readonly record struct TimerHandle
{
    internal TimerHandle(TimerScheduler scheduler, int slot, int version)
    {
        Scheduler = scheduler;
        Slot = slot;
        Version = version;
    }

    internal TimerScheduler? Scheduler { get; }
    public int Slot { get; }
    public int Version { get; }
    public bool IsValid => Version != 0;
}
