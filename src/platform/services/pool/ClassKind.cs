/*
 * Copies a class instance in two steps: Create allocates a blank object, then Fill runs the copier
 * that the constructor built from the type's field list.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Shoreline.Platform.Services;

/// <summary>A behaviour or plain class: every instance field copied by a method compiled for the type.</summary>
internal sealed class ClassKind : Kind
{
    private readonly Type _type;
    private readonly Action<object, object, object?, CopyContext>? _fill;
    /// <summary>
    /// Built once, and only if some field is marked NotCopied; Fill hands this same instance to the
    /// copier each time, otherwise null.
    /// </summary>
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

    /// <summary>
    /// No constructor runs, so fields hold zero or null until Fill.
    /// </summary>
    public override object Create(object source) => RuntimeHelpers.GetUninitializedObject(_type);

    public override void Fill(object source, object copy, CopyContext links, string field) => _fill?.Invoke(source, copy, _fresh, links);

    private static object NewInstance(Type type) =>
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
            ? Activator.CreateInstance(type, nonPublic: true)!
            : RuntimeHelpers.GetUninitializedObject(type);
}
