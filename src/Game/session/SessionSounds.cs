#pragma warning disable RS0030 // sound synthesis: what it makes is only heard, never read by the simulation
namespace Spindrome.Game.Session;

using Spindrome.Engine;
using Spindrome.Game.Content;

/// <summary>The session's clips, synthesized at start-up: the gold-level whistle, the end-of-run tune and the music loop.</summary>
public static class SessionSounds
{
    /// <summary>A referee's whistle: a bright tone with the pea's fast warble, two short blasts.</summary>
    public static AudioClip Whistle()
    {
        var s = Synth.Buffer(0.75f);
        uint noise = 0x1234567u;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Two blasts: 0.00-0.22 and 0.30-0.75.
            float env = t < 0.22f ? Synth.Envelope(t, 0.22f, 0.01f, 0.3f)
                      : t >= 0.30f ? Synth.Envelope(t - 0.30f, 0.45f, 0.01f, 0.6f) : 0f;
            float warble = 1f + 0.04f * MathF.Sin(2f * MathF.PI * 32f * t);
            phase += 2900.0 * warble / Synth.Rate;
            float tone = MathF.Sin((float)(2 * Math.PI * phase));
            s[i] = env * (0.8f * tone + 0.12f * Synth.Noise(ref noise));
        }
        Synth.LowPass(s, 6000f);
        return new AudioClip("whistle", Synth.Normalize(s, 0.7f));
    }

    /// <summary>A short falling-then-resolving jingle for the end of a run.</summary>
    public static AudioClip EndTune()
    {
        // MIDI notes and lengths in beats at 150 bpm.
        (int Note, float Beats)[] melody = { (76, 0.5f), (72, 0.5f), (67, 0.5f), (69, 0.5f), (71, 0.5f), (72, 1.5f) };
        const float beat = 60f / 150f;
        float total = 0;
        foreach (var m in melody) total += m.Beats * beat;
        var s = Synth.Buffer(total + 0.3f);
        float start = 0;
        foreach (var (note, beats) in melody)
        {
            float len = beats * beat + 0.25f;
            AddNote(s, start, len, Freq(note), 0.5f, Voice.Square);
            AddNote(s, start, len, Freq(note - 12), 0.3f, Voice.Triangle);
            start += beats * beat;
        }
        Synth.LowPass(s, 4500f);
        return new AudioClip("end_tune", Synth.Normalize(s, 0.75f));
    }

    /// <summary>A cheerful 8-bar loop at 128 bpm: I-V-vi-IV with a bouncing bass, an arpeggio, a lead and a light beat.
    /// The last note tails off before the loop point so it wraps without a click.</summary>
    public static AudioClip Music()
    {
        const float bpm = 128f;
        const float beat = 60f / bpm;
        const int bars = 8;
        var s = Synth.Buffer(bars * 4 * beat);
        // Chords as MIDI roots (C major: C, G, Am, F), one bar each, played twice.
        int[] roots = { 48, 43, 45, 41, 48, 43, 45, 41 };
        bool[] minor = { false, false, true, false, false, false, true, false };
        // Lead: MIDI notes over the 8 bars in eighths; -1 is a rest.
        int[] lead =
        {
            76, -1, 76, 79, 81, 79, 76, 74,   74, -1, 74, 76, 79, 76, 74, 71,
            72, -1, 72, 76, 77, 76, 72, 69,   69, 71, 72, 74, 72, -1, 69, -1,
            76, -1, 76, 79, 84, 83, 81, 79,   79, -1, 78, 79, 81, 79, 74, -1,
            72, 74, 76, 77, 76, 74, 72, 69,   72, -1, 71, -1, 72, -1, -1, -1,
        };
        uint noise = 0xC0FFEEu;
        for (int bar = 0; bar < bars; bar++)
        {
            float barStart = bar * 4 * beat;
            int root = roots[bar];
            int third = root + (minor[bar] ? 3 : 4), fifth = root + 7;
            // Bass: root and fifth on the beats, octave bounce on the off-beats.
            for (int b = 0; b < 4; b++)
            {
                int n = b % 2 == 0 ? root - 12 : fifth - 12;
                AddNote(s, barStart + b * beat, beat * 0.45f, Freq(n), 0.55f, Voice.Triangle);
                AddNote(s, barStart + (b + 0.5f) * beat, beat * 0.3f, Freq(n + 12), 0.25f, Voice.Triangle);
            }
            // Arpeggio in sixteenths, quiet.
            int[] arp = { root + 12, third + 12, fifth + 12, third + 12 };
            for (int k = 0; k < 16; k++)
                AddNote(s, barStart + k * beat / 4, beat / 4 * 0.8f, Freq(arp[k % 4]), 0.12f, Voice.Square);
            // Lead in eighths.
            for (int k = 0; k < 8; k++)
            {
                int n = lead[bar * 8 + k];
                if (n < 0) continue;
                AddNote(s, barStart + k * beat / 2, beat / 2 * 0.9f, Freq(n), 0.3f, Voice.Pulse);
            }
            // Beat: a soft kick on 1 and 3, hats on the off-beats.
            for (int b = 0; b < 4; b++)
            {
                if (b % 2 == 0) AddKick(s, barStart + b * beat);
                AddHat(s, barStart + (b + 0.5f) * beat, ref noise);
            }
        }
        Synth.LowPass(s, 7000f);
        // A few milliseconds of fade at both ends keep the loop point clean.
        int fade = Synth.Rate / 200;
        for (int i = 0; i < fade && i < s.Length; i++)
        {
            float k = i / (float)fade;
            s[i] *= k;
            s[s.Length - 1 - i] *= k;
        }
        return new AudioClip("music", Synth.Normalize(s, 0.6f));
    }

    enum Voice { Square, Pulse, Triangle }

    static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static void AddNote(float[] s, float start, float length, float freq, float amp, Voice voice)
    {
        int i0 = (int)(start * Synth.Rate);
        int n = (int)(length * Synth.Rate);
        for (int i = 0; i < n && i0 + i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float ph = freq * t;
            float v = voice switch
            {
                Voice.Square => Synth.Square(ph),
                Voice.Pulse => (ph % 1f) < 0.25f ? 1f : -0.33f,
                _ => Synth.Triangle(ph),
            };
            s[i0 + i] += amp * Synth.Envelope(t, length, 0.005f, 1.5f) * v;
        }
    }

    static void AddKick(float[] s, float start)
    {
        int i0 = (int)(start * Synth.Rate);
        int n = (int)(0.18f * Synth.Rate);
        double phase = 0;
        for (int i = 0; i < n && i0 + i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            phase += (50.0 + 110.0 * Math.Exp(-t * 30.0)) / Synth.Rate;
            s[i0 + i] += 0.6f * Synth.Envelope(t, 0.18f, 0.002f, 2f) * MathF.Sin((float)(2 * Math.PI * phase));
        }
    }

    static void AddHat(float[] s, float start, ref uint noise)
    {
        int i0 = (int)(start * Synth.Rate);
        int n = (int)(0.04f * Synth.Rate);
        float prev = 0;
        for (int i = 0; i < n && i0 + i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float w = Synth.Noise(ref noise);
            // Crude high-pass: the difference of successive noise samples.
            s[i0 + i] += 0.1f * Synth.Envelope(t, 0.04f, 0.001f, 3f) * (w - prev);
            prev = w;
        }
    }
}
