/*
 * Runs one theory over a table of endings. A first behaviour starts routines that wait for the end
 * of the frame, one frame passes, the ending named by the test case is applied, and three more
 * frames run. Only then does a second behaviour start its own wait, and the next frame is split
 * into Step and EndFrame to show in which half that wait resumes. Log entries carry the frame
 * number, so a resume in the wrong frame fails as well as a missing one.
 */
using System.Collections;
using Shoreline.Platform;
using Shoreline.Platform.Services;

namespace Shoreline.Tests.Platform.Timing;

/// <summary>
/// The end-of-frame pass is skipped while no routine waits for it: however the routines that waited before
/// stop waiting (finish, wait for something else, are stopped, lose their object, throw), one that waits
/// later still resumes at the end of its frame, and one that still waits does too.
/// </summary>
[Collection("Scene")]
public sealed class EndOfFrameWaitTests
{
    private const float Dt = Fixture.Dt;

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> log = new();

        private int Frame => scene.Clock.FrameCount;

        public IEnumerator EndTwiceThenFinish()
        {
            yield return Wait.EndOfFrame;
            log.Add($"end 1@{Frame}");
            yield return Wait.EndOfFrame;
            log.Add($"end 2@{Frame}");
        }

        /// <summary>
        /// Leaves the end-of-frame wait without finishing: after one resume the routine stays alive
        /// on next-frame waits only.
        /// </summary>
        public IEnumerator EndThenNextFrames()
        {
            yield return Wait.EndOfFrame;
            log.Add($"end@{Frame}");
            while (true) yield return null;
        }

        public IEnumerator EndForever()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                log.Add($"forever@{Frame}");
            }
        }

        public IEnumerator EndThenThrow()
        {
            yield return Wait.EndOfFrame;
            throw new InvalidOperationException("thrown at the end of the frame");
        }

        /// <summary>
        /// Never waits for the end of the frame, so its finish must not end the pass for the
        /// EndForever routine started beside it.
        /// </summary>
        public IEnumerator TwoFramesThenFinish()
        {
            yield return null;
            yield return null;
        }

        public IEnumerator LateWaiter()
        {
            yield return Wait.EndOfFrame;
            log.Add($"late@{Frame}");
        }
    }

    /// <summary>
    /// An ending that the test has no case for runs EndForever unstopped, and then fails the last
    /// assertion unless it is added to keeps.
    /// </summary>
    public static TheoryData<string> Endings => new()
    {
        "finishes", "waits for the next frames", "is stopped", "its object is removed", "throws", "stopped and started again",
        "one of two stopped", "a routine not waiting for it finishes meanwhile",
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_later_waiter_resumes_at_the_end_of_its_frame_however_the_earlier_ones_stopped_waiting(string ending)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        scene.CatchExceptions = true;
        var first = scene.Add<Waiter>("First");
        var later = scene.Add<Waiter>("Later");
        scene.Frame(Dt);

        var handle = first.StartRoutine(ending switch
        {
            "finishes" => first.EndTwiceThenFinish(),
            "waits for the next frames" => first.EndThenNextFrames(),
            "throws" => first.EndThenThrow(),
            _ => first.EndForever(),
        });
        if (ending == "one of two stopped") first.StartRoutine(first.EndTwiceThenFinish());
        if (ending == "a routine not waiting for it finishes meanwhile") first.StartRoutine(first.TwoFramesThenFinish());
        // Brings the end-of-frame waiters to their first resume, so EndForever is already in a
        // repeated wait when it is stopped below.
        scene.Frame(Dt);
        var keeps = ending is "stopped and started again" or "a routine not waiting for it finishes meanwhile"; // still waiting at the end
        switch (ending)
        {
            case "is stopped": first.StopRoutine(handle); break;
            case "its object is removed": first.gameObject.Remove(); break;
            case "stopped and started again":
                first.StopRoutine(handle);
                first.StartRoutine(first.EndForever());
                break;
            case "one of two stopped": first.StopRoutine(handle); break;
        }
        // EndTwiceThenFinish has its second resume in the first of these frames, which leaves two
        // with no waiter unless keeps is set.
        for (var i = 0; i < 3; i++)
        {
            scene.Frame(Dt);
            if (keeps) Assert.Contains($"forever@{scene.Clock.FrameCount}", first.log); // at every end of frame
        }

        later.StartRoutine(later.LateWaiter());
        // Step raises the frame count by one, so this is the number the late entry must carry.
        var frame = scene.Clock.FrameCount + 1;
        scene.Step(Dt);
        Assert.Empty(later.log); // not before the end of the frame
        scene.EndFrame();
        Assert.Equal(new[] { $"late@{frame}" }, later.log);
        if (keeps) Assert.Contains($"forever@{frame}", first.log);
        else Assert.DoesNotContain($"forever@{frame}", first.log);
    }
}
