using System.Numerics;
using Shoreline.Platform;

namespace Shoreline.Game.Resort;

/// <summary>
/// Where everything stands on the beach. The sea lies along +Z; the shops stand near the back of the
/// beach (-Z) with their counters toward the boardwalk and the camera, the beds in rows facing the sea.
/// Units are metres.
/// </summary>
public static class ResortLayout
{
    // The beach and the sea.
    public const float BeachMinX = -24f, BeachMaxX = 24f;
    public const float BeachMinZ = -18f;
    public const float ShoreZ = 19f;
    public const float SeaFarZ = 90f;

    public static readonly Vector3 AttendantStart = new(0f, 0f, -9f);

    // Camera: high above and behind the attendant, looking down toward the sea.
    public static readonly Vector3 CameraOffset = new(0f, 11f, -9f);
    public const float CameraPitch = 48f;
    public const float CameraFieldOfView = 55f;

    // Three shop sites, in the order the shop list numbers them (lotion, cocktail, drink).
    public static readonly (string Name, Vector3 Position, Color Color)[] Shops =
    {
        ("Lotion Shop", new Vector3(-9f, 0f, -4.5f), Color.Rgb(0xF5A623)),
        ("Cocktail Shop", new Vector3(0f, 0f, -4.5f), Color.Rgb(0xE94B8A)),
        ("Drink Shop", new Vector3(9f, 0f, -4.5f), Color.Rgb(0x3DBE6C)),
    };

    /// <summary>Shops turn their counters (their local +Z) toward the boardwalk.</summary>
    public const float ShopYaw = 180f;

    /// <summary>Spawn points in front of a shop's counter (shop-local), in the order its list holds them.</summary>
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
        new(-22f, 0f, -9f), new(22.5f, 0f, -8f), new(-23f, 0f, -14f), new(23f, 0f, -13.5f),
        new(-22f, 0f, -3f), new(22f, 0f, 2f), new(-21.5f, 0f, 9f), new(21f, 0f, 12f),
        new(-19f, 0f, 16.5f), new(19.5f, 0f, 17f), new(-9f, 0f, 17.5f), new(8f, 0f, 18f),
    };
}
