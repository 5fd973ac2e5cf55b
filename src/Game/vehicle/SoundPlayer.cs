namespace Spindrome.Game.Vehicle;

using Spindrome.Engine;

/// <summary>The vehicle's sounds, all through the first audio source on the block's root.</summary>
public class SoundPlayer : Component
{
    public AudioClip? explosion;
    public AudioClip? tireScreech;
    public AudioClip? engineSound;
    public AudioClip? boostWoosh;
    public AudioClip? impact;

    private bool setUp;

    public AudioSource source => SceneObject.GetComponent<AudioSource>()!;
    public AudioSource sourceExplosion => SceneObject.GetComponent<AudioSource>()!;

    protected override void FirstFrame() => SetUp();

    /// <summary>Prepares the audio source once. The controller calls it before it starts the engine loop,
    /// because the set-up rewrites the source's clip and both run on the block's first frame in component order.</summary>
    public void SetUp()
    {
        if (setUp) return;
        setUp = true;
        SceneObject.AddComponent(new AudioSource { PlayOnAwake = false });
        var first = source;
        first.Clip = explosion;
        first.PlayOnAwake = false;
    }

    public void PlayExplosion(AudioClip? sound)
    {
        var s = source;
        s.Stop();
        s.Pitch = Random.Range(0.9f, 1.1f);
        s.PlayOneShot(sound, 1f);
    }

    public void PlayEngineSound()
    {
        var s = source;
        s.Clip = engineSound;
        s.Loop = true;
        s.Play();
    }

    public void StopEngineSound() => source.Stop();
}
