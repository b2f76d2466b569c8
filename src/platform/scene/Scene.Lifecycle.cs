/*
 * Runs the hooks that follow a behaviour's state, with flags on the behaviour recording which have
 * run. Wake does the creating and activating and queues the first start, which RunPendingStarts
 * takes up in a later pass. Activate and Deactivate copy a subtree's behaviours into a rented
 * buffer and recheck each one before its hook, since earlier hooks may have changed it. Before the
 * scene starts no activation hooks run here; Start wakes what is present.
 */
using Shoreline.Platform.Physics;
using Shoreline.Platform.Services;

namespace Shoreline.Platform;

/// <summary>The lifecycle hooks: creation, activation and deactivation as objects and behaviours come and go.</summary>
public sealed partial class Scene
{
    /// <summary>
    /// Call has no case for Update, PhysicsStep or LateUpdate and does nothing if given one;
    /// RunList uses them to name the hook in its log.
    /// </summary>
    private enum Hook { Create, Activate, Deactivate, Start, Update, PhysicsStep, LateUpdate, Remove }

    /// <summary>
    /// Callers check that the object is active first, as creation does not test it. A disabled
    /// behaviour is still created, but not activated or queued.
    /// </summary>
    private void Wake(Behaviour b)
    {
        if (!b.createdHook)
        {
            // Set before the hook, so a hook that leads back here does not create twice, and one
            // that throws is not retried.
            b.createdHook = true;
            b.gameObject.created = true;
            Call(b, Hook.Create);
        }
        // Tested after creation because that hook may disable or remove the behaviour, or have
        // activated it already through a nested call.
        if (b.enabled && !b.activeHooked && !b.isRemoved && b.gameObject.activeInHierarchy)
        {
            b.activeHooked = true;
            Call(b, Hook.Activate);
            // If the activate hook switched the behaviour off again it is still queued;
            // RunPendingStarts then skips it and clears startQueued, so the next activation queues
            // it anew.
            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                _pendingStarts.Add(b);
            }
        }
    }

    internal void Activate(GameObject root)
    {
        if (!IsStarted || _suspend > 0) return;
        var list = RentBuffer();
        Collect(root, list); // taken before the hooks, which may change the hierarchy
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.isRemoved && b.gameObject.activeInHierarchy) Wake(b);
        }
        ReturnBuffer(list);
    }

    internal void Deactivate(GameObject root)
    {
        if (IsStarted)
        {
            var list = RentBuffer();
            Collect(root, list);
            for (var i = 0; i < list.Count; i++)
            {
                var b = list[i];
                // The object's active state must have changed before this call. What a hook has
                // meanwhile switched back on is left alone.
                if (b.activeHooked && !b.gameObject.activeInHierarchy)
                {
                    b.activeHooked = false;
                    Call(b, Hook.Deactivate);
                }
            }
            ReturnBuffer(list);
        }
        StopRoutinesUnder(root); // also while the scene is being built: a routine may already run then
    }

    private List<Behaviour> RentBuffer() => _hookBuffers.Count > 0 ? _hookBuffers.Pop() : new List<Behaviour>();

    private void ReturnBuffer(List<Behaviour> list)
    {
        list.Clear();
        _hookBuffers.Push(list);
    }

    private void StopRoutinesUnder(GameObject go)
    {
        // An active root means a hook reactivated it, so its routines go on.
        if (go.activeInHierarchy) return;
        Routines.StopAllOf(go);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) StopRoutinesUnder(children[i].gameObject);
    }

    /// <summary>
    /// Parents come before children, and inactive objects are included, so callers must filter.
    /// </summary>
    private static void Collect(GameObject go, List<Behaviour> into)
    {
        var bs = go.behaviours;
        for (var i = 0; i < bs.Count; i++) into.Add(bs[i]);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].gameObject, into);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!IsStarted || b.isRemoved || !b.gameObject.activeInHierarchy) return;
        if (b.enabled) Wake(b);
        else if (b.activeHooked)
        {
            b.activeHooked = false;
            Call(b, Hook.Deactivate);
        }
    }

    /// <summary>Builds objects without running their hooks until the outermost call ends (the pool uses it).</summary>
    internal void Suspend() => _suspend++;

    /// <summary>
    /// Pairs with Suspend. After two Suspends the first Resume only lowers the count to 1; the
    /// second reaches 0 and activates the root passed to it, if that is active.
    /// </summary>
    internal void Resume(GameObject? root)
    {
        _suspend--;
        if (_suspend == 0 && root != null && root.activeInHierarchy) Activate(root);
    }

    internal void DispatchTrigger(GameObject go, int kind, Collider other)
    {
        var bs = go.behaviours;
        var count = bs.Count; // a behaviour added by a handler hears from the next step on
        for (var i = 0; i < count; i++)
        {
            var b = bs[i];
            if (!b.enabled || b.isRemoved) continue;
            // Guarded per behaviour, so with CatchExceptions one failing handler does not keep the
            // event from the rest.
            try
            {
                switch (kind)
                {
                    case 0: b.RunTriggerEnter(other); break;
                    case 1: b.RunTriggerStay(other); break;
                    default: b.RunTriggerExit(other); break;
                }
            }
            catch (Exception ex) when (CatchExceptions)
            {
                Engine.Log.Error($"{b} trigger", ex);
            }
        }
    }

    // The frame's own hooks (updates, physics steps, late updates) run through RunList.
    private void Call(Behaviour b, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: b.RunCreate(); break;
                case Hook.Activate: b.RunActivate(); break;
                case Hook.Deactivate: b.RunDeactivate(); break;
                case Hook.Start: b.RunStart(); break;
                case Hook.Remove: b.RunRemove(); break;
            }
        }
        catch (Exception ex) when (CatchExceptions)
        {
            Engine.Log.Error($"{b} {hook}", ex);
        }
    }
}
