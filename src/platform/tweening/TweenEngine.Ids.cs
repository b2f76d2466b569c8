using System.Runtime.InteropServices;

namespace Shoreline.Platform.Tweening;

/// <summary>
/// The chains of tweens sharing an id, oldest first, so lookups by id look at those tweens only; and the chain of
/// each target object's tweens, so ending an object's tweens looks at nothing else.
/// </summary>
public sealed partial class TweenEngine
{
    internal void SetId(int idx, string? id)
    {
        ref var s = ref _slots[idx];
        if (s.Id == id) return;
        if (s.Id != null) Unchain(idx);
        s.Id = id;
        if (id == null) return;
        ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(_byId, id, out var exists);
        if (!exists)
        {
            s.PrevWithId = s.NextWithId = -1;
            chain = (idx, idx);
            return;
        }
        // almost always the newest of its id: walk back from the last only while the chain holds newer ones
        var after = chain.Last;
        while (after >= 0 && _slots[after].Made > s.Made) after = _slots[after].PrevWithId;
        s.PrevWithId = after;
        s.NextWithId = after >= 0 ? _slots[after].NextWithId : chain.First;
        if (after >= 0) _slots[after].NextWithId = idx;
        else chain.First = idx;
        if (s.NextWithId >= 0) _slots[s.NextWithId].PrevWithId = idx;
        else chain.Last = idx;
    }

    private void Unchain(int idx)
    {
        ref var s = ref _slots[idx];
        ref var chain = ref CollectionsMarshal.GetValueRefOrNullRef(_byId, s.Id!);
        if (s.PrevWithId >= 0) _slots[s.PrevWithId].NextWithId = s.NextWithId;
        else chain.First = s.NextWithId;
        if (s.NextWithId >= 0) _slots[s.NextWithId].PrevWithId = s.PrevWithId;
        else chain.Last = s.PrevWithId;
        if (chain.First < 0) _byId.Remove(s.Id!);
    }

    private void Aim(int idx, GameObject go)
    {
        ref var s = ref _slots[idx];
        s.Target = go;
        s.PrevOfTarget = -1;
        s.NextOfTarget = go.firstTween;
        if (s.NextOfTarget >= 0) _slots[s.NextOfTarget].PrevOfTarget = idx;
        go.firstTween = idx;
    }

    private void Unaim(int idx)
    {
        ref var s = ref _slots[idx];
        if (s.PrevOfTarget >= 0) _slots[s.PrevOfTarget].NextOfTarget = s.NextOfTarget;
        else s.Target!.firstTween = s.NextOfTarget;
        if (s.NextOfTarget >= 0) _slots[s.NextOfTarget].PrevOfTarget = s.PrevOfTarget;
        s.Target = null;
    }
}
