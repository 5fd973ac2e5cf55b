#pragma warning disable RS0030 // the platform's maths is fine here: the mixer only shapes what the speakers play
namespace Spindrome.Engine;

/// <summary>
/// Mixes a world's voices into interleaved stereo floats and advances their play positions: pitch by resampling,
/// source and listener volume, looping, and a one-pole low-pass for sources whose object has an enabled
/// <see cref="LowPassFilter"/>. Pure C#, so tests run it headless; the desktop host feeds its output to the sound card.
/// </summary>
public sealed class AudioMixer
{
    public AudioMixer(int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    /// <summary>Output sample rate in Hz.</summary>
    public int SampleRate { get; }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right ...) with the mix of the voices playing now.</summary>
    public void Mix(AudioSystem audio, Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        float listener = Math.Clamp(audio.ListenerVolume, 0f, 1f);
        var voices = audio.Voices;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Finished) continue;
            var source = v.Source;
            if (source.IsDestroyed || !source.IsActiveAndEnabled) continue;
            var samples = v.Clip.Samples;
            if (samples.Length == 0) { v.Finished = !v.Loop; continue; }
            float gain = Math.Max(0f, source.Volume) * v.VolumeScale * listener;
            double step = v.Clip.SampleRate * (double)Math.Max(0.01f, source.Pitch) / SampleRate;
            float alpha = LowPassAlpha(source);
            MixVoice(v, samples, stereo, frames, gain, step, alpha);
        }
        // Many loud voices at once: clip rather than wrap.
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private float LowPassAlpha(AudioSource source)
    {
        var filter = source.SceneObject.GetComponent<LowPassFilter>();
        if (filter is null || !filter.Enabled) return 1f;
        float fc = Math.Clamp(filter.CutoffFrequency, 10f, SampleRate * 0.45f);
        return 1f - MathF.Exp(-2f * MathF.PI * fc / SampleRate);
    }

    private static void MixVoice(Voice v, float[] samples, Span<float> stereo, int frames, float gain, double step, float alpha)
    {
        double pos = v.Position;
        float y = v.FilterState;
        int n = samples.Length;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!v.Loop) { v.Finished = true; break; }
                pos %= n;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < n ? i0 + 1 : (v.Loop ? 0 : i0);
            float t = (float)(pos - i0);
            float x = samples[i0] + (samples[i1] - samples[i0]) * t;
            y += alpha * (x - y);
            float s = y * gain;
            stereo[2 * f] += s;
            stereo[2 * f + 1] += s;
            pos += step;
        }
        if (!v.Finished && pos >= n && !v.Loop) v.Finished = true;
        v.Position = v.Loop && n > 0 ? pos % n : pos;
        v.FilterState = y;
    }
}
