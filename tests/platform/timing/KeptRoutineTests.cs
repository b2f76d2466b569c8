/*
 * Compares Counting, a hand-written routine object that is kept and started again, with the
 * iterator Fresh, which goes through the same waits. Both write to their host's log with frame
 * numbers counted from the start of the run, so equal logs mean the same steps in the same frames.
 * NewHost resets the engine each time, so the reference run is played to its end before the second
 * host is made. Two further tests cover refused starts and reuse through RoutinePool.
 */
using System.Collections;
using Shoreline.Platform;

namespace Shoreline.Tests.Platform.Timing;

/// <summary>A routine object started again behaves like a fresh iterator, whatever ended its last run.</summary>
[Collection("Scene")]
public sealed class KeptRoutineTests
{
    public enum Ending { RanOut, ByHandle, ByName, AllOfOwner, Deactivated, Threw }

    /// <summary>Counts to <see cref="n"/>: a wait, an end-of-frame wait and a next-frame wait per round.</summary>
    private sealed class Counting : Routine
    {
        private readonly Host _host;
        /// <summary>
        /// _state tells which wait the run resumes from: 0 none yet, 1 the timed wait, 2 the end of
        /// the frame, 3 the next frame. _i is the current round, from 0.
        /// </summary>
        private int _state, _i;
        public int n;
        public bool throwAtStart;

        public Counting(Host host) => _host = host;

        /// <summary>
        /// Without this a restart would go on from the old position: a run of 2 ends with _state 3
        /// and _i 2, so the next MoveNext with n = 3 would raise _i to 3 and log done at once.
        /// </summary>
        public override void Reset()
        {
            _state = 0;
            _i = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    if (throwAtStart) throw new InvalidOperationException("boom");
                    _host.Log($"begin {n}");
                    break;
                case 1:
                    _host.Log($"waited {_i}");
                    Current = Wait.EndOfFrame;
                    _state = 2;
                    return true;
                case 2:
                    _host.Log($"end of frame {_i}");
                    Current = null;
                    _state = 3;
                    return true;
                case 3:
                    _i++;
                    break;
            }
            // Reached only from states 0 and 3, so n = 0 logs begin and done with no wait between
            // them.
            if (_i >= n)
            {
                _host.Log("done");
                return false;
            }
            Current = Wait.Seconds(0.1f);
            _state = 1;
            return true;
        }
    }

    private sealed class Host : Behaviour
    {
        public readonly List<string> log = new();
        public int startFrame;
        public Counting? kept;

        public void Log(string what) => log.Add($"{what}@{scene.Clock.FrameCount - startFrame}");

        public IEnumerator Fresh(int n)
        {
            Log($"begin {n}");
            for (var i = 0; i < n; i++)
            {
                yield return Wait.Seconds(0.1f);
                Log($"waited {i}");
                yield return Wait.EndOfFrame;
                Log($"end of frame {i}");
                yield return null;
            }
            Log("done");
        }

        public RoutineHandle StartKept(int n)
        {
            kept ??= new Counting(this);
            // n and startFrame must be set before the start, since the first MoveNext logs with
            // both.
            kept.n = n;
            startFrame = scene.Clock.FrameCount;
            return StartRoutine(kept, "Counting");
        }
    }

    private static Host NewHost(out Scene scene)
    {
        Engine.Reset();
        scene = Fixture.NewScene();
        scene.CatchExceptions = true;
        var host = scene.Add<Host>("H");
        scene.Frames(2);
        return host;
    }

    [Theory]
    [InlineData(Ending.RanOut)]
    [InlineData(Ending.ByHandle)]
    [InlineData(Ending.ByName)]
    [InlineData(Ending.AllOfOwner)]
    [InlineData(Ending.Deactivated)]
    [InlineData(Ending.Threw)]
    public void A_routine_started_again_runs_like_a_fresh_one(Ending ending)
    {
        var fresh = NewHost(out var freshScene);
        fresh.startFrame = freshScene.Clock.FrameCount;
        fresh.StartRoutine(fresh.Fresh(3));
        freshScene.Frames(200);

        var host = NewHost(out var scene);
        host.kept = new Counting(host) { throwAtStart = ending == Ending.Threw };
        // Each round takes at least one frame through its next-frame wait, so 50 rounds cannot
        // finish in 45 frames and the run is cut off partway. With Threw it ends at its first
        // MoveNext instead.
        var first = host.StartKept(ending == Ending.RanOut ? 2 : 50);
        scene.Frames(ending == Ending.RanOut ? 200 : 45);
        switch (ending)
        {
            case Ending.ByHandle: Assert.True(host.StopRoutine(first)); break;
            case Ending.ByName: host.StopRoutine("Counting"); break;
            case Ending.AllOfOwner: host.StopAllRoutines(); break;
            // Switching the object back on must not revive the run: the checks below still expect
            // it to have ended.
            case Ending.Deactivated:
                host.gameObject.SetActive(false);
                scene.Frame(Fixture.Dt);
                host.gameObject.SetActive(true);
                break;
        }
        Assert.False(host.kept.isRunning);
        Assert.False(scene.Routines.IsRunning(first));

        host.kept.throwAtStart = false;
        host.log.Clear();
        var second = host.StartKept(3);
        Assert.True(host.kept.isRunning);
        Assert.NotEqual(first, second);
        // the old run's handle is stale: it neither reports nor stops the new run
        Assert.False(host.StopRoutine(first));
        scene.Frames(200);

        Assert.Equal(fresh.log, host.log);
        Assert.False(host.kept.isRunning);
    }

    [Fact]
    public void A_running_routine_cannot_be_started_twice_and_a_refused_start_leaves_it_free()
    {
        var host = NewHost(out var scene);
        host.StartKept(5);
        Assert.Throws<InvalidOperationException>(() => host.StartKept(5));
        Assert.Equal(1, scene.Routines.Count);
        host.StopAllRoutines();

        // An inactive host refuses with an invalid handle, not an exception, and the kept object
        // must not be left marked as running.
        host.gameObject.SetActive(false);
        Assert.False(host.StartKept(5).IsValid);
        Assert.False(host.kept!.isRunning);
    }

    [Fact]
    public void A_pool_reuses_only_routines_that_are_not_running()
    {
        var host = NewHost(out var scene);
        var pool = new RoutinePool<Counting>(() => new Counting(host));
        var a = pool.Take();
        a.n = 1;
        host.StartRoutine(a);
        var b = pool.Take();
        Assert.NotSame(a, b);
        Assert.Same(b, pool.Take()); // b was never started
        scene.Frames(100); // a has run out
        // The finished routine is handed out again, and the count of 2 shows that no third one was
        // made.
        Assert.Same(a, pool.Take());
        Assert.Equal(2, pool.Count);
    }
}
