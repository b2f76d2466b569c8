using System.Numerics;
using Shoreline.Platform.Tweening;

namespace Shoreline.Platform.Services;

/// <summary>
/// Spawns independent copies of template objects and recycles them.
/// <para>
/// A copy owns its state. Its fields are copied deeply: references to objects, transforms and behaviours inside
/// the template point at their counterparts in the copy, references to them outside stay shared; arrays, lists,
/// sets, queues, stacks, linked lists and dictionaries, plain class instances and structs are copied, with the
/// references they hold remapped the same way. Strings, types and the engine's own objects (the scene, its worlds,
/// waits) are shared. Routine, timer and tween handles start empty. Anything else cannot be copied and the spawn
/// throws, naming the field: a delegate (it belongs to whoever made it), framework objects other than the
/// collections above, multi-dimensional arrays. A field marked <see cref="NotCopiedAttribute"/> gets the value
/// a newly made instance has instead.
/// </para>
/// <para>
/// A removed copy goes back to the pool of its template and the next spawn of that template reuses it: its
/// hierarchy, transforms, names, tags, active flags, enabled flags and fields are set from the template again,
/// whatever it did in its last life; its routines, timed calls, tweens and contacts ended with its removal; its
/// hooks run again as for a new object. A copy part of which lives on elsewhere (moved out before the removal)
/// is not reused. Delayed calls and other callbacks owned by no object are not tracked: one that still refers to
/// the copy's last life must not outlive it. Once the pool holds as many copies as are removed at a time,
/// spawning allocates nothing.
/// </para>
/// </summary>
public static class ObjectPool
{
    /// <summary>Spawns a copy of <paramref name="template"/> at a world position and rotation, with no parent.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation)
    {
        var scene = Scene.Current ?? template.scene;
        var pool = template.pool ??= new TemplatePool(template);
        var copy = pool.Take(scene);
        var reused = copy != null;
        if (copy == null) copy = PooledCopy.Build(scene, pool);
        else copy.ReleaseTweens(scene.Tweens); // tweens of its last life must not reach its next one
        copy.Reset(); // may refuse a field: the copy is still out of the scene, and is dropped
        pool.spawns++;
        if (reused) pool.reuses++;
        copy.Revive(position, rotation);
        return copy.Root;
    }

    public static T Spawn<T>(T template, Vector3 position, Quaternion rotation) where T : Behaviour
    {
        var copy = Spawn(template.gameObject, position, rotation);
        return copy.GetComponent<T>()!;
    }

    /// <summary>
    /// Makes copies of <paramref name="template"/> until <paramref name="copies"/> wait in its pool, so the spawns
    /// of a scene that never has more out at once allocate nothing. The copies are made out of the scene and given
    /// the template's state once (their lists grown); they enter the scene only when spawned, in spawn order.
    /// </summary>
    public static void Reserve(GameObject template, int copies)
    {
        var scene = Scene.Current ?? template.scene;
        var pool = template.pool ??= new TemplatePool(template);
        while (pool.free.Count < copies)
        {
            var copy = PooledCopy.Build(scene, pool);
            copy.Reset();
            copy.Park();
        }
    }

    /// <summary>How often <paramref name="template"/> was spawned, how many of those spawns reused a copy, and how many copies wait now.</summary>
    public static PoolCounts CountsOf(GameObject template) =>
        template.pool is { } p ? new PoolCounts(p.spawns, p.reuses, p.free.Count) : default;

    /// <summary>The scene hands back its removed pooled copies, once its lists no longer hold them.</summary>
    internal static void Recycle(List<GameObject> removedRoots)
    {
        for (var i = 0; i < removedRoots.Count; i++) removedRoots[i].pooledCopy?.Park();
    }

    /// <summary>The copies of one template waiting for reuse.</summary>
    internal sealed class TemplatePool(GameObject template)
    {
        public readonly GameObject Template = template;
        public readonly Stack<PooledCopy> free = new();
        public int spawns, reuses;

        /// <summary>A parked copy for <paramref name="scene"/> whose shape still matches the template, if any.</summary>
        public PooledCopy? Take(Scene scene)
        {
            while (free.Count > 0)
            {
                var c = free.Pop();
                if (c.Root.scene == scene && !scene.IsUnloaded && c.Matches()) return c;
                c.Root.pooledCopy = null; // built for another scene, or the template changed since: dropped
            }
            return null;
        }
    }

    /// <summary>One copy of a template: its objects and behaviours in the template's order, and its state links.</summary>
    internal sealed class PooledCopy
    {
        private readonly TemplatePool _pool;
        private readonly GameObject[] _sources;
        private readonly GameObject[] _objects;
        private readonly int[] _parents;
        private readonly Behaviour[][] _behaviours;
        private readonly CopyContext _links;

        private PooledCopy(TemplatePool pool, GameObject[] sources, GameObject[] objects, int[] parents, Behaviour[][] behaviours, CopyContext links)
        {
            _pool = pool;
            _sources = sources;
            _objects = objects;
            _parents = parents;
            _behaviours = behaviours;
            _links = links;
            Root = objects[0];
        }

        public GameObject Root { get; }

        /// <summary>Ends the tweens still aimed at the copy's objects: each object chains its own, so nothing else is looked at.</summary>
        public void ReleaseTweens(TweenEngine tweens)
        {
            for (var i = 0; i < _objects.Length; i++) tweens.ReleaseTargeting(_objects[i]);
        }

        /// <summary>Makes the objects and behaviours of a new copy, out of the scene; <see cref="Reset"/> gives them their state.</summary>
        public static PooledCopy Build(Scene scene, TemplatePool pool)
        {
            var sources = new List<GameObject>();
            var objects = new List<GameObject>();
            var parents = new List<int>();
            var behaviours = new List<Behaviour[]>();
            var links = new CopyContext(pool.Template.name);
            Make(scene, pool.Template, -1, sources, objects, parents, behaviours, links);
            var copy = new PooledCopy(pool, sources.ToArray(), objects.ToArray(), parents.ToArray(), behaviours.ToArray(), links);
            copy.Root.pooledCopy = copy;
            return copy;
        }

        private static void Make(Scene scene, GameObject src, int parent, List<GameObject> sources, List<GameObject> objects, List<int> parents, List<Behaviour[]> behaviours, CopyContext links)
        {
            var go = new GameObject(scene, src.name, parent < 0 ? null : objects[parent].transform, false, parked: true);
            var index = objects.Count;
            sources.Add(src);
            objects.Add(go);
            parents.Add(parent);
            links.AddSceneLink(src, go);
            links.AddSceneLink(src.transform, go.transform);
            var own = new Behaviour[src.behaviours.Count];
            for (var i = 0; i < own.Length; i++)
            {
                var b = src.behaviours[i];
                own[i] = (Behaviour)Activator.CreateInstance(b.GetType(), nonPublic: true)!;
                links.AddSceneLink(b, own[i]);
                go.Attach(own[i]);
            }
            behaviours.Add(own);
            var children = src.transform.children;
            for (var i = 0; i < children.Count; i++) Make(scene, children[i].gameObject, index, sources, objects, parents, behaviours, links);
        }

        /// <summary>Is the template still made of the objects and behaviours this copy was built from?</summary>
        public bool Matches()
        {
            var i = 0;
            return Matches(_pool.Template, ref i) && i == _sources.Length;
        }

        private bool Matches(GameObject src, ref int i)
        {
            // behaviours are never taken off an object, so an unchanged count means the same ones
            if (i >= _sources.Length || _sources[i] != src || src.behaviours.Count != _behaviours[i].Length) return false;
            i++;
            var children = src.transform.children;
            for (var c = 0; c < children.Count; c++)
                if (!Matches(children[c].gameObject, ref i)) return false;
            return true;
        }

        /// <summary>Sets every object, transform and behaviour field of this parked copy from the template.</summary>
        public void Reset()
        {
            for (var i = 0; i < _objects.Length; i++)
            {
                var src = _sources[i];
                var go = _objects[i];
                go.ResetForReuse(src.name, src.tag, src.activeSelf, _behaviours[i]);
                var t = go.transform;
                var st = src.transform;
                t.ResetHierarchy(_parents[i] < 0 ? null : _objects[_parents[i]].transform);
                t.localPosition = st.localPosition;
                t.localRotation = st.localRotation;
                t.localScale = st.localScale;
            }
            _links.Begin();
            for (var i = 0; i < _objects.Length; i++)
            {
                var own = _behaviours[i];
                var srcs = _sources[i].behaviours;
                for (var k = 0; k < own.Length; k++)
                {
                    var b = own[k];
                    b.ResetForReuse(srcs[k].enabled);
                    var kind = Kinds.OfBehaviour(b.GetType());
                    kind.Fill(srcs[k], b, _links, kind.Name);
                }
            }
            _links.End();
        }

        /// <summary>Puts the copy into its scene at a pose and runs its hooks.</summary>
        public void Revive(Vector3 position, Quaternion rotation)
        {
            var scene = Root.scene;
            Root.transform.localPosition = position;
            Root.transform.localRotation = rotation;
            scene.Suspend();
            try
            {
                for (var i = 0; i < _objects.Length; i++)
                {
                    _objects[i].Unpark();
                    var own = _behaviours[i];
                    for (var k = 0; k < own.Length; k++) scene.RegisterBehaviour(own[k]);
                }
            }
            finally
            {
                scene.Resume(null);
            }
            if (Root.activeInHierarchy) scene.Activate(Root);
        }

        /// <summary>After its removal: back to the pool, unless a part of it was moved out and lives on.</summary>
        public void Park()
        {
            for (var i = 0; i < _objects.Length; i++)
            {
                if (_objects[i].isRemoved) continue;
                Root.pooledCopy = null;
                return;
            }
            for (var i = 0; i < _objects.Length; i++) _objects[i].parked = true;
            _pool.free.Push(this);
        }
    }
}
