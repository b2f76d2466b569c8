namespace Shoreline.Platform;

/// <summary>
/// Scene time kept in integer ticks so long sessions do not drift. 3,600,000 ticks a second make
/// 1/60, 1/120, 1/144, 1/240 and 1/300 s and every millisecond exact.
/// </summary>
public sealed class Clock
{
    public const long TicksPerSecond = 3_600_000;
    public const long FixedStepTicks = TicksPerSecond / 60;
    public const float FixedDeltaTime = 1f / 60f;

    /// <summary>Scaled time since the scene started.</summary>
    public long Ticks { get; private set; }

    /// <summary>Unscaled time since the scene started.</summary>
    public long UnscaledTicks { get; private set; }

    public long FrameTicks { get; private set; }
    public long UnscaledFrameTicks { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>Scaled frame time in seconds (the fixed step while physics runs).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;

    public float Time => Ticks / (float)TicksPerSecond;
    public double TimeAsDouble => Ticks / (double)TicksPerSecond;
    public float UnscaledTime => UnscaledTicks / (float)TicksPerSecond;

    public static long ToTicks(float seconds) =>
        seconds <= 0f || float.IsNaN(seconds) ? 0 : (long)Math.Round(seconds * (double)TicksPerSecond);

    public static long ToTicks(double seconds) =>
        seconds <= 0 || double.IsNaN(seconds) ? 0 : (long)Math.Round(seconds * TicksPerSecond);

    internal void Advance(float dt)
    {
        var unscaled = ToTicks(dt);
        var scaled = TimeScale == 1f ? unscaled : ToTicks(dt * (double)TimeScale);
        UnscaledFrameTicks = unscaled;
        FrameTicks = scaled;
        UnscaledTicks += unscaled;
        Ticks += scaled;
        FrameCount++;
        UnscaledDeltaTime = unscaled / (float)TicksPerSecond;
        DeltaTime = scaled / (float)TicksPerSecond;
    }

    internal float FrameDeltaTime => FrameTicks / (float)TicksPerSecond;
}
