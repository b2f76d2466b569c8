using Shoreline.Platform.Services;

namespace Shoreline.Platform;

/// <summary>The frame: its phases in order, and the end of the frame after rendering.</summary>
public sealed partial class Scene
{
    /// <summary>Advances one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (IsUnloaded) return;
        Current = this;
        if (!IsStarted) Start();

        // 1. clock
        Clock.Advance(dt);
        var frameDt = Clock.DeltaTime;

        // 2. pending starts
        RunPendingStarts();

        // 3. physics at a fixed step, at most five a frame; a longer stall is dropped
        _physicsAccumulator += Clock.FrameTicks;
        var steps = 0;
        while (_physicsAccumulator >= Clock.FixedStepTicks && steps < 5)
        {
            _physicsAccumulator -= Clock.FixedStepTicks;
            steps++;
            Clock.DeltaTime = Clock.FixedDeltaTime;
            RunList<PhysicsStepCall>(_physicsSteps);
            Physics.Step(Clock.FixedDeltaTime);
        }
        if (_physicsAccumulator >= Clock.FixedStepTicks) _physicsAccumulator %= Clock.FixedStepTicks;
        LastPhysicsSteps = steps;
        Clock.DeltaTime = frameDt;

        // 4. input is in place; the UI routes it
        Ui.Update(Engine.Input);

        // 5. updates
        RunList<UpdateCall>(_updates);

        // 6. routines, timed calls, navigation, tweens and delayed calls
        GuardedRun(_resumeTimed);
        GuardedRun(_fireTimers);
        Navigation.Update(frameDt);
        GuardedRun(_advanceTweens);

        // 7. late updates
        RunList<LateUpdateCall>(_lateUpdates);
    }

    /// <summary>
    /// Runs the start hooks of every behaviour waiting for its first frame, without advancing the clock or
    /// running anything else. A frame does this first of all; a host that prepares a scene away from the
    /// window's thread may call it there (it starts the scene first if need be), so the first frame has less to do.
    /// </summary>
    public void StartPending()
    {
        if (IsUnloaded) return;
        Current = this;
        if (!IsStarted) Start();
        RunPendingStarts();
    }

    private void RunPendingStarts()
    {
        if (_pendingStarts.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var b in _startBuffer)
            {
                b.startQueued = false;
                if (b.started || b.isRemoved) continue;
                if (b.gameObject.isRemoving)
                {
                    // it may still be moved out from under what is being removed: ask again next frame
                    b.startQueued = true;
                    _pendingStarts.Add(b);
                    continue;
                }
                if (!b.isActiveAndEnabled)
                    continue; // started when it is next activated
                b.started = true;
                Call(b, Hook.Start);
            }
            _startBuffer.Clear();
        }
    }

    /// <summary>The end of the frame, after rendering: end-of-frame routines resume and removals take effect.</summary>
    public void EndFrame()
    {
        if (IsUnloaded) return;
        GuardedRun(_resumeEndOfFrame);
        ApplyRemovals();
        Engine.Input.EndFrame();
        if (_listsDirty) Compact();
    }

    /// <summary>Steps a frame and ends it: what a headless host does.</summary>
    public void Frame(float dt)
    {
        Step(dt);
        EndFrame();
    }

    // One loop per hook (the struct picks it when the loop is compiled); whether a behaviour may run is kept on
    // it while the scene's structure stays, so the loop reads the behaviour only.
    private void RunList<THook>(List<Behaviour> list) where THook : struct, IHookCall
    {
        var count = list.Count; // added during this phase: not in this phase
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.started || !b.isActiveAndEnabled) continue;
            try
            {
                default(THook).Run(b);
            }
            catch (Exception ex) when (CatchExceptions)
            {
                Engine.Log.Error($"{b} {default(THook).Hook}", ex);
            }
        }
    }

    private interface IHookCall
    {
        Hook Hook { get; }
        void Run(Behaviour b);
    }

    private readonly struct UpdateCall : IHookCall
    {
        public Hook Hook => Hook.Update;
        public void Run(Behaviour b) => b.RunUpdate();
    }

    private readonly struct PhysicsStepCall : IHookCall
    {
        public Hook Hook => Hook.PhysicsStep;
        public void Run(Behaviour b) => b.RunPhysicsStep();
    }

    private readonly struct LateUpdateCall : IHookCall
    {
        public Hook Hook => Hook.LateUpdate;
        public void Run(Behaviour b) => b.RunLateUpdate();
    }

    // With CatchExceptions a throwing routine, timed call or tween callback is logged and skipped; the rest of its pass runs.
    private bool CatchScheduled(Exception ex)
    {
        if (!CatchExceptions) return false;
        Engine.Log.Error("scheduled call", ex);
        return true;
    }

    private void GuardedRun(Action phase)
    {
        try
        {
            phase();
        }
        catch (Exception ex) when (CatchExceptions)
        {
            Engine.Log.Error("scheduled call", ex);
        }
    }
}
