namespace Spindrome.Engine;

/// <summary>Mono PCM samples in -1..1, made by the game.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public override string ToString() => Name;
}

/// <summary>A playing sound: the main clip of a source or a one-shot.</summary>
public sealed class Voice
{
    internal Voice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale) => Start(source, clip, oneShot, volumeScale);

    // Voices are reused once dropped (a sound plays in play without allocating); keep one only while it is in the list.
    internal void Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Source = source; Clip = clip; OneShot = oneShot; VolumeScale = volumeScale;
        Position = 0; Finished = false; FilterState = 0;
    }

    public AudioSource Source { get; private set; } = null!;
    public AudioClip Clip { get; private set; } = null!;
    public bool OneShot { get; private set; }
    public float VolumeScale { get; private set; }
    /// <summary>Play position in samples of the clip.</summary>
    public double Position { get; set; }
    public bool Loop => !OneShot && Source.Loop;
    public bool Finished { get; set; }
    /// <summary>Low-pass filter state, owned by the mixer.</summary>
    public float FilterState { get; set; }
}

/// <summary>What was asked to play, for tests and logs.</summary>
public readonly record struct PlayRecord(string ObjectName, string ClipName, bool OneShot, float Pitch, float Volume, long Frame);

/// <summary>Plays clips: a main clip (Play, Stop, loop) and overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Pitch { get; set; } = 1f;
    public float Volume { get; set; } = 1f;
    /// <summary>Starts the clip when the source is created.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while the main clip or any one-shot plays.</summary>
    public bool IsPlaying => World.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip is null) return;
        World.Audio.Play(this, Clip, oneShot: false, 1f);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        World.Audio.Play(this, clip, oneShot: true, volumeScale);
    }

    /// <summary>Stops the main clip and the one-shots.</summary>
    public void Stop() => World.Audio.Stop(this);

    protected override void Created()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void Destroyed() => World.Audio.Stop(this);
}

/// <summary>Muffles the sources on its object while enabled.</summary>
public sealed class LowPassFilter : Component
{
    public float CutoffFrequency { get; set; } = 800f;
}

/// <summary>The world's audio: voices, the listener volume, and a record of what played. The host mixes the voices.</summary>
public sealed class AudioSystem
{
    private readonly World _world;
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _spare = new(SparePool);
    private const int SparePool = 128;
    // Sized for its cap, so recording a sound in play allocates nothing.
    private readonly List<PlayRecord> _history = new(1000);

    internal AudioSystem(World world)
    {
        _world = world;
        // A few voices ready, so the first sounds that overlap in play allocate nothing either.
        for (int i = 0; i < 24; i++) _spare.Push(new Voice(null!, null!, false, 0f));
    }

    /// <summary>Global volume, 0..1.</summary>
    public float ListenerVolume { get; set; } = 1f;
    /// <summary>Set by a host that advances voices itself while mixing.</summary>
    public bool HostDrivesPlayback { get; set; }
    public IReadOnlyList<Voice> Voices => _voices;
    /// <summary>Every play request so far (the newest 1000).</summary>
    public IReadOnlyList<PlayRecord> History => _history;

    internal void Play(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        if (!oneShot)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
                if (_voices[i].Source == source && !_voices[i].OneShot) Drop(i);
        }
        if (_voices.Count > 64) Drop(0);
        Voice voice;
        if (_spare.Count > 0) { voice = _spare.Pop(); voice.Start(source, clip, oneShot, volumeScale); }
        else voice = new Voice(source, clip, oneShot, volumeScale);
        _voices.Add(voice);
        if (_history.Count >= 1000) _history.RemoveRange(0, 200);
        _history.Add(new PlayRecord(source.SceneObject.Name, clip.Name, oneShot, source.Pitch, source.Volume * volumeScale, _world.Time.FrameCount));
    }

    internal void Stop(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--) if (_voices[i].Source == source) Drop(i);
    }

    private void Drop(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        if (_spare.Count < SparePool) _spare.Push(v);
    }

    internal bool IsPlaying(AudioSource source)
    {
        foreach (var v in _voices) if (v.Source == source && !v.Finished) return true;
        return false;
    }

    /// <summary>Whether the main clip of a source is the given one and plays.</summary>
    public bool IsPlayingClip(AudioSource source, AudioClip clip)
    {
        foreach (var v in _voices) if (v.Source == source && v.Clip == clip && !v.Finished) return true;
        return false;
    }

    /// <summary>Drops finished voices and those of gone or inactive sources; advances playback when no host does.</summary>
    internal void Step(float realDt)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source.IsDestroyed || !v.Source.SceneObject.ActiveInHierarchy) { Drop(i); continue; }
            if (!HostDrivesPlayback && !v.Finished)
            {
                v.Position += realDt * v.Clip.SampleRate * Math.Max(0.01f, v.Source.Pitch);
                if (v.Position >= v.Clip.Samples.Length)
                {
                    if (v.Loop && v.Clip.Samples.Length > 0) v.Position %= v.Clip.Samples.Length;
                    else v.Finished = true;
                }
            }
            if (v.Finished) Drop(i);
        }
    }

    internal void Clear()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) Drop(i);
    }
}
