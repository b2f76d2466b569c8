namespace Shoreline.Platform.Services;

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
