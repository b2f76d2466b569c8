namespace Shoreline.Desktop.Storage;

public enum StoreStatus
{
    /// <summary>Writes reach the disk.</summary>
    Ok,

    /// <summary>The game runs from memory; the store keeps retrying.</summary>
    NotSaving,
}

/// <summary>What happened to the save file when the store opened.</summary>
public enum StoreOpenOutcome
{
    /// <summary>There was no save file; a new empty one was made.</summary>
    Created,

    /// <summary>The save file was healthy and its values are loaded.</summary>
    Loaded,

    /// <summary>The save file was damaged, foreign or newer; it was moved aside and a new one made.</summary>
    Recovered,

    /// <summary>The store could not be opened; progress is kept in memory only for now.</summary>
    NotSaving,
}
