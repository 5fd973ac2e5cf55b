namespace Spindrome.Game.Session;

using Spindrome.Engine;

/// <summary>Plays the game's music on its own audio source.</summary>
public class BackgroundMusicPlayer : Component
{
    public AudioClip? sound;
    /// <summary>Scene binding: start the music on the first frame.</summary>
    public bool playOnStart;
    /// <summary>Scene binding: loop the music rather than play it once.</summary>
    public bool loop;
    public float volume = 0.5f;

    AudioSource? _source;

    protected override void FirstFrame()
    {
        _source = SceneObject.AddComponent(new AudioSource { Clip = sound, PlayOnAwake = false, Loop = loop, Volume = volume });
        if (playOnStart) PlayGameMusic();
    }

    public void PlayGameMusic()
    {
        if (_source == null || sound == null) return;
        _source.Clip = sound;
        _source.Play();
    }

    public void StopGameMusic() => _source?.Stop();
}
