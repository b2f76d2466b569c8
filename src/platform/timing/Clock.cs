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

    /// <summary>
    /// The longest a frame can be, scaled or not. A longer, infinite or overflowing frame time counts as this
    /// long; a negative or NaN one as nothing. Far beyond any real frame (hosts clamp to what their game wants),
    /// it keeps the counters and the physics backlog well inside their range.
    /// </summary>
    public const float MaxFrameTime = 60f;

    public const long MaxFrameTicks = 60 * TicksPerSecond;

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
        // Held here, not only by the window: the counters must never saturate or wrap, whatever the host passes.
        var unscaled = Math.Min(ToTicks(dt), MaxFrameTicks);
        var scaled = TimeScale == 1f ? unscaled : Math.Min(ToTicks(dt * (double)TimeScale), MaxFrameTicks);
        UnscaledFrameTicks = unscaled;
        FrameTicks = scaled;
        UnscaledTicks = Forward(UnscaledTicks, unscaled);
        Ticks = Forward(Ticks, scaled);
        FrameCount++;
        UnscaledDeltaTime = unscaled / (float)TicksPerSecond;
        DeltaTime = scaled / (float)TicksPerSecond;
    }

    // Time only goes forward: at the end of the counter's range it stays there.
    private static long Forward(long total, long ticks) => total > long.MaxValue - ticks ? long.MaxValue : total + ticks;

    internal float FrameDeltaTime => FrameTicks / (float)TicksPerSecond;
}
