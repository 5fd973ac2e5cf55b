#pragma warning disable RS0030 // sound synthesis: what it makes is only heard, never read by the simulation
namespace Spindrome.Game.Vehicle;

using Spindrome.Engine;
using Spindrome.Game.Content;

/// <summary>The car's clips, synthesized once per process and shared by every player block.</summary>
public static class VehicleSounds
{
    private static readonly Lazy<AudioClip> EngineClip = new(BuildEngine);
    private static readonly Lazy<AudioClip> ExplosionClip = new(BuildExplosion);
    private static readonly Lazy<AudioClip> ScreechClip = new(BuildTireScreech);
    private static readonly Lazy<AudioClip> WooshClip = new(BuildBoostWoosh);
    private static readonly Lazy<AudioClip> ImpactClip = new(BuildImpact);

    public static AudioClip Engine => EngineClip.Value;
    public static AudioClip Explosion => ExplosionClip.Value;
    public static AudioClip TireScreech => ScreechClip.Value;
    public static AudioClip BoostWoosh => WooshClip.Value;
    public static AudioClip Impact => ImpactClip.Value;

    /// <summary>Length of the engine loop: every partial below repeats a whole number of times in it,
    /// so the end meets the start without a click.</summary>
    public const float EngineLoopSeconds = 1f;

    private static AudioClip BuildEngine()
    {
        var s = Synth.Buffer(EngineLoopSeconds);
        int n = s.Length;
        // Whole-number frequencies over a one-second loop are exactly periodic.
        const float baseHz = 48f, firingHz = 24f, wobbleHz = 3f;
        uint seed = 0x9E3779B9;
        var grit = new float[n];
        for (int i = 0; i < n; i++) grit[i] = Synth.Noise(ref seed);
        CircularLowPass(grit, 220f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            float ph = baseHz * t;
            float tone = 0.55f * MathF.Sin(2f * MathF.PI * ph)
                       + 0.30f * MathF.Sin(2f * MathF.PI * 2f * ph + 0.4f)
                       + 0.18f * Synth.Saw(3f * ph)
                       + 0.10f * MathF.Sin(2f * MathF.PI * 5f * ph + 1.1f);
            // Cylinder firings: a pulsing loudness, slowly breathing.
            float pulse = 0.65f + 0.35f * MathF.Pow(0.5f + 0.5f * MathF.Sin(2f * MathF.PI * firingHz * t), 3f);
            float breathe = 0.9f + 0.1f * MathF.Sin(2f * MathF.PI * wobbleHz * t);
            s[i] = (tone * pulse + 0.35f * grit[i] * pulse) * breathe;
        }
        CircularLowPass(s, 900f);
        return new AudioClip("engineSound", Synth.Normalize(s, 0.8f), Synth.Rate);
    }

    private static AudioClip BuildExplosion()
    {
        const float len = 1.4f;
        var s = Synth.Buffer(len);
        var crackle = Synth.Buffer(len);
        uint seed = 12345;
        for (int i = 0; i < s.Length; i++) crackle[i] = Synth.Noise(ref seed);
        // Rumble: noise through a low-pass that closes as the blast dies.
        float y = 0, y2 = 0, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float cutoff = 2400f * MathF.Exp(-t * 3.5f) + 90f;
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Synth.Rate);
            y += a * (crackle[i] - y);
            y2 += a * (y - y2);
            // A falling sine thump under the noise.
            float hz = 30f + 70f * MathF.Exp(-t * 6f);
            phase += hz / Synth.Rate;
            float thump = MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t * 4f);
            float env = Synth.Envelope(t, len, 0.004f, 1.6f);
            s[i] = (1.6f * y2 + 0.9f * thump) * env;
        }
        return new AudioClip("explosion", Synth.Normalize(s, 0.95f), Synth.Rate);
    }

    private static AudioClip BuildTireScreech()
    {
        const float len = 0.7f;
        var s = Synth.Buffer(len);
        uint seed = 777;
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // A rubbery squeal: a high tone with a fast, uneven vibrato and some hiss.
            float hz = 1250f + 90f * MathF.Sin(2f * MathF.PI * 13f * t) + 40f * MathF.Sin(2f * MathF.PI * 31f * t);
            phase += hz / Synth.Rate;
            float tone = 0.6f * MathF.Sin(2f * MathF.PI * phase) + 0.25f * MathF.Sin(2f * MathF.PI * 2.01f * phase);
            float hiss = 0.25f * Synth.Noise(ref seed);
            float env = MathF.Min(1f, t / 0.03f) * MathF.Min(1f, (len - t) / 0.2f);
            s[i] = (tone + hiss) * env;
        }
        return new AudioClip("tireScreech", Synth.Normalize(s, 0.7f), Synth.Rate);
    }

    private static AudioClip BuildBoostWoosh()
    {
        const float len = 0.9f;
        var s = Synth.Buffer(len);
        uint seed = 4242;
        float y = 0, y2 = 0, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float k = t / len;
            // Air rushing past: noise through a filter that sweeps up, with a rising tone for the "power up".
            float cutoff = 300f + 4200f * k * k;
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Synth.Rate);
            float n = Synth.Noise(ref seed);
            y += a * (n - y);
            y2 += a * (y - y2);
            phase += (180f + 520f * k) / Synth.Rate;
            float tone = 0.35f * Synth.Triangle(phase);
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.15f));
            s[i] = (1.2f * (y - y2 * 0.3f) + tone) * MathF.Max(0f, env);
        }
        return new AudioClip("boostWoosh", Synth.Normalize(s, 0.85f), Synth.Rate);
    }

    private static AudioClip BuildImpact()
    {
        const float len = 0.3f;
        var s = Synth.Buffer(len);
        uint seed = 99;
        float phase = 0, y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // A hard knock: a fast-falling low thud with a burst of crunch on top.
            phase += (60f + 160f * MathF.Exp(-t * 30f)) / Synth.Rate;
            float thud = MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t * 14f);
            float n = Synth.Noise(ref seed);
            y += 0.35f * (n - y);
            float crunch = y * MathF.Exp(-t * 35f);
            s[i] = thud + 0.8f * crunch;
        }
        return new AudioClip("impact", Synth.Normalize(s, 0.9f), Synth.Rate);
    }

    /// <summary>One-pole low-pass run twice round the buffer, so its state at the end matches the start
    /// and the filtered loop stays seamless.</summary>
    private static void CircularLowPass(float[] s, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Synth.Rate);
        float y = 0;
        for (int i = 0; i < s.Length; i++) y += a * (s[i] - y);
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
    }
}
