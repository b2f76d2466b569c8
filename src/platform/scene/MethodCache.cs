/*
 * Turns a method name into a delegate that takes the behaviour as its first argument, so later
 * calls with the same key need a dictionary lookup instead of reflection. A lookup searches from
 * the given type up through its bases, then closes a private generic factory over the declaring
 * type and keeps the resulting delegate. HooksOf is separate: Scene.RegisterBehaviour uses its
 * flags to pick the per-frame lists a behaviour joins.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Shoreline.Platform;

/// <summary>Resolves methods named by string once per type, as fast delegates.</summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>> Actions = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Behaviour, IEnumerator>> Routines = new();
    /// <summary>
    /// The argument type is part of the key because one name can resolve to different overloads,
    /// and because Routine casts the stored delegate back to a type built on TArg.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type), Delegate> RoutinesWithArg = new();

    public static Action<Behaviour> Action(Type type, string name) =>
        Actions.GetOrAdd((type, name), static key =>
        {
            // Throwing inside the factory stores nothing, so a missing name is searched for again
            // on the next call.
            var m = Find(key.Item1, key.Item2, Type.EmptyTypes)
                ?? throw new MissingMethodException(key.Item1.FullName, key.Item2);
            return (Action<Behaviour>)typeof(MethodCache).GetMethod(nameof(MakeAction), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
        });

    public static Func<Behaviour, IEnumerator> Routine(Type type, string name) =>
        Routines.GetOrAdd((type, name), static key =>
        {
            var m = Find(key.Item1, key.Item2, Type.EmptyTypes);
            if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                throw new MissingMethodException(key.Item1.FullName, key.Item2);
            return (Func<Behaviour, IEnumerator>)typeof(MethodCache).GetMethod(nameof(MakeRoutine), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
        });

    public static Func<Behaviour, TArg, IEnumerator> Routine<TArg>(Type type, string name) =>
        (Func<Behaviour, TArg, IEnumerator>)RoutinesWithArg.GetOrAdd((type, name, typeof(TArg)), static key =>
        {
            MethodInfo? m = null;
            for (var t = key.Item1; t != null && m == null; t = t.BaseType)
                foreach (var c in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (c.Name != key.Item2 || !typeof(IEnumerator).IsAssignableFrom(c.ReturnType)) continue;
                    var ps = c.GetParameters();
                    // The parameter may be wider than TArg: a string argument matches a method
                    // taking object. The nearest type with a match wins, even if a base declares a
                    // closer one.
                    if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(key.Item3)) { m = c; break; }
                }
            if (m == null) throw new MissingMethodException(key.Item1.FullName, key.Item2);
            var inner = Delegate.CreateDelegate(typeof(Func<,,>).MakeGenericType(m.DeclaringType!, m.GetParameters()[0].ParameterType, m.ReturnType), m);
            var wrap = typeof(MethodCache).GetMethod(nameof(WrapArg), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(m.DeclaringType!, m.GetParameters()[0].ParameterType, m.ReturnType, key.Item3);
            return (Delegate)wrap.Invoke(null, new object[] { inner })!;
        });

    private static MethodInfo? Find(Type type, string name, Type[] args)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            // Reflection on a derived type leaves out its bases' private methods, so each level is
            // asked for its own.
            var m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, args, null);
            if (m != null) return m;
        }
        return null;
    }

    private static Action<Behaviour> MakeAction<T>(MethodInfo m) where T : Behaviour
    {
        // Binds only a method that returns void; another return type makes CreateDelegate throw.
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        return b => d((T)b);
    }

    private static Func<Behaviour, IEnumerator> MakeRoutine<T>(MethodInfo m) where T : Behaviour
    {
        // The delegate is built with the exact return type, then cast through Func's covariance,
        // which holds for reference types only: a method returning IEnumerator<int> passes.
        var d = (Func<T, IEnumerator>)Delegate.CreateDelegate(typeof(Func<,>).MakeGenericType(typeof(T), m.ReturnType), m);
        return b => d((T)b);
    }

    /// <summary>
    /// The constraints let the lambda convert argument and result itself, boxing where needed: an
    /// int passed to an object parameter works here, where delegate variance would not.
    /// </summary>
    private static Func<Behaviour, TArg, IEnumerator> WrapArg<T, TP, TR, TArg>(Func<T, TP, TR> inner)
        where T : Behaviour where TR : IEnumerator where TArg : TP =>
        (b, a) => inner((T)b, a);

    /// <summary>Which lifecycle hooks a behaviour type overrides, so the loop only visits those that act.</summary>
    public static BehaviourHooks HooksOf(Type type) => HookCache.GetOrAdd(type, static t =>
    {
        var h = BehaviourHooks.None;
        if (Overrides(t, "OnUpdate")) h |= BehaviourHooks.Update;
        if (Overrides(t, "OnPhysicsStep")) h |= BehaviourHooks.PhysicsStep;
        if (Overrides(t, "OnLateUpdate")) h |= BehaviourHooks.LateUpdate;
        // Wake queues a behaviour for its start whether or not this flag is set.
        if (Overrides(t, "OnStart")) h |= BehaviourHooks.Start;
        return h;
    });

    private static readonly ConcurrentDictionary<Type, BehaviourHooks> HookCache = new();

    private static bool Overrides(Type t, string name)
    {
        // Finds the most derived version, so a class that inherits an override from a base between
        // it and Behaviour counts too. A name that matches nothing gives false, not an error, so
        // the strings in HooksOf must follow any rename.
        var m = t.GetMethod(name, Flags, null, Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
