#pragma warning disable RS0030 // sound synthesis: what it makes is only heard, never read by the simulation
namespace Spindrome.Game.Level;

using Spindrome.Engine;
using Spindrome.Game.Content;

/// <summary>The level's own clips, synthesized once when the level templates are built.</summary>
internal static class LevelSounds
{
    /// <summary>A wooden thunk followed by a bright two-note coin jingle.</summary>
    public static AudioClip ChestOpen()
    {
        const float length = 0.55f;
        var s = Synth.Buffer(length);
        uint noise = 0x9e3779b9u;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float thunk = Synth.Noise(ref noise) * Synth.Envelope(t, 0.06f, 0.002f, 3f) * 0.5f
                + MathF.Sin(MathF.Tau * 140f * t) * Synth.Envelope(t, 0.08f, 0.002f, 2f) * 0.6f;
            float coin = Note(t - 0.06f, 1318.5f, 0.2f) + Note(t - 0.16f, 1975.5f, 0.38f);
            s[i] = thunk + coin;
        }
        return new AudioClip("chest_open", Synth.Normalize(s, 0.8f), Synth.Rate);
    }

    /// <summary>A short rising peep, for a chicken whose model brings no squeak of its own.</summary>
    public static AudioClip Squeak()
    {
        const float length = 0.14f;
        var s = Synth.Buffer(length);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float f = 1100f + 1600f * t / length;
            s[i] = (Synth.Triangle(f * t) * 0.7f + Synth.Square(f * t) * 0.15f) * Synth.Envelope(t, length, 0.004f, 1.5f);
        }
        return new AudioClip("squeak", Synth.Normalize(s, 0.7f), Synth.Rate);
    }

    // A bell-like partial pair with a fast decay; silent before its start.
    private static float Note(float t, float freq, float length)
    {
        if (t < 0 || t > length) return 0f;
        float env = Synth.Envelope(t, length, 0.003f, 2.5f);
        return (MathF.Sin(MathF.Tau * freq * t) + 0.35f * MathF.Sin(MathF.Tau * freq * 2.76f * t)) * env * 0.5f;
    }
}
