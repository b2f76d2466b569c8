using System.Numerics;
using Shoreline.Platform;

namespace Shoreline.Game.Resort;

/// <summary>What a member of staff does: a runner carries items from the shops to the tables, a collector empties the piles.</summary>
public enum StaffRole
{
    Runner,
    Collector,
}

/// <summary>
/// The staff hut: where it stands and whom it hires, one square each, in the order the squares stand. It shows
/// once every bed is bought.
/// </summary>
public sealed record StaffHutPlan(string Name, Vector3 Place, IReadOnlyList<StaffPlan> Staff)
{
    /// <summary>Seconds a collector takes for each bundle, as the attendant does before any upgrade.</summary>
    public const float BundleSeconds = 0.11f;

    /// <summary>Seconds a collector waits at a pile before the first bundle, as the attendant does.</summary>
    public const float CollectAfter = 0.3f;

    /// <summary>The hut the game ships: two runners, then a collector, on the beach's far left across from the upgrades.</summary>
    public static readonly StaffHutPlan Shipped = new("Staff Hut", new Vector3(-17f, 0f, -6.5f), new StaffPlan[]
    {
        new("Rosa", StaffRole.Runner, 4000f, Capacity: 4, Speed: 3f),
        new("Theo", StaffRole.Runner, 7000f, Capacity: 4, Speed: 3f),
        new("Malik", StaffRole.Collector, 9000f, Capacity: 0, Speed: 3f),
    });

    /// <summary>Throws <see cref="PlanException"/> naming the first entry that cannot be built.</summary>
    internal void Validate(HashSet<string> names)
    {
        if (string.IsNullOrWhiteSpace(Name)) throw new PlanException("the staff hut has no name");
        if (!names.Add(Name)) throw new PlanException($"staff hut \"{Name}\": another entry has the same name");
        if (Staff == null || Staff.Count == 0) throw new PlanException($"staff hut \"{Name}\" hires nobody");
        for (var i = 0; i < Staff.Count; i++)
        {
            var s = Staff[i] ?? throw new PlanException($"staff {i + 1} is missing");
            var who = $"staff {i + 1} \"{s.Name}\"";
            if (string.IsNullOrWhiteSpace(s.Name)) throw new PlanException($"staff {i + 1} has no name");
            if (!names.Add(s.Name)) throw new PlanException($"{who}: another entry has the same name");
            if (!Enum.IsDefined(s.Role)) throw new PlanException($"{who}: unknown role {(int)s.Role}");
            if (s.Price is not > 0f) throw new PlanException($"{who} has no price");
            if (s.Role == StaffRole.Runner && s.Capacity < 1) throw new PlanException($"{who}: a runner carries at least one item");
            if (s.Speed is not > 0f) throw new PlanException($"{who} has no walking speed");
        }
    }
}

/// <summary>One member of staff: name, role, hiring price, items carried at most (runners) and walking speed.</summary>
public sealed record StaffPlan(string Name, StaffRole Role, float Price, int Capacity, float Speed)
{
    /// <summary>The uniform every member wears: a teal shirt and white shorts, apart from the attendant and the guests.</summary>
    public static readonly Color Shirt = Color.Rgb(0x0E9F8E), Shorts = Color.Rgb(0xF4F4F4), Cap = Color.Rgb(0x0B6E63);
}
