using Spindrome.Engine;

/// <summary>The vehicle's sounds, all through the first audio source on the block's root.</summary>
public class SoundPlayer : Component
{
    public AudioClip? explosion;
    public AudioClip? tireScreech;
    public AudioClip? engineSound;
    public AudioClip? boostWoosh;
    public AudioClip? impact;

    public AudioSource source => SceneObject.GetComponent<AudioSource>()!;
    public AudioSource sourceExplosion => SceneObject.GetComponent<AudioSource>()!;

    public void PlayExplosion(AudioClip? sound) { }
    public void PlayEngineSound() { }
    public void StopEngineSound() { }
}
