using System.Runtime.InteropServices;

namespace Shoreline.Platform.Physics;

/// <summary>Contacts across steps: kept, ended or begun from the pairs found, and the enter, stay and exit notices sent.</summary>
public sealed partial class PhysicsWorld
{
    private const int NewMark = -1;
    private const int DroppedMark = int.MinValue;

    private const byte NoticeEnter = 0;
    private const byte NoticeStay = 1;
    private const byte NoticeExit = 2;

    private NewPair[] _new = new NewPair[32];
    private int _newCount;

    // Current contacts, oldest first; the index maps a pair id to its position.
    private Contact[] _contacts = new Contact[64];
    private int _contactCount;
    private readonly Dictionary<long, int> _index = new(256);

    private Notice[] _notices = new Notice[64];
    private int _noticeCount;

    private void Found(int s, int t)
    {
        var a = _slotCollider[s].Collider;
        var b = _slotCollider[t].Collider;
        if (b.order < a.order) (a, b) = (b, a);
        var key = PairKey(a.order, b.order);
        ref var pos = ref CollectionsMarshal.GetValueRefOrAddDefault(_index, key, out var exists);
        if (!exists)
        {
            pos = NewMark;
            AddNew(key, a, b);
            return;
        }
        if (pos < 0) return; // already new this step
        ref var ct = ref _contacts[pos];
        if (ct.Seen == _stepCount) return;
        if (ct.A == a && ct.B == b && ct.OffA == a.offCount && ct.OffB == b.offCount)
        {
            ct.Seen = _stepCount;
            return;
        }
        // One of them went out of play and came back since the last step: a fresh contact.
        ct.Seen = DroppedMark;
        pos = NewMark;
        AddNew(key, a, b);
    }

    private void AddNew(long key, Collider a, Collider b)
    {
        if (_newCount == _new.Length) Array.Resize(ref _new, _new.Length * 2);
        _new[_newCount++] = new NewPair(key, a, b);
    }

    /// <summary>Keeps the contacts still found, ends the others, appends the new ones, and lists the notifications.</summary>
    private void Resolve()
    {
        _noticeCount = 0;
        var w = 0;
        for (var r = 0; r < _contactCount; r++)
        {
            ref var ct = ref _contacts[r];
            if (ct.Seen == _stepCount)
            {
                AddNotice(NoticeStay, ct.A, ct.B, ct.OffA, ct.OffB);
                if (w != r)
                {
                    _contacts[w] = ct;
                    CollectionsMarshal.GetValueRefOrNullRef(_index, ct.Key) = w;
                }
                w++;
                continue;
            }
            if (ct.Seen == DroppedMark) continue; // its id now belongs to the fresh contact
            _index.Remove(ct.Key);
            if (InPlay(ct.A, ct.OffA) && InPlay(ct.B, ct.OffB)) AddNotice(NoticeExit, ct.A, ct.B, ct.OffA, ct.OffB);
        }
        Array.Clear(_contacts, w, _contactCount - w);
        _contactCount = w;

        if (_newCount == 0) return;
        // Contacts that begin together are ordered by their colliders' registration.
        _new.AsSpan(0, _newCount).Sort();
        if (_contacts.Length < _contactCount + _newCount) Array.Resize(ref _contacts, Grow(_contacts.Length, _contactCount + _newCount));
        for (var i = 0; i < _newCount; i++)
        {
            ref var n = ref _new[i];
            _contacts[_contactCount] = new Contact
            {
                Key = n.Key,
                A = n.A,
                B = n.B,
                OffA = n.A.offCount,
                OffB = n.B.offCount,
                Seen = _stepCount,
            };
            CollectionsMarshal.GetValueRefOrNullRef(_index, n.Key) = _contactCount;
            _contactCount++;
            AddNotice(NoticeEnter, n.A, n.B, n.A.offCount, n.B.offCount);
        }
        Array.Clear(_new, 0, _newCount);
        _newCount = 0;
    }

    private void AddNotice(byte kind, Collider a, Collider b, int offA, int offB)
    {
        if (_noticeCount == _notices.Length) Array.Resize(ref _notices, _notices.Length * 2);
        _notices[_noticeCount++] = new Notice(a, b, offA, offB, kind);
    }

    /// <summary>
    /// Sends the step's notifications from a snapshot: a handler may switch colliders off, spawn or remove objects.
    /// A notification whose colliders went out of play meanwhile is dropped; once begun, it reaches both objects
    /// unless the second one was deactivated by the first.
    /// </summary>
    private void Notify()
    {
        var count = _noticeCount;
        for (var i = 0; i < count; i++)
        {
            var n = _notices[i];
            if (!InPlay(n.A, n.OffA) || !InPlay(n.B, n.OffB)) continue;
            _scene.DispatchTrigger(n.A.gameObject, n.Kind, n.B);
            var other = n.B.gameObject;
            if (!other.isRemoved && other.activeInHierarchy) _scene.DispatchTrigger(other, n.Kind, n.A);
        }
        Array.Clear(_notices, 0, count);
        _noticeCount = 0;
    }

    private static bool InPlay(Collider c, int offCount) => c.offCount == offCount && c.isInPlay;

    private static long PairKey(int orderA, int orderB)
    {
        var lo = Math.Min(orderA, orderB);
        var hi = Math.Max(orderA, orderB);
        return ((long)lo << 32) | (uint)hi;
    }

    private readonly struct NewPair(long key, Collider a, Collider b) : IComparable<NewPair>
    {
        public readonly long Key = key;
        public readonly Collider A = a;
        public readonly Collider B = b;

        public int CompareTo(NewPair other) => Key.CompareTo(other.Key);
    }

    private struct Contact
    {
        public long Key;
        public Collider A;
        public Collider B;
        public int OffA;
        public int OffB;
        public int Seen;
    }

    private readonly record struct Notice(Collider A, Collider B, int OffA, int OffB, byte Kind);
}
