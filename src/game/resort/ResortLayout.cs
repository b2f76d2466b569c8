using System.Numerics;
using Shoreline.Platform;

namespace Shoreline.Game.Resort;

/// <summary>
/// Where everything stands on the beach. The sea lies along +Z; the shops stand at the back of the
/// beach (-Z), the beds in rows facing the sea. Units are metres.
/// </summary>
public static class ResortLayout
{
    // The beach and the sea.
    public const float BeachMinX = -24f, BeachMaxX = 24f;
    public const float BeachMinZ = -16f;
    public const float ShoreZ = 19f;
    public const float SeaFarZ = 90f;

    public static readonly Vector3 AttendantStart = new(0f, 0f, 0f);

    // Camera: high above and behind the attendant, looking down toward the sea.
    public static readonly Vector3 CameraOffset = new(0f, 14f, -11.5f);
    public const float CameraPitch = 50f;
    public const float CameraFieldOfView = 52f;

    // Three shop sites, in the order the shop list numbers them (lotion, cocktail, drink).
    public static readonly (string Name, Vector3 Position, Color Color)[] Shops =
    {
        ("Lotion Shop", new Vector3(-9f, 0f, -7.5f), Color.Rgb(0xF5A623)),
        ("Cocktail Shop", new Vector3(0f, 0f, -7.5f), Color.Rgb(0xE94B8A)),
        ("Drink Shop", new Vector3(9f, 0f, -7.5f), Color.Rgb(0x3DBE6C)),
    };

    /// <summary>Spawn points relative to a shop, in the order its list holds them.</summary>
    public static readonly Vector3[] ShopSpawnPoints =
    {
        new(-1.8f, 0f, 2.6f), new(-0.6f, 0f, 2.6f), new(0.6f, 0f, 2.6f), new(1.8f, 0f, 2.6f),
    };

    // Bed sites: two rows of four facing the sea. Each bed has its table to its right and its cash pile behind.
    public static readonly Vector3[] Beds =
    {
        new(-10.5f, 0f, 5f), new(-3.5f, 0f, 5f), new(3.5f, 0f, 5f), new(10.5f, 0f, 5f),
        new(-10.5f, 0f, 11f), new(-3.5f, 0f, 11f), new(3.5f, 0f, 11f), new(10.5f, 0f, 11f),
    };

    public static readonly Vector3 BedTableOffset = new(1.4f, 0f, 0.2f);
    public static readonly Vector3 BedCashOffset = new(-1.5f, 0f, -0.6f);
    public static readonly Vector3 UmbrellaOffset = new(0.8f, 0f, -0.9f);

    public static readonly Vector3 UpgradeZone = new(17f, 0f, -4f);

    /// <summary>Where customers stroll while they wait for a bed.</summary>
    public static readonly Vector3[] WanderPoints =
    {
        new(-18f, 0f, -2f), new(-14f, 0f, 1f), new(-7f, 0f, 1.5f), new(0f, 0f, 2f),
        new(7f, 0f, 1.5f), new(14f, 0f, 1f), new(18f, 0f, -2f), new(-17f, 0f, 8f),
        new(17f, 0f, 8f), new(-16f, 0f, 15f), new(0f, 0f, 16f), new(16f, 0f, 15f),
    };

    public static readonly Vector3[] Palms =
    {
        new(-21f, 0f, -13f), new(-15f, 0f, -14f), new(15f, 0f, -14f), new(21f, 0f, -12f),
        new(-22f, 0f, -3f), new(22f, 0f, 2f), new(-21.5f, 0f, 9f), new(21f, 0f, 12f),
        new(-19f, 0f, 16.5f), new(19.5f, 0f, 17f), new(-4.5f, 0f, -14.5f), new(4.5f, 0f, -14.5f),
    };
}
