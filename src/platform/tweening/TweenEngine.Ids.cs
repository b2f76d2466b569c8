using System.Runtime.InteropServices;

namespace Shoreline.Platform.Tweening;

/// <summary>The chains of tweens sharing an id, oldest first, so lookups by id look at those tweens only.</summary>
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
}
