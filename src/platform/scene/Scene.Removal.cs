using Shoreline.Platform.Services;

namespace Shoreline.Platform;

/// <summary>Removal: requested during the frame, taken at its end, then the lists are compacted and pooled copies recycled.</summary>
public sealed partial class Scene
{
    internal void RequestRemove(GameObject go)
    {
        if (go.isRemoved || go.removeRequested || go.isTemplate) return;
        go.removeRequested = true;
        _removals.Add(go);
    }

    /// <summary>Removals wait for the end of the frame; without any, no live object is being removed.</summary>
    internal bool HasPendingRemovals => _removals.Count > 0;

    /// <summary>Takes the object out at the end of the frame if it is still being removed then (it sits under a removed one).</summary>
    internal void QueueRemoval(GameObject go) => _removals.Add(go);

    // Each removal takes the hierarchy as it stands when it is applied; what its hooks move out afterwards is
    // still removed with the rest, and what they ask to remove is taken in the same pass.
    private void ApplyRemovals()
    {
        if (_removals.Count == 0) return;
        for (var i = 0; i < _removals.Count; i++)
        {
            var go = _removals[i];
            if (go.isRemoved || !go.isRemoving) continue; // gone already, or moved out from under a removed object again
            var objects = _removing;
            CollectObjects(go, objects);
            var list = RentBuffer();
            for (var j = 0; j < objects.Count; j++)
            {
                var bs = objects[j].behaviours;
                for (var k = 0; k < bs.Count; k++) list.Add(bs[k]);
            }
            for (var j = 0; j < list.Count; j++)
            {
                var b = list[j];
                if (b.activeHooked)
                {
                    b.activeHooked = false;
                    Call(b, Hook.Deactivate);
                }
            }
            for (var j = 0; j < list.Count; j++)
                if (list[j].createdHook && !list[j].isRemoved) Call(list[j], Hook.Remove); // a removed object parented here again: once is enough
            ReturnBuffer(list);
            for (var j = 0; j < objects.Count; j++) MarkRemoved(objects[j]);
            go.transform.Detach();
            for (var j = 1; j < objects.Count; j++)
            {
                var parent = objects[j].transform.parent;
                if (parent != null && !parent.gameObject.isRemoved) objects[j].transform.Detach(); // a hook moved it under a live object
            }
            objects.Clear();
        }
        _removals.Clear();
        _listsDirty = true;
    }

    private static void CollectObjects(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) CollectObjects(children[i].gameObject, into);
    }

    private void MarkRemoved(GameObject go)
    {
        var bs = go.behaviours;
        for (var i = 0; i < bs.Count; i++)
        {
            Routines.StopAll(bs[i]);
            Timers.CancelAll(bs[i]);
        }
        go.isRemoved = true;
        HierarchyChanged();
    }

    private void Compact()
    {
        _listsDirty = false;
        // removed pooled copies go back to their pools once nothing of the scene refers to them
        for (var i = 0; i < _objects.Count; i++)
            if (_objects[i].isRemoved && _objects[i].pooledCopy != null) _recycled.Add(_objects[i]);
        _pendingStarts.RemoveAll(static b => b.isRemoved);
        _all.RemoveAll(static b => b.isRemoved);
        _updates.RemoveAll(static b => b.isRemoved);
        _physicsSteps.RemoveAll(static b => b.isRemoved);
        _lateUpdates.RemoveAll(static b => b.isRemoved);
        if (_objects.RemoveAll(static o => o.isRemoved) > 0) RootsVersion++;
        Ui.Prune();
        Physics.Prune();
        Navigation.Prune();
        if (_recycled.Count == 0) return;
        ObjectPool.Recycle(_recycled);
        _recycled.Clear();
    }

    /// <summary>Takes every object out (a reload replaces this scene).</summary>
    internal void Unload()
    {
        foreach (var go in _objects)
            if (go.transform.parent == null && !go.isRemoved) RequestRemove(go);
        ApplyRemovals();
        Compact();
        Tweens.KillAll();
        IsUnloaded = true;
    }
}
