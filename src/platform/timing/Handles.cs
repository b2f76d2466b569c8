namespace Shoreline.Platform;

/// <summary>A routine's handle: stale once its routine ended and the slot was reused.</summary>
public readonly record struct RoutineHandle(int Slot, int Version)
{
    public bool IsValid => Version != 0;
}

/// <summary>A timed call's handle.</summary>
public readonly record struct TimerHandle(int Slot, int Version)
{
    public bool IsValid => Version != 0;
}
