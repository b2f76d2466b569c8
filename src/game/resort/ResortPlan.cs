using System.Numerics;
using Nimbo_Systems.Shop_System;
using Shoreline.Platform;

namespace Shoreline.Game.Resort;

/// <summary>
/// What the resort holds: its shops, bed sites and upgrades, and the values the scene sets. The builders read
/// nothing else, so a new shop, bed or upgrade is one entry here. <see cref="Validate"/> refuses a plan that
/// misses something before anything is built, naming the entry.
/// </summary>
public sealed record ResortPlan
{
    public required IReadOnlyList<ShopPlan> Shops { get; init; }
    public required IReadOnlyList<BedPlan> Beds { get; init; }
    public required IReadOnlyList<UpgradePlan> Upgrades { get; init; }

    /// <summary>The staff hut and whom it hires; a plan without one has no staff.</summary>
    public StaffHutPlan? Hut { get; init; }

    /// <summary>Shop k costs First + k·Step on a first run; the first price is where the shop list starts counting.</summary>
    public PriceSteps ShopPrices { get; init; } = new(GameSystemScripts.ShopSystem.FirstShopPrice, 50f);

    /// <summary>Bed k costs First + k·Step on a first run.</summary>
    public PriceSteps BedPrices { get; init; } = new(GameSystemScripts.BedSystem.FirstBedPrice, 50f);

    /// <summary>Locked umbrellas are priced afresh at every start: First, then Step more for each next one.</summary>
    public PriceSteps UmbrellaPrices { get; init; } = new(GameSystemScripts.BedSystem.FirstUmbrellaPrice, 5f);

    /// <summary>Slots on the attendant's back: the starting capacity and every capacity upgrade must fit.</summary>
    public int StackSlots { get; init; } = 18;

    /// <summary>Places on every bed's table: a ring of six round the rim, then up to two in the middle.</summary>
    public int TablePlaces { get; init; } = 8;

    /// <summary>Bundles a cash pile holds, in layers of six (the top one may be part full).</summary>
    public int BundlesPerPile { get; init; } = 18;

    /// <summary>
    /// Side of the marked square round a bought bed's table that takes deliveries: it reaches past the table's
    /// edge on every side, so walking up to the table from anywhere delivers.
    /// </summary>
    public float DeliverySpotSize { get; init; } = 2.2f;

    /// <summary>Width (X) and depth (Z) of a cash pile's volume: the whole pile and a margin round it.</summary>
    public Vector2 PileVolume { get; init; } = new(1.6f, 1.4f);

    /// <summary>Floating "+$N" labels in turn; enough for a pile emptied at full speed.</summary>
    public int Popups { get; init; } = 10;

    /// <summary>The level bar of an upgrade button before its first purchase.</summary>
    public float FirstUpgradeBar { get; init; } = 33f;

    /// <summary>How high over the attendant's feet its carried count floats.</summary>
    public float CarriedCountHeight { get; init; } = 2.75f;

    /// <summary>How high over a table's foot its count floats.</summary>
    public float TableCountHeight { get; init; } = 1.15f;

    /// <summary>How high over a pile's mat its bar floats.</summary>
    public float PileBarHeight { get; init; } = 0.55f;

    /// <summary>The upgrade prices every button sells its levels at; the later ones are the button's own table.</summary>
    public static readonly float[] UpgradeLevels = { 1000f, 3000f, 5000f };

    /// <summary>The resort the game ships.</summary>
    public static readonly ResortPlan Shipped = new()
    {
        // first shop first: a new resort shows only its square until it and the first bed are bought
        Shops = new ShopPlan[]
        {
            new("Lotion Shop", ShopItemType.Lotion, new Vector3(-9f, 0f, -4.5f), Color.Rgb(0xF5A623), SubItemValue: 10, Templates: new[] { 4, 5 }),
            new("Cocktail Shop", ShopItemType.Cocktail, new Vector3(0f, 0f, -4.5f), Color.Rgb(0xE94B8A), SubItemValue: 15, Templates: new[] { 3, 4 }),
            new("Drink Shop", ShopItemType.Drink, new Vector3(9f, 0f, -4.5f), Color.Rgb(0x3DBE6C), SubItemValue: 12, Templates: new[] { 4, 5 }),
        },
        // two rows of four facing the sea, front row (A) left to right, then the back row (B); the dearer beds
        // pay more per bundle. The names key whether someone lies there: never bare digits, which would share
        // the key of a bed's bought flag.
        Beds = new BedPlan[]
        {
            new("Sunbed Row A 1", new Vector3(-10.5f, 0f, 5f), BundleValue: 15, Umbrella: Color.Rgb(0xE84A3C)),
            new("Sunbed Row A 2", new Vector3(-3.5f, 0f, 5f), BundleValue: 22, Umbrella: Color.Rgb(0x2F80ED)),
            new("Sunbed Row A 3", new Vector3(3.5f, 0f, 5f), BundleValue: 29, Umbrella: Color.Rgb(0x27AE60)),
            new("Sunbed Row A 4", new Vector3(10.5f, 0f, 5f), BundleValue: 36, Umbrella: Color.Rgb(0xF2994A)),
            new("Sunbed Row B 1", new Vector3(-10.5f, 0f, 11f), BundleValue: 43, Umbrella: Color.Rgb(0x9B51E0)),
            new("Sunbed Row B 2", new Vector3(-3.5f, 0f, 11f), BundleValue: 50, Umbrella: Color.Rgb(0x00A8A8)),
            new("Sunbed Row B 3", new Vector3(3.5f, 0f, 11f), BundleValue: 57, Umbrella: Color.Rgb(0xEB5C9B)),
            new("Sunbed Row B 4", new Vector3(10.5f, 0f, 11f), BundleValue: 64, Umbrella: Color.Rgb(0xF2C94C)),
        },
        // the button's object name keys its stored level
        Upgrades = new UpgradePlan[]
        {
            new("Capacity Button", BoosterType.Capacity, "capacity", "CAPACITY", "carry 3 more", Color.Rgb(0xF5A623), UpgradeLevels, new CapacityStep(3)),
            new("Speed Button", BoosterType.Speed, "speed", "WALKING SPEED", "walk faster", Color.Rgb(0x2F9BED), UpgradeLevels, new SpeedStep(0.5f)),
            new("Collecting Button", BoosterType.CollectSpeed, "collecting", "COLLECTING SPEED", "pick up quicker", Color.Rgb(0x3DBE6C), UpgradeLevels, new CollectingStep(0.15f, 0.03f)),
        },
        Hut = StaffHutPlan.Shipped,
    };

    /// <summary>The first-run price of shop <paramref name="index"/>.</summary>
    public float ShopPrice(int index) => ShopPrices.First + index * ShopPrices.Step;

    /// <summary>Every purchase the resort sells: each shop, bed, umbrella, upgrade level and hire.</summary>
    public int PurchaseCount
    {
        get
        {
            var n = Shops.Count + 2 * Beds.Count;
            foreach (var u in Upgrades) n += u.LevelPrices.Count;
            return n + (Hut?.Staff.Count ?? 0);
        }
    }

    /// <summary>Throws <see cref="PlanException"/> naming the first entry that is missing something or cannot be built.</summary>
    public void Validate()
    {
        if (Shops == null || Shops.Count == 0) throw new PlanException("the plan has no shop");
        if (Beds == null || Beds.Count == 0) throw new PlanException("the plan has no bed");
        if (Upgrades == null) throw new PlanException("the plan has no upgrade list");
        var names = new HashSet<string>();
        for (var i = 0; i < Shops.Count; i++)
        {
            var s = Shops[i] ?? throw new PlanException($"shop {i + 1} is missing");
            var who = $"shop {i + 1} \"{s.Name}\"";
            if (string.IsNullOrWhiteSpace(s.Name)) throw new PlanException($"shop {i + 1} has no name");
            if (!names.Add(s.Name)) throw new PlanException($"{who}: another entry has the same name");
            if (!Enum.IsDefined(s.Kind)) throw new PlanException($"{who}: unknown kind {(int)s.Kind}");
            if (s.SubItemValue is not > 0) throw new PlanException($"{who} has no sub-item value");
            if (s.Templates == null || s.Templates.Length == 0) throw new PlanException($"{who} has no item template");
            foreach (var count in s.Templates)
                if (count is < 1 or > ItemTemplateCapacity) throw new PlanException($"{who}: an item template holds {count} sub-items, not 1 to {ItemTemplateCapacity}");
        }
        for (var i = 0; i < Beds.Count; i++)
        {
            var b = Beds[i] ?? throw new PlanException($"bed {i + 1} is missing");
            var who = $"bed {i + 1} \"{b.Name}\"";
            if (string.IsNullOrWhiteSpace(b.Name)) throw new PlanException($"bed {i + 1} has no name");
            if (!names.Add(b.Name)) throw new PlanException($"{who}: another entry has the same name");
            if (int.TryParse(b.Name, out _)) throw new PlanException($"{who}: a bare number would share the key of a bed's bought flag");
            if (b.BundleValue is not > 0) throw new PlanException($"{who} has no bundle value");
        }
        if (Beds.Count > ResortCustomers.Guests.Length)
            throw new PlanException($"bed {ResortCustomers.Guests.Length + 1} \"{Beds[ResortCustomers.Guests.Length].Name}\": the resort has {ResortCustomers.Guests.Length} guests, one for each bed at most");
        for (var i = 0; i < Upgrades.Count; i++)
        {
            var u = Upgrades[i] ?? throw new PlanException($"upgrade {i + 1} is missing");
            var who = $"upgrade {i + 1} \"{u.ButtonName}\"";
            if (string.IsNullOrWhiteSpace(u.ButtonName)) throw new PlanException($"upgrade {i + 1} has no button name");
            if (!names.Add(u.ButtonName)) throw new PlanException($"{who}: another entry has the same name");
            if (!Enum.IsDefined(u.Kind)) throw new PlanException($"{who}: unknown kind {(int)u.Kind}");
            if (string.IsNullOrWhiteSpace(u.Key)) throw new PlanException($"{who} has no short name");
            if (u.Step == null) throw new PlanException($"{who} has no step");
            if (u.Step.Kind != u.Kind) throw new PlanException($"{who}: a {u.Step.Kind} step on a {u.Kind} button");
            if (u.LevelPrices == null || u.LevelPrices.Count != ButtonProfile.MaxLevel)
                throw new PlanException($"{who}: a button sells {ButtonProfile.MaxLevel} levels, the plan prices {u.LevelPrices?.Count ?? 0}");
            if (u.LevelPrices[0] is not > 0f) throw new PlanException($"{who} has no first price");
            // after the first, a button moves on by its own level table
            for (var l = 1; l < u.LevelPrices.Count; l++)
                if (!ButtonProfile.TryLevel(l, out var price, out _, out _) || price != u.LevelPrices[l])
                    throw new PlanException($"{who}: level {l + 1} costs {price} on every button, not {u.LevelPrices[l]}");
        }
        Hut?.Validate(names);
        if (ShopPrices.First != GameSystemScripts.ShopSystem.FirstShopPrice) throw new PlanException($"shop prices: the first shop costs {GameSystemScripts.ShopSystem.FirstShopPrice}");
        if (BedPrices.First != GameSystemScripts.BedSystem.FirstBedPrice) throw new PlanException($"bed prices: the first bed costs {GameSystemScripts.BedSystem.FirstBedPrice}");
        if (UmbrellaPrices.First != GameSystemScripts.BedSystem.FirstUmbrellaPrice) throw new PlanException($"umbrella prices: the first umbrella costs {GameSystemScripts.BedSystem.FirstUmbrellaPrice}");
        if (StackSlots < 1) throw new PlanException("stack slots: at least one");
        if (TablePlaces is < 1 or > MaxTablePlaces) throw new PlanException($"table places: 1 to {MaxTablePlaces}");
        if (BundlesPerPile < 1) throw new PlanException("bundles per pile: at least one");
        if (Popups < 1) throw new PlanException("popups: at least one");
        if (DeliverySpotSize is not > 0f) throw new PlanException("delivery spot: a size above zero");
        if (PileVolume.X is not > 0f || PileVolume.Y is not > 0f) throw new PlanException("pile volume: a size above zero");
    }

    /// <summary>Sub-items an item template can show: four round its tray and one on top.</summary>
    public const int ItemTemplateCapacity = 5;

    public const int MaxTablePlaces = 8;
}

/// <summary>A first price and the step to each next one.</summary>
public readonly record struct PriceSteps(float First, float Step);

/// <summary>
/// One shop: its name (its stall object), the kind it sells, where it stands, its colour, what one sub-item is
/// worth and its item templates (how many sub-items each grows). Shops of the same kind may stand side by side.
/// </summary>
public sealed record ShopPlan(string Name, ShopItemType Kind, Vector3 Site, Color Color, int? SubItemValue, int[] Templates);

/// <summary>One bed site: its name (which keys whether someone lies there), where it stands, what a bundle of its cash is worth, and its umbrella's colour.</summary>
public sealed record BedPlan(string Name, Vector3 Place, int? BundleValue, Color Umbrella);

/// <summary>
/// One upgrade button: its object's name (which keys its stored level), what it sells, its short name (in the
/// run's reports), its title, step line and colour, the prices of its levels, and what one purchase adds.
/// </summary>
public sealed record UpgradePlan(string ButtonName, BoosterType Kind, string Key, string Title, string StepText, Color Color, IReadOnlyList<float> LevelPrices, UpgradeStep? Step);

/// <summary>What one purchase of an upgrade adds; each kind of button has its own.</summary>
public abstract record UpgradeStep
{
    public abstract BoosterType Kind { get; }

    /// <summary>Puts the step into the button's fields.</summary>
    public abstract void Set(ButtonProfile button);
}

public sealed record CapacityStep(int Added) : UpgradeStep
{
    public override BoosterType Kind => BoosterType.Capacity;
    public override void Set(ButtonProfile button) => button._capAdded = Added;
}

public sealed record SpeedStep(float Added) : UpgradeStep
{
    public override BoosterType Kind => BoosterType.Speed;
    public override void Set(ButtonProfile button) => button._playerSpeedToAdd = Added;
}

/// <summary>Seconds taken off the flight of a pickup and off the pause between items.</summary>
public sealed record CollectingStep(float Speed, float Delay) : UpgradeStep
{
    public override BoosterType Kind => BoosterType.CollectSpeed;

    public override void Set(ButtonProfile button)
    {
        button._collectionSpeed = Speed;
        button._collectionDelay = Delay;
    }
}

/// <summary>A resort plan that cannot be built; the message names the entry.</summary>
public sealed class PlanException(string message) : Exception("Resort plan: " + message);
