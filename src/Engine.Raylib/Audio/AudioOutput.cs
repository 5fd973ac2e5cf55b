using Raylib_cs;

namespace Spindrome.Engine.Raylib.Audio;

/// <summary>
/// Plays the world's mix through one raylib audio stream. raylib's audio calls do not check for a device, so
/// every call goes through here and does nothing when there is none: the game then runs silently (said once in the log)
/// and the engine advances the voices on its own clock.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int SampleRate = 44100;
    private const int BufferFrames = 2048;

    private readonly AudioMixer _mixer = new(SampleRate);
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private readonly bool _ready;
    private AudioStream _stream;

    public bool Ready => _ready;

    public AudioOutput(Log log, bool enabled = true)
    {
        if (!enabled)
        {
            log.Info("audio: disabled; running silently");
            return;
        }
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            _ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
        }
        if (!_ready)
        {
            log.Warn("audio: no audio device could be opened; the game runs silently");
            return;
        }
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib_cs.Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib_cs.Raylib.PlayAudioStream(_stream);
        log.Info($"audio: {SampleRate} Hz stereo stream open");
    }

    /// <summary>Tells the engine who advances the voices, then tops the stream up with fresh mix.</summary>
    public void Pump(World world)
    {
        world.Audio.HostDrivesPlayback = _ready;
        if (!_ready) return;
        // raylib double-buffers the stream; refill whichever halves have played.
        for (int n = 0; n < 2 && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream); n++)
        {
            _mixer.Mix(world.Audio, _buffer);
            fixed (float* p = _buffer) Raylib_cs.Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
