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
            _firstRemovedBehaviour = FirstRemoved(_firstRemovedBehaviour, _all, bs[i], bs[i].allIndex);
        }
        _firstRemovedObject = FirstRemoved(_firstRemovedObject, _objects, go, go.sceneIndex);
        go.isRemoved = true;
        HierarchyChanged();
    }

    // The earlier of the two positions; one it cannot vouch for (not where the list holds it) means all of the list.
    private static int FirstRemoved<T>(int first, List<T> list, T item, int index) where T : class =>
        (uint)index < (uint)list.Count && ReferenceEquals(list[index], item) ? Math.Min(first, index) : 0;

    private void Compact()
    {
        _listsDirty = false;
        var firstObject = Math.Min(_firstRemovedObject, _objects.Count);
        var firstBehaviour = Math.Min(_firstRemovedBehaviour, _all.Count);
        _firstRemovedObject = _firstRemovedBehaviour = int.MaxValue;
        // removed pooled copies go back to their pools once nothing of the scene refers to them
        for (var i = firstObject; i < _objects.Count; i++)
            if (_objects[i].isRemoved && _objects[i].pooledCopy != null) _recycled.Add(_objects[i]);
        _pendingStarts.RemoveAll(static b => b.isRemoved);
        CompactFrom(_all, firstBehaviour, static (b, i) => b.allIndex = i, static b => b.isRemoved);
        _updates.RemoveAll(static b => b.isRemoved);
        _physicsSteps.RemoveAll(static b => b.isRemoved);
        _lateUpdates.RemoveAll(static b => b.isRemoved);
        if (CompactFrom(_objects, firstObject, static (o, i) => o.sceneIndex = i, static o => o.isRemoved) > 0) RootsVersion++;
        Ui.Prune();
        Physics.Prune();
        Navigation.Prune();
        if (_recycled.Count == 0) return;
        ObjectPool.Recycle(_recycled);
        _recycled.Clear();
    }

    // List.RemoveAll from a position on, telling each kept item where it now sits; how many went.
    private static int CompactFrom<T>(List<T> list, int first, Action<T, int> placed, Func<T, bool> removed)
    {
        var n = list.Count;
        var w = first;
        for (var r = first; r < n; r++)
        {
            var item = list[r];
            if (removed(item)) continue;
            if (w != r)
            {
                list[w] = item;
                placed(item, w);
            }
            w++;
        }
        list.RemoveRange(w, n - w);
        return n - w;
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
