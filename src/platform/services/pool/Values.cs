namespace Shoreline.Platform.Services;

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
