namespace Shoreline.Platform.Services;

/// <summary>A field the object pool gives the value of a newly made instance in a copy (per-instance runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}
