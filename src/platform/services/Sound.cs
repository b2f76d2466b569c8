namespace Shoreline.Platform.Services;

/// <summary>Short effects by name ("pop", "coin", "whoosh", "unlock", "sigh"); the desktop plays them.</summary>
public interface ISoundPlayer
{
    void Play(string sound);
}

public sealed class NullSoundPlayer : ISoundPlayer
{
    public static readonly NullSoundPlayer Instance = new();

    public void Play(string sound) { }
}

/// <summary>Records what was played, for tests.</summary>
public sealed class RecordingSoundPlayer : ISoundPlayer
{
    public List<string> Played { get; } = new();

    public void Play(string sound) => Played.Add(sound);
}
