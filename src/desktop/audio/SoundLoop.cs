using Raylib_cs;

namespace Shoreline.Desktop.Audio;

/// <summary>
/// A synthesised loop played through a raylib audio stream: the window tops the stream up once a frame,
/// a chunk at a time, going round the samples without end. Needs the audio device open.
/// </summary>
internal sealed class SoundLoop : IDisposable
{
    /// <summary>Frames per chunk: about a tenth of a second, so a slow frame does not run the stream dry.</summary>
    public const int Chunk = 4096;

    private readonly short[] _pcm;
    private readonly short[] _chunk = new short[Chunk];
    private readonly AudioStream _stream;
    private int _cursor;
    private float _volume = -1f;
    private bool _playing;
    private bool _started;

    public SoundLoop(float[] samples)
    {
        _pcm = SoundSynth.ToPcm16(samples);
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        _stream = Raylib.LoadAudioStream(SoundSynth.SampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
    }

    /// <summary>Plays at <paramref name="volume"/> (0 to 1), or holds still where it is; then fills what the stream has used.</summary>
    public void Update(bool play, float volume)
    {
        if (volume != _volume)
        {
            _volume = volume;
            Raylib.SetAudioStreamVolume(_stream, volume);
        }
        if (!play)
        {
            if (_playing) Raylib.PauseAudioStream(_stream);
            _playing = false;
            return;
        }
        Fill();
        if (!_started) Raylib.PlayAudioStream(_stream);
        else if (!_playing) Raylib.ResumeAudioStream(_stream);
        _started = true;
        _playing = true;
    }

    private unsafe void Fill()
    {
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            for (var i = 0; i < Chunk; i++)
            {
                _chunk[i] = _pcm[_cursor];
                if (++_cursor == _pcm.Length) _cursor = 0;
            }
            fixed (short* p = _chunk) Raylib.UpdateAudioStream(_stream, p, Chunk);
        }
    }

    public void Dispose() => Raylib.UnloadAudioStream(_stream);
}
