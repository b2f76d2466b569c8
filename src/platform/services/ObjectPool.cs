/*
 * Clones a template's hierarchy by reflection in two passes, so references resolve whichever way
 * they point inside it. CloneObject first builds the game objects, transforms and behaviours and
 * records their counterparts in a map. CopyFields then fills the behaviours, with CopyValue
 * looking references up in the finished map before it copies a collection or shares the value. The
 * map lives for one Spawn call, while the field lists from FieldsOf are kept per type. The scene
 * is suspended during both passes, and the root is activated only afterwards.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Shoreline.Platform.Services;

/// <summary>
/// Spawns independent copies of template objects. In a copy, references that pointed inside the template
/// point inside the copy; references to anything outside stay shared; lists, arrays and sets are copied.
/// </summary>
public static class ObjectPool
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>Spawns a copy of <paramref name="template"/> at a world position and rotation, with no parent.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation)
    {
        var scene = Scene.Current ?? template.scene;
        // Keyed by reference, so two distinct objects that compare equal still get separate
        // entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        scene.Suspend();
        GameObject root;
        try
        {
            root = CloneObject(scene, template, null, map);
            // Replaces the template's local pose that CloneObject gave the root; the root's scale
            // stays the template's.
            root.transform.position = position;
            root.transform.rotation = rotation;
            // Runs once the whole hierarchy is mapped: a parent's field may name a child's
            // behaviour that is cloned later. CopyFields only reads the map, so enumerating it
            // here holds.
            foreach (var pair in map)
                if (pair.Key is Behaviour src) CopyFields(src, (Behaviour)pair.Value, map);
        }
        finally
        {
            // Runs even when cloning throws, so the scene is not left suspended.
            scene.Resume(null);
        }
        // Comes after the fields are filled, so whatever activation sets off sees copied values
        // and not constructor defaults.
        if (root.activeInHierarchy) scene.Activate(root);
        return root;
    }

    public static T Spawn<T>(T template, Vector3 position, Quaternion rotation) where T : Behaviour
    {
        var copy = Spawn(template.gameObject, position, rotation);
        return copy.GetComponent<T>()!;
    }

    private static GameObject CloneObject(Scene scene, GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(scene, src.name, parent, false) { tag = src.tag };
        if (!src.activeSelf) go.SetActive(false);
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        map[src] = go;
        map[src.transform] = go.transform;
        // CreateInstance runs the public parameterless constructor, which a behaviour needs to be
        // cloned; fields that are not copied keep what it set. The enabled flag is carried over by
        // hand because FieldsOf stops short of Behaviour's own fields.
        foreach (var b in src.behaviours)
        {
            var copy = (Behaviour)Activator.CreateInstance(b.GetType())!;
            copy.enabled = b.enabled;
            map[b] = copy;
            go.Attach(copy);
        }
        foreach (var c in src.transform.children)
            CloneObject(scene, c.gameObject, go.transform, map);
        return go;
    }

    private static void CopyFields(Behaviour src, Behaviour dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case Delegate: return null; // handlers belong to whoever subscribed them, not to the copy
        }
        // Must precede the type checks below: a mapped object is swapped for its counterpart,
        // never copied again or shared.
        if (map.TryGetValue(value, out var mapped)) return mapped;
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && value is IEnumerable items)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(LinkedList<>))
            {
                var copy = Activator.CreateInstance(type)!;
                // The parameter type picks the overload: AddLast, for one, takes either an item or
                // a node.
                var add = type.GetMethod(def == typeof(Queue<>) ? "Enqueue" : def == typeof(LinkedList<>) ? "AddLast" : "Add", new[] { type.GetGenericArguments()[0] })!;
                foreach (var item in items) add.Invoke(copy, new[] { CopyValue(item, map) });
                return copy;
            }
            if (def == typeof(Stack<>))
            {
                // a stack enumerates from the top: push the copies bottom first to keep the order
                var list = new List<object?>();
                foreach (var item in items) list.Add(CopyValue(item, map));
                var copy = Activator.CreateInstance(type)!;
                var push = type.GetMethod("Push", new[] { type.GetGenericArguments()[0] })!;
                // A stack pushed 1, 2, 3 was listed as 3, 2, 1; walking the list backwards pushes
                // 1, 2, 3 again, with 3 on top.
                for (var i = list.Count - 1; i >= 0; i--) push.Invoke(copy, new[] { list[i] });
                return copy;
            }
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && value is IDictionary dict)
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            foreach (DictionaryEntry e in dict) copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
            return copy;
        }
        return value; // anything else outside the template stays shared
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        // Walks up level by level because GetFields on a derived type leaves out the private
        // fields of its bases. A readonly field is taken only if its type is generic or an array:
        // a readonly List<int> gets its own copy, a readonly int keeps the constructor's value.
        var list = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(Behaviour); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if ((!f.IsInitOnly || f.FieldType.IsGenericType || f.FieldType.IsArray) && !f.IsDefined(typeof(NotCopiedAttribute), false)) list.Add(f);
        return list.ToArray();
    });
}

/// <summary>A field the object pool leaves at its fresh value in a copy (per-instance runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}
