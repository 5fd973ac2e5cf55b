#pragma warning disable RS0030 // sound synthesis: what it makes is only heard, never read by the simulation
namespace Spindrome.Game.Content;

/// <summary>Small sound synthesis helpers: the game makes its clips from these at start-up.</summary>
public static class Synth
{
    public const int Rate = 44100;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>Deterministic white noise in -1..1.</summary>
    public static float Noise(ref uint state)
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>Attack-decay envelope: rises over <paramref name="attack"/> seconds, then falls to 0 at the end.</summary>
    public static float Envelope(float t, float length, float attack, float curve = 2f)
    {
        if (t < attack) return attack <= 0 ? 1f : t / attack;
        float k = 1f - (t - attack) / MathF.Max(1e-4f, length - attack);
        return MathF.Pow(MathF.Max(0f, k), curve);
    }

    public static float Square(float phase) => (phase % 1f) < 0.5f ? 1f : -1f;
    public static float Saw(float phase) => 2f * (phase % 1f) - 1f;
    public static float Triangle(float phase) { float p = phase % 1f; return p < 0.5f ? 4f * p - 1f : 3f - 4f * p; }

    /// <summary>Scales a buffer so its loudest sample is at <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    /// <summary>One-pole low-pass over a buffer.</summary>
    public static void LowPass(float[] s, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate);
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
    }
}
