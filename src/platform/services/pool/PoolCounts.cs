namespace Shoreline.Platform.Services;

/// <summary>Spawns of one template, how many of them reused a removed copy, and the copies waiting now.</summary>
public readonly record struct PoolCounts(int Spawns, int Reuses, int Waiting);
