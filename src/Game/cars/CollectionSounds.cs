#pragma warning disable RS0030 // sound synthesis: what it makes is only heard, never read by the simulation
namespace Spindrome.Game.Cars;

using Spindrome.Engine;
using Spindrome.Game.Content;

/// <summary>The shop and loot-box clips, synthesized: the wipe's whoosh, the chest's rattle and the prize's fanfare.</summary>
public static class CollectionSounds
{
    /// <summary>The screen's clips, made once per world.</summary>
    public sealed class Clips
    {
        public required AudioClip Whoosh { get; init; }
        public required AudioClip Shake { get; init; }
        public required AudioClip Open { get; init; }

        public static Clips Of(World world) => world.Assets.GetOrCreate(() => new Clips
        {
            Whoosh = CollectionSounds.Whoosh(),
            Shake = CollectionSounds.ChestShake(),
            Open = CollectionSounds.ChestOpen(),
        });
    }

    /// <summary>A quick airy swish: noise through a band that sweeps up, swelling and fading.</summary>
    public static AudioClip Whoosh()
    {
        const float length = 0.32f;
        var s = Synth.Buffer(length);
        uint noise = 0x51A5Fu;
        float low = 0f, band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float k = t / length;
            // A two-pole band: the difference of two one-pole low-passes, its corner sweeping from 400 Hz to 3 kHz.
            float cutoff = 400f + 2600f * k * k;
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Synth.Rate);
            float b = 1f - MathF.Exp(-2f * MathF.PI * cutoff * 0.35f / Synth.Rate);
            float w = Synth.Noise(ref noise);
            low += a * (w - low);
            band += b * (low - band);
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.15f));
            s[i] = (low - band) * env * env;
        }
        return new AudioClip("whoosh", Synth.Normalize(s, 0.45f));
    }

    /// <summary>Three seconds of a wooden chest rattling with coins inside: knocks and jingles, busy at first and
    /// dying down as the shake fades.</summary>
    public static AudioClip ChestShake()
    {
        const float length = 3f;
        var s = Synth.Buffer(length);
        var rng = new Random(1703);
        uint noise = 0xBADC0DEu;
        float t = 0.02f;
        while (t < length - 0.1f)
        {
            float fade = 1f - t / length;
            AddKnock(s, t, 0.55f + 0.45f * fade, 140f + (float)rng.NextDouble() * 90f, ref noise);
            // A few coins clink after each knock.
            int clinks = 1 + rng.Next(3);
            for (int c = 0; c < clinks; c++)
                AddClink(s, t + 0.01f + (float)rng.NextDouble() * 0.06f, 0.25f * fade + 0.05f, 2600f + (float)rng.NextDouble() * 2600f);
            // Knocks come about ten times a second while the shake is strong, then slow down.
            t += 0.07f + 0.05f * (1f - fade) + (float)rng.NextDouble() * 0.04f;
        }
        Synth.LowPass(s, 9000f);
        return new AudioClip("chest_shake", Synth.Normalize(s, 0.7f));
    }

    /// <summary>The chest bursting open: a soft thump, a bright rising arpeggio and a shimmer of sparkles.</summary>
    public static AudioClip ChestOpen()
    {
        const float length = 1.6f;
        var s = Synth.Buffer(length);
        // The pop: a falling sine thump.
        double phase = 0;
        for (int i = 0; i < (int)(0.25f * Synth.Rate) && i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            phase += (90.0 + 160.0 * Math.Exp(-t * 25.0)) / Synth.Rate;
            s[i] += 0.7f * Synth.Envelope(t, 0.25f, 0.003f, 2f) * MathF.Sin((float)(2 * Math.PI * phase));
        }
        // C major up to the octave, then a held chord.
        float[] notes = { 72, 76, 79, 84 };
        for (int n = 0; n < notes.Length; n++)
            AddTone(s, 0.05f + n * 0.07f, 0.5f, Freq(notes[n]), 0.3f);
        foreach (var note in new[] { 72f, 76f, 79f, 84f, 88f })
            AddTone(s, 0.33f, 1.2f, Freq(note), 0.16f);
        var rng = new Random(77);
        for (int k = 0; k < 26; k++)
            AddClink(s, 0.3f + (float)rng.NextDouble() * 1.1f, 0.12f, 3500f + (float)rng.NextDouble() * 4500f);
        Synth.LowPass(s, 10000f);
        return new AudioClip("chest_open", Synth.Normalize(s, 0.75f));
    }

    static float Freq(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    // A hollow wooden knock: a short low tone with a little noise on the attack.
    static void AddKnock(float[] s, float start, float amp, float freq, ref uint noise)
    {
        int i0 = (int)(start * Synth.Rate);
        int n = (int)(0.09f * Synth.Rate);
        for (int i = 0; i < n && i0 + i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float body = MathF.Sin(2f * MathF.PI * freq * t) + 0.4f * MathF.Sin(2f * MathF.PI * freq * 2.7f * t);
            float click = t < 0.008f ? Synth.Noise(ref noise) * (1f - t / 0.008f) : 0f;
            s[i0 + i] += amp * (Synth.Envelope(t, 0.09f, 0.001f, 3f) * body * 0.6f + click * 0.5f);
        }
    }

    // A metallic clink: two inharmonic partials ringing briefly.
    static void AddClink(float[] s, float start, float amp, float freq)
    {
        int i0 = (int)(start * Synth.Rate);
        int n = (int)(0.12f * Synth.Rate);
        for (int i = 0; i < n && i0 + i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float v = MathF.Sin(2f * MathF.PI * freq * t) + 0.6f * MathF.Sin(2f * MathF.PI * freq * 1.47f * t);
            s[i0 + i] += amp * Synth.Envelope(t, 0.12f, 0.0005f, 4f) * v;
        }
    }

    // A bell-like tone: a triangle with a soft attack and a long tail.
    static void AddTone(float[] s, float start, float length, float freq, float amp)
    {
        int i0 = (int)(start * Synth.Rate);
        int n = (int)(length * Synth.Rate);
        for (int i = 0; i < n && i0 + i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float v = Synth.Triangle(freq * t) * 0.7f + MathF.Sin(2f * MathF.PI * freq * 2f * t) * 0.3f;
            s[i0 + i] += amp * Synth.Envelope(t, length, 0.006f, 2.2f) * v;
        }
    }
}
