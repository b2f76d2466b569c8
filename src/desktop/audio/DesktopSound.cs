using Raylib_cs;
using Shoreline.Platform.Services;

namespace Shoreline.Desktop.Audio;

/// <summary>
/// Plays the synthesised effects through raylib, over the surf and the tune. The device opens and the sounds
/// are built on a worker thread, so start-up does not wait for the sound system; until then (and for good when
/// there is no audio device) nothing plays. Each effect has a few voices so quick repeats overlap.
/// </summary>
internal sealed class DesktopSound : ISoundPlayer, IDisposable
{
    private const int Voices = 4;

    /// <summary>How loud the surf and the tune stay while a panel is open: the player is reading.</summary>
    public const float PanelDucking = 0.4f;

    private readonly Sound[][] _sounds = new Sound[SoundSynth.Names.Length][];
    private readonly int[] _next = new int[SoundSynth.Names.Length];
    private readonly Task _opening;
    private volatile bool _ready;
    private bool _deviceOpened;
    private SoundLoop? _surf, _tune;
    private float _effectsApplied = -1f;

    public DesktopSound(bool muted)
    {
        Muted = muted;
        _opening = Task.Run(Open);
    }

    /// <summary>True once the device is open and the effects are loaded.</summary>
    public bool Ready => _ready;

    /// <summary>The player's master switch: no effects, no surf, no tune.</summary>
    public bool Muted { get; set; }

    /// <summary>Loudness of the effects and the surf, 0 to 1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Loudness of the tune, 0 to 1.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>The game is paused: nothing plays, and what was playing falls silent at once.</summary>
    public bool Suspended
    {
        get => _suspended;
        set
        {
            if (_suspended == value) return;
            _suspended = value;
            if (_ready) Raylib.SetMasterVolume(value ? 0f : 1f);
        }
    }

    private bool _suspended;

    /// <summary>Waits (a bounded time) for the device to be opened or found missing.</summary>
    public bool WaitUntilOpened(int milliseconds) => _opening.Wait(milliseconds);

    private unsafe void Open()
    {
        Raylib.InitAudioDevice();
        _deviceOpened = true;
        if (!Raylib.IsAudioDeviceReady()) return;
        for (var n = 0; n < SoundSynth.Names.Length; n++)
        {
            var pcm = SoundSynth.ToPcm16(SoundSynth.Make(SoundSynth.Names[n])!);
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = Raylib.MemAlloc((uint)(pcm.Length * sizeof(short))),
            };
            fixed (short* src = pcm)
                Buffer.MemoryCopy(src, wave.Data, pcm.Length * sizeof(short), pcm.Length * sizeof(short));
            var voices = new Sound[Voices];
            voices[0] = Raylib.LoadSoundFromWave(wave);
            for (var v = 1; v < Voices; v++) voices[v] = Raylib.LoadSoundAlias(voices[0]);
            Raylib.UnloadWave(wave);
            _sounds[n] = voices;
        }
        _surf = new SoundLoop(SoundSynth.Surf());
        _tune = new SoundLoop(SoundSynth.Tune());
        _ready = true;
    }

    private static int IndexOf(string name) => name switch
    {
        "pop" => 0,
        "coin" => 1,
        "whoosh" => 2,
        "unlock" => 3,
        "sigh" => 4,
        _ => -1,
    };

    /// <summary>
    /// Once a frame, on the window's thread: keeps the surf and the tune going (held while muted or paused,
    /// softer while a panel is open) and gives the effects their volume.
    /// </summary>
    public void Update(bool panelOpen)
    {
        if (!_ready) return;
        if (EffectsVolume != _effectsApplied)
        {
            _effectsApplied = EffectsVolume;
            foreach (var voices in _sounds)
                foreach (var v in voices) Raylib.SetSoundVolume(v, EffectsVolume);
        }
        var play = !Muted && !_suspended;
        var duck = panelOpen ? PanelDucking : 1f;
        _surf!.Update(play, EffectsVolume * duck);
        _tune!.Update(play, MusicVolume * duck);
    }

    public void Play(string sound)
    {
        if (Muted || _suspended || !_ready) return;
        var i = IndexOf(sound);
        if (i < 0 || _sounds[i] is not { } voices) return;
        var v = _next[i];
        _next[i] = (v + 1) % voices.Length;
        Raylib.PlaySound(voices[v]);
    }

    public void Dispose()
    {
        try
        {
            _opening.Wait(5000);
        }
        catch (AggregateException)
        {
            // A device that failed to open has nothing to close.
        }
        if (!_opening.IsCompleted) return;
        if (_ready)
        {
            _ready = false;
            foreach (var voices in _sounds)
            {
                if (voices == null) continue;
                for (var v = voices.Length - 1; v >= 1; v--) Raylib.UnloadSoundAlias(voices[v]);
                Raylib.UnloadSound(voices[0]);
            }
            _surf?.Dispose();
            _tune?.Dispose();
        }
        if (_deviceOpened && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
