namespace Shoreline.Platform.Effects;

/// <summary>A particle effect: Play() starts a short burst that the desktop draws.</summary>
public sealed class ParticleEffect : Behaviour
{
    public Color color = Color.White;
    public int count = 16;
    public float duration = 0.8f;
    public float speed = 3f;
    public float size = 0.18f;

    public int playCount { get; private set; }

    /// <summary>Scene time of the last Play, or a negative value if never played.</summary>
    public float lastPlayTime { get; private set; } = -1f;

    public bool isPlaying => lastPlayTime >= 0f && scene.Clock.Time - lastPlayTime < duration;

    public void Play()
    {
        playCount++;
        lastPlayTime = scene.Clock.Time;
    }
}
