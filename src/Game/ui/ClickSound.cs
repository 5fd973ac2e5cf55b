#pragma warning disable RS0030 // sound synthesis: what it makes is only heard, never read by the simulation
namespace Spindrome.Game.Ui;

using Spindrome.Engine;
using Spindrome.Game.Content;

/// <summary>Plays a click when the button on its object is pressed (or the switch on it is tapped).</summary>
public class ClickSound : Component
{
    public AudioClip? sound;
    public Button? button;
    public AudioSource? source;

    protected override void FirstFrame()
    {
        source = SceneObject.AddComponent(new AudioSource { Clip = sound, PlayOnAwake = false });
        button = SceneObject.GetComponent<Button>();
        if (button != null) button.AddListener(PlaySoud);
        else SceneObject.GetComponent<Toggle>()?.AddClickListener(PlaySoud);
    }

    public void PlaySoud()
    {
        // A control that closes its own panel (close, resume, pause) has just taken its source down with it, which
        // would cut the click; the canvas's source, always live, plays it then.
        var s = source is { IsActiveAndEnabled: true } ? source : CanvasSource();
        s?.PlayOneShot(sound, 1f);
    }

    AudioSource? CanvasSource()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null || !canvas.IsActiveAndEnabled) return null;
        return canvas.SceneObject.GetComponent<AudioSource>() ?? canvas.SceneObject.AddComponent(new AudioSource { PlayOnAwake = false });
    }

    /// <summary>Gives every button and switch under <paramref name="root"/> a click (once).</summary>
    public static void AddToAll(SceneObject root, AudioClip clip)
    {
        if ((root.GetComponent<Button>() != null || root.GetComponent<Toggle>() != null) && root.GetComponent<ClickSound>() is null)
            root.AddComponent(new ClickSound { sound = clip });
        foreach (var child in root.Transform.Children) AddToAll(child.SceneObject, clip);
    }
}

/// <summary>The interface's synthesized clips, made once per world.</summary>
public sealed class UiSounds
{
    public AudioClip Click { get; } = MakeClick();

    public static UiSounds Of(World world) => world.Assets.GetOrCreate(() => new UiSounds());

    /// <summary>A short, soft wooden tick: a falling sine with a quick noise transient on top.</summary>
    static AudioClip MakeClick()
    {
        var s = Synth.Buffer(0.07f);
        uint noise = 0x2545F491u;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float freq = 650f + 1500f * MathF.Exp(-t * 45f);
            phase += freq / Synth.Rate;
            float body = MathF.Sin((float)(2 * Math.PI * phase)) * MathF.Exp(-t * 75f);
            float tick = Synth.Noise(ref noise) * MathF.Exp(-t * 900f);
            s[i] = 0.85f * body + 0.35f * tick;
        }
        Synth.LowPass(s, 6500f);
        return new AudioClip("click", Synth.Normalize(s, 0.55f));
    }
}
