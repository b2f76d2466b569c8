/*
 * Decides from a type how a pooled copy gets its values, and emits the IL that copies them.
 * NeedsCopy looks at a declared type and tells whether plain assignment is enough; Of looks at the
 * runtime type of an object and picks its Kind. The emitted copiers pass fields that need work to
 * Copy, which goes through Values and CopyContext back to Of, so nested objects are reached by
 * recursion. The answers are kept per type in static dictionaries.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Shoreline.Platform.Services;

/// <summary>Sorts types into the ways the pool copies them, and compiles the copying methods.</summary>
internal static class Kinds
{
    private static readonly ConcurrentDictionary<Type, Kind> ByType = new();
    /// <summary>
    /// Kept apart from ByType because one behaviour type has two answers: shared when met through a
    /// reference, filled field by field when it is one of the template's own.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ClassKind> Behaviours = new();
    private static readonly ConcurrentDictionary<Type, bool> CopyNeeded = new();
    /// <summary>
    /// Found by name alone, so a second non-public static method called Copy would make this lookup
    /// ambiguous and fail the class's initialisation.
    /// </summary>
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
        // Handles are cleared, not copied, but must answer true: otherwise a struct holding one
        // would count as plain and be assigned whole, with the template's handle in it.
        if (IsHandle(t)) return true;
        // True even for references that end up shared, since a field's declared type may be a base
        // class or interface; Of decides later from the object itself.
        if (!t.IsValueType) return true;
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        // A struct needs work as soon as one field does, at any depth: Vector3 holds three floats
        // and gives false, a struct with an int and a List gives true.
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
        // Has to precede the assembly test below, because an array type reports its element's
        // assembly: an array of an engine type would otherwise be shared.
        if (t.IsArray)
            return t.IsSZArray ? Make(typeof(ArrayKind<>), t.GetElementType()!) : new RefusedKind("a multi-dimensional array");
        // Only these exact definitions match, not classes derived from them, and they must be
        // tested before the framework refusal, which would catch them all.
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
        // Names are matched with the dot, so "Systematic" is not framework, while any assembly
        // named "System.Something" is.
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
        // Walks the base classes one by one because reflection does not return a base class's
        // private fields when asked for those of a derived type.
        for (var c = type; c != null && c != typeof(Behaviour) && c != typeof(object); c = c.BaseType)
            list.AddRange(c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    }

    /// <summary>(source, copy, fresh instance, links) => each field of copy set from source, or from fresh when [NotCopied].</summary>
    public static Action<object, object, object?, CopyContext> ClassCopier(Type type, FieldInfo[] fields)
    {
        // The last argument skips visibility checks, which lets the emitted code reach private
        // fields and types.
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
        // The cast lets null through, so fresh may be null as long as no field in the list is
        // marked NotCopied; a marked one is read from it.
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
            // A fresh value takes the same Copy step below as a template value. A marked delegate
            // field that is null in a new instance therefore passes, as Values returns null before
            // any Kind can refuse it.
            il.Emit(OpCodes.Ldloc, f.IsDefined(typeof(NotCopiedAttribute), false) ? fresh : src);
            il.Emit(OpCodes.Ldfld, f);
            if (NeedsCopy(f.FieldType))
            {
                il.Emit(OpCodes.Ldarg_3);
                // The name is built once, here, and embedded as a constant, so running the copier
                // builds no strings.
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
        // Starts from a whole copy of the struct, so the loop only has to overwrite the fields
        // that need work.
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
            // Passes on the name of the outer field, so a refusal inside a struct names the class
            // field that holds it.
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
        // "<Health>k__BackingField" has its '>' at index 7, so six characters from index 1 give
        // "Health".
        var n = f.Name;
        return n.StartsWith('<') && n.IndexOf('>') is var end and > 1 ? n.Substring(1, end - 1) : n;
    }
}
