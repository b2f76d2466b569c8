using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

/// <summary>Spawns of one template, how many of them reused a removed copy, and the copies waiting now.</summary>
public readonly record struct PoolCounts(int Spawns, int Reuses, int Waiting);

/// <summary>A field the object pool gives the value of a newly made instance in a copy (per-instance runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

/// <summary>
/// The links of one pooled copy from the template's objects to its own: the scene objects (fixed), and the
/// arrays, collections and plain objects made for it, refilled in place on every reuse.
/// </summary>
internal sealed class CopyContext(string templateName)
{
    private const int SceneLink = -1;

    private struct Link
    {
        public object Copy;
        public int Pass;
    }

    private readonly Dictionary<object, Link> _links = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private int _pass, _sceneLinks, _touched;

    public void AddSceneLink(object source, object copy)
    {
        _links[source] = new Link { Copy = copy, Pass = SceneLink };
        _sceneLinks++;
    }

    public void Begin()
    {
        _pass++;
        _touched = 0;
    }

    /// <summary>Forgets what the template no longer holds (it was changed since the last pass).</summary>
    public void End()
    {
        if (_links.Count == _sceneLinks + _touched) return;
        foreach (var pair in _links)
            if (pair.Value.Pass != SceneLink && pair.Value.Pass != _pass) _stale.Add(pair.Key);
        foreach (var key in _stale) _links.Remove(key);
        _stale.Clear();
    }

    /// <summary>The copy's counterpart of <paramref name="value"/> (a non-null reference held by <paramref name="field"/>).</summary>
    public object CopyObject(object value, string field)
    {
        ref var link = ref CollectionsMarshal.GetValueRefOrNullRef(_links, value);
        if (!Unsafe.IsNullRef(ref link))
        {
            if (link.Pass == SceneLink || link.Pass == _pass) return link.Copy;
            link.Pass = _pass;
            var mine = link.Copy; // the reference into the table is gone once the fill adds links
            _touched++;
            Kinds.Of(value.GetType()).Fill(value, mine, this, field);
            return mine;
        }
        var kind = Kinds.Of(value.GetType());
        if (kind.Refusal != null)
            throw new InvalidOperationException(
                $"The object pool cannot copy {field} ({value.GetType().Name}) of '{templateName}': {kind.Refusal}. " +
                "Mark the field [NotCopied] to give copies a fresh value instead.");
        if (kind.Shared) return value;
        var made = kind.Create(value);
        _links[value] = new Link { Copy = made, Pass = _pass };
        _touched++;
        kind.Fill(value, made, this, field);
        return made;
    }
}

/// <summary>How the pool copies the values of one static type; compiled once per type.</summary>
internal static class Values<T>
{
    private static readonly bool Handle = Kinds.IsHandle(typeof(T));
    private static readonly bool Plain = !Handle && !Kinds.NeedsCopy(typeof(T));
    private static readonly Func<T, CopyContext, string, T>? Struct =
        typeof(T).IsValueType && !Plain && !Handle ? Kinds.StructCopier<T>() : null;

    public static T Copy(T value, CopyContext links, string field)
    {
        if (Plain) return value;
        if (Handle) return default!;
        if (Struct != null) return Struct(value, links, field);
        return value is null ? value : (T)links.CopyObject(value, field);
    }
}

/// <summary>How the pool copies an object of one runtime type.</summary>
internal abstract class Kind
{
    /// <summary>Why it cannot be copied; null when it can.</summary>
    public string? Refusal;

    /// <summary>Shared by the template and its copies.</summary>
    public bool Shared;

    public virtual object Create(object source) => throw new NotSupportedException();

    public virtual void Fill(object source, object copy, CopyContext links, string field)
    {
    }
}

internal sealed class SharedKind : Kind
{
    public static readonly SharedKind Instance = new() { Shared = true };
}

internal sealed class RefusedKind : Kind
{
    public RefusedKind(string why) => Refusal = why;
}

internal sealed class ArrayKind<T> : Kind
{
    public override object Create(object source) => new T[((T[])source).Length];

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var src = (T[])source;
        var dst = (T[])copy;
        for (var i = 0; i < src.Length; i++) dst[i] = Values<T>.Copy(src[i], links, field);
    }
}

internal sealed class ListKind<T> : Kind
{
    public override object Create(object source) => new List<T>(((List<T>)source).Count);

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var src = (List<T>)source;
        var dst = (List<T>)copy;
        dst.Clear();
        for (var i = 0; i < src.Count; i++) dst.Add(Values<T>.Copy(src[i], links, field));
    }
}

internal sealed class HashSetKind<T> : Kind
{
    public override object Create(object source) => new HashSet<T>(((HashSet<T>)source).Comparer);

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var dst = (HashSet<T>)copy;
        dst.Clear();
        foreach (var item in (HashSet<T>)source) dst.Add(Values<T>.Copy(item, links, field));
    }
}

internal sealed class QueueKind<T> : Kind
{
    public override object Create(object source) => new Queue<T>(((Queue<T>)source).Count);

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var dst = (Queue<T>)copy;
        dst.Clear();
        foreach (var item in (Queue<T>)source) dst.Enqueue(Values<T>.Copy(item, links, field));
    }
}

internal sealed class StackKind<T> : Kind
{
    private T[] _buffer = new T[8];
    private bool _busy;

    public override object Create(object source) => new Stack<T>(((Stack<T>)source).Count);

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var src = (Stack<T>)source;
        var dst = (Stack<T>)copy;
        dst.Clear();
        // a stack lists its top first: push the copies bottom first to keep the order
        var buffer = _busy || _buffer.Length < src.Count ? new T[Math.Max(src.Count, _buffer.Length * 2)] : _buffer;
        var mine = !_busy;
        if (mine)
        {
            _buffer = buffer;
            _busy = true;
        }
        try
        {
            src.CopyTo(buffer, 0);
            for (var i = src.Count - 1; i >= 0; i--) dst.Push(Values<T>.Copy(buffer[i], links, field));
        }
        finally
        {
            Array.Clear(buffer, 0, src.Count);
            if (mine) _busy = false;
        }
    }
}

internal sealed class LinkedListKind<T> : Kind
{
    public override object Create(object source) => new LinkedList<T>();

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var src = (LinkedList<T>)source;
        var dst = (LinkedList<T>)copy;
        if (dst.Count == src.Count)
        {
            // the same length as last time: refill the nodes it has
            for (LinkedListNode<T>? s = src.First, d = dst.First; s != null && d != null; s = s.Next, d = d.Next)
                d.Value = Values<T>.Copy(s.Value, links, field);
            return;
        }
        dst.Clear();
        for (var s = src.First; s != null; s = s.Next) dst.AddLast(Values<T>.Copy(s.Value, links, field));
    }
}

internal sealed class DictionaryKind<TKey, TValue> : Kind where TKey : notnull
{
    public override object Create(object source)
    {
        var src = (Dictionary<TKey, TValue>)source;
        return new Dictionary<TKey, TValue>(src.Count, src.Comparer);
    }

    public override void Fill(object source, object copy, CopyContext links, string field)
    {
        var dst = (Dictionary<TKey, TValue>)copy;
        dst.Clear();
        foreach (var pair in (Dictionary<TKey, TValue>)source)
            dst[Values<TKey>.Copy(pair.Key, links, field)] = Values<TValue>.Copy(pair.Value, links, field);
    }
}

/// <summary>A behaviour or plain class: every instance field copied by a method compiled for the type.</summary>
internal sealed class ClassKind : Kind
{
    private readonly Type _type;
    private readonly Action<object, object, object?, CopyContext>? _fill;
    private readonly object? _fresh;

    public ClassKind(Type type)
    {
        _type = type;
        Name = type.Name;
        var fields = Kinds.FieldsOf(type);
        if (Array.Exists(fields, static f => f.IsDefined(typeof(NotCopiedAttribute), false))) _fresh = NewInstance(type);
        if (fields.Length > 0) _fill = Kinds.ClassCopier(type, fields);
    }

    public string Name { get; }

    public override object Create(object source) => RuntimeHelpers.GetUninitializedObject(_type);

    public override void Fill(object source, object copy, CopyContext links, string field) => _fill?.Invoke(source, copy, _fresh, links);

    private static object NewInstance(Type type) =>
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
            ? Activator.CreateInstance(type, nonPublic: true)!
            : RuntimeHelpers.GetUninitializedObject(type);
}

/// <summary>Sorts types into the ways the pool copies them, and compiles the copying methods.</summary>
internal static class Kinds
{
    private static readonly ConcurrentDictionary<Type, Kind> ByType = new();
    private static readonly ConcurrentDictionary<Type, ClassKind> Behaviours = new();
    private static readonly ConcurrentDictionary<Type, bool> CopyNeeded = new();
    private static readonly MethodInfo CopyValue = typeof(Kinds).GetMethod(nameof(Copy), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Kind Of(Type type) => ByType.TryGetValue(type, out var kind) ? kind : ByType.GetOrAdd(type, Classify);

    /// <summary>How a behaviour of the template is copied onto its counterpart (a reference to one is only linked).</summary>
    public static ClassKind OfBehaviour(Type type) =>
        Behaviours.TryGetValue(type, out var kind) ? kind : Behaviours.GetOrAdd(type, static t => new ClassKind(t));

    public static bool IsHandle(Type t) => t == typeof(RoutineHandle) || t == typeof(TimerHandle) || t == typeof(Tweening.TweenHandle);

    /// <summary>Does a value of this type hold anything that a copy must not share (a reference other than a string)?</summary>
    public static bool NeedsCopy(Type t) => CopyNeeded.GetOrAdd(t, static t =>
    {
        if (t == typeof(string)) return false;
        if (IsHandle(t)) return true;
        if (!t.IsValueType) return true;
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (f.FieldType != t && NeedsCopy(f.FieldType)) return true;
        return false;
    });

    private static Kind Classify(Type t)
    {
        if (t.IsValueType) // boxed
            return NeedsCopy(t) ? new RefusedKind("a boxed struct holding references") : SharedKind.Instance;
        if (typeof(Delegate).IsAssignableFrom(t)) return new RefusedKind("a delegate belongs to whoever made it");
        if (t == typeof(string) || typeof(Type).IsAssignableFrom(t)) return SharedKind.Instance;
        if (typeof(GameObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)) return SharedKind.Instance;
        if (typeof(Behaviour).IsAssignableFrom(t)) return SharedKind.Instance; // its own ones are linked before this
        if (t.IsArray)
            return t.IsSZArray ? Make(typeof(ArrayKind<>), t.GetElementType()!) : new RefusedKind("a multi-dimensional array");
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>)) return Make(typeof(ListKind<>), args);
            if (def == typeof(HashSet<>)) return Make(typeof(HashSetKind<>), args);
            if (def == typeof(Queue<>)) return Make(typeof(QueueKind<>), args);
            if (def == typeof(Stack<>)) return Make(typeof(StackKind<>), args);
            if (def == typeof(LinkedList<>)) return Make(typeof(LinkedListKind<>), args);
            if (def == typeof(Dictionary<,>)) return Make(typeof(DictionaryKind<,>), args);
        }
        if (t.Assembly == typeof(Kinds).Assembly) return SharedKind.Instance; // the engine's own objects
        if (IsFramework(t.Assembly)) return new RefusedKind("the pool copies no framework objects but the common collections");
        return new ClassKind(t);
    }

    private static bool IsFramework(Assembly a)
    {
        if (a == typeof(object).Assembly) return true;
        var name = a.GetName().Name ?? "";
        return name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal) || name == "netstandard";
    }

    private static Kind Make(Type generic, params Type[] args) => (Kind)Activator.CreateInstance(generic.MakeGenericType(args))!;

    // Called from the compiled copiers.
    private static TField Copy<TField>(TField value, CopyContext links, string field) => Values<TField>.Copy(value, links, field);

    /// <summary>The instance fields a copy takes, from the type down to (not including) <see cref="Behaviour"/> or object.</summary>
    public static FieldInfo[] FieldsOf(Type type)
    {
        var list = new List<FieldInfo>();
        for (var c = type; c != null && c != typeof(Behaviour) && c != typeof(object); c = c.BaseType)
            list.AddRange(c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    }

    /// <summary>(source, copy, fresh instance, links) => each field of copy set from source, or from fresh when [NotCopied].</summary>
    public static Action<object, object, object?, CopyContext> ClassCopier(Type type, FieldInfo[] fields)
    {
        var dm = new DynamicMethod("Copy" + type.Name, null, new[] { typeof(object), typeof(object), typeof(object), typeof(CopyContext) }, typeof(Kinds).Module, true);
        var il = dm.GetILGenerator();
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        var fresh = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, dst);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, fresh);
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldloc, dst);
            if (IsHandle(f.FieldType))
            {
                il.Emit(OpCodes.Ldflda, f);
                il.Emit(OpCodes.Initobj, f.FieldType);
                continue;
            }
            il.Emit(OpCodes.Ldloc, f.IsDefined(typeof(NotCopiedAttribute), false) ? fresh : src);
            il.Emit(OpCodes.Ldfld, f);
            if (NeedsCopy(f.FieldType))
            {
                il.Emit(OpCodes.Ldarg_3);
                il.Emit(OpCodes.Ldstr, type.Name + "." + FieldName(f));
                il.Emit(OpCodes.Call, CopyValue.MakeGenericMethod(f.FieldType));
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object, object?, CopyContext>>();
    }

    /// <summary>(value, links, field) => the struct with every reference it holds copied.</summary>
    public static Func<T, CopyContext, string, T> StructCopier<T>()
    {
        var type = typeof(T);
        var dm = new DynamicMethod("Copy" + type.Name, type, new[] { type, typeof(CopyContext), typeof(string) }, typeof(Kinds).Module, true);
        var il = dm.GetILGenerator();
        var result = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Stloc, result);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!NeedsCopy(f.FieldType)) continue;
            il.Emit(OpCodes.Ldloca, result);
            if (IsHandle(f.FieldType))
            {
                il.Emit(OpCodes.Ldflda, f);
                il.Emit(OpCodes.Initobj, f.FieldType);
                continue;
            }
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, CopyValue.MakeGenericMethod(f.FieldType));
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ldloc, result);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<T, CopyContext, string, T>>();
    }

    // An auto-property's field reads as its property's name.
    private static string FieldName(FieldInfo f)
    {
        var n = f.Name;
        return n.StartsWith('<') && n.IndexOf('>') is var end and > 1 ? n.Substring(1, end - 1) : n;
    }
}
