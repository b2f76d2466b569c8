using System.Numerics;

namespace Shoreline.Game.Resort;

/// <summary>
/// Where things stand on the beach, and the shape of a shop's and a bed's site (what stands where is the plan's). The sea lies along +Z; the shops stand near the back of the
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

    /// <summary>Side of a navigation cell; the grid starts at the beach's corner (BeachMinX, BeachMinZ).</summary>
    public const float NavCell = 0.5f;

    public static readonly Vector3 AttendantStart = new(0f, 0f, -9f);

    // Camera: high above and behind the attendant, looking down toward the sea. Standing at a stall's trays,
    // the trays sit low on the screen and the front row of beds in its upper half, below the HUD, with little
    // of the boardwalk showing.
    public static readonly Vector3 CameraOffset = new(0f, 13f, -9f);
    public const float CameraPitch = 40f;
    public const float CameraFieldOfView = 55f;

    /// <summary>Shops turn their counters (their local +Z) toward the boardwalk.</summary>
    public const float ShopYaw = 180f;

    /// <summary>Spawn points in front of a shop's counter (shop-local), in the order its list holds them.</summary>
    public static readonly Vector3[] ShopSpawnPoints =
    {
        new(-1.8f, 0f, 2.6f), new(-0.6f, 0f, 2.6f), new(0.6f, 0f, 2.6f), new(1.8f, 0f, 2.6f),
    };

    // Around a bed site (site-local). The customer stops at the arrival point on the sand left of the
    // lounger; lying down moves it 0.76 along +X onto the lounger's middle and turns it along the lounger.
    // The arrival point sits on the middle of a navigation cell, so its cell stays clear of the lounger.
    public static readonly Vector3 BedArrival = new(-0.75f, 0f, 0.25f);
    public const float LieShiftX = 0.76f;
    public static readonly Vector3 LoungerCentre = BedArrival + new Vector3(LieShiftX, 0f, 0f);
    public static readonly Vector3 LoungerSize = new(0.78f, 0.36f, 2.2f);
    public static readonly Vector3 UmbrellaOffset = new(0.8f, 0f, -0.55f);
    // The table stands clear of the umbrella's canopy, so the camera sees what lies on it.
    // It leaves room to walk up to it between it and the lounger.
    public static readonly Vector3 BedTableOffset = new(2.8f, 0f, 0.7f);
    // The pile lies beside the table on the far side from the lounger, just clear of the table's delivery spot: a
    // step from where a delivery is made, and out of the way of guests walking in from the beach's side edge.
    // The umbrella's square lies out past the bed's, toward the sea: off the way from the shops to the table and
    // the pile, and far enough from the bed's square that the attendant who just bought the bed does not stand
    // in it when it appears.
    public static readonly Vector3 BedCashOffset = new(4.7f, 0f, 0.7f);
    public static readonly Vector3 BedZoneOffset = new(0.01f, 0f, 2.05f);
    public static readonly Vector3 UmbrellaZoneOffset = new(0.01f, 0f, 4.6f);
    public const float BedZoneSize = 1.5f;
    public const float UmbrellaZoneSize = 1.2f;

    /// <summary>Where the customer served for a bed appears: the nearer side edge of the beach, just behind the row.</summary>
    public static Vector3 BedSpawner(Vector3 bed) => new(bed.X < 0f ? BeachMinX + 1.25f : BeachMaxX - 1.25f, 0f, bed.Z - 1.75f);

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
