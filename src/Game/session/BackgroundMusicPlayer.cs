using Spindrome.Engine;

/// <summary>Plays the game's music on its own audio source.</summary>
public class BackgroundMusicPlayer : Component
{
    public AudioClip? sound;
    public void PlayGameMusic() { }
    public void StopGameMusic() { }
}
