/*
 * Gives the timing tests routines and calls that note the frame they ran in, through the log, the
 * tick count or resumedFrame. The tests reach most of them by string, so a renamed method still
 * compiles and fails only when it is started. Log texts are compared literally, and the part after
 * "@" is parsed as a frame number.
 */
using System.Collections;
using Shoreline.Platform;

namespace Shoreline.Tests.Platform.Timing;

/// <summary>Routines and timed calls to start by name, recording when they ran.</summary>
public sealed class Runner : Behaviour
{
    public readonly List<string> log = new();
    /// <summary>
    /// Stays -1 until a timed wait has resumed, which lets tests tell "not yet" from any frame
    /// number.
    /// </summary>
    public int resumedFrame = -1;
    public int ticks;

    private int Frame => scene.Clock.FrameCount;

    private IEnumerator WaitFor(float seconds)
    {
        yield return Wait.Seconds(seconds);
        resumedFrame = Frame;
    }

    private IEnumerator WaitForRealtime(float seconds)
    {
        yield return Wait.SecondsRealtime(seconds);
        resumedFrame = Frame;
    }

    private IEnumerator Pickup()
    {
        log.Add("picked up");
        yield return null;
        log.Add($"after@{Frame}");
    }

    private IEnumerator CountTo(int n)
    {
        for (var i = 0; i < n; i++)
        {
            log.Add($"count {i}@{Frame}");
            yield return null;
        }
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            // Counts the step inside the start call too, so after two frames a loop stands at 3.
            ticks++;
            yield return null;
        }
    }

    private IEnumerator Other()
    {
        while (true)
        {
            log.Add($"other@{Frame}");
            yield return null;
        }
    }

    public IEnumerator Labelled(string label)
    {
        while (true)
        {
            log.Add($"{label}@{Frame}");
            yield return null;
        }
    }

    private IEnumerator ToEndOfFrame()
    {
        log.Add("step");
        yield return Wait.EndOfFrame;
        log.Add("end of frame");
        yield return null;
        log.Add("next frame");
    }

    private void Ping() => log.Add($"ping@{Frame}");

    private void Pong() => log.Add($"pong@{Frame}");
}
