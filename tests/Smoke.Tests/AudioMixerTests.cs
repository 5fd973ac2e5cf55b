/*
 * Runs the software mixer without playing anything aloud: each test sets up sources on a fresh
 * world, starts voices, mixes a number of frames into a buffer and checks the samples or the
 * voice's state. Source builds the speaker and its clip, and Mix passes the world's voices through
 * the mixer the test holds. Voices keep their position between calls, so a second Mix carries on
 * where the first one ended.
 */
using Spindrome.Engine;

namespace Spindrome.Smoke.Tests;

/// <summary>The software mixer the desktop host plays through, run headless on a world's voices.</summary>
public sealed class AudioMixerTests
{
    /// <summary>
    /// At pitch 1 a clip of this same rate advances one sample per frame, so expected positions
    /// follow directly from the frame count.
    /// </summary>
    private const int Rate = 1000;
    private readonly World _world = new();
    private readonly AudioMixer _mixer = new(Rate);

    private AudioSource Source(float[] samples, bool loop = false, float pitch = 1f, float volume = 1f, int clipRate = Rate)
    {
        var o = _world.CreateObject("speaker");
        var s = o.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = new AudioClip("clip", samples, clipRate);
        s.Loop = loop; s.Pitch = pitch; s.Volume = volume;
        return s;
    }

    private float[] Mix(int frames)
    {
        // Two floats per frame, one for each channel, so frame n starts at index 2n.
        var buffer = new float[frames * 2];
        _mixer.Mix(_world.Audio, buffer);
        return buffer;
    }

    private static float[] Constant(int n, float v) => Enumerable.Repeat(v, n).ToArray();

    [Theory]
    // pitch, clip rate, frames mixed -> expected position of a looping 100-sample clip
    [InlineData(1f, Rate, 50, 50.0)]
    [InlineData(2f, Rate, 70, 40.0)]      // 140 samples read: wrapped once
    [InlineData(0.5f, Rate, 50, 25.0)]
    [InlineData(1f, 2 * Rate, 30, 60.0)]  // a clip recorded at twice the rate plays twice as many samples
    public void PitchAndClipRateSetTheSpeedAndLoopsWrap(float pitch, int clipRate, int frames, double expected)
    {
        var s = Source(Constant(100, 0.5f), loop: true, pitch: pitch, clipRate: clipRate);
        s.Play();
        Mix(frames);
        var voice = Assert.Single(_world.Audio.Voices);
        // The position is frames * pitch * clip rate / mixer rate, less whole loops of 100: in the
        // last row 30 * 1 * 2000 / 1000 = 60.
        Assert.Equal(expected, voice.Position, 6);
        Assert.False(voice.Finished);
    }

    [Fact]
    public void PlayOnceEndsInSilenceAndIsMarkedFinished()
    {
        var s = Source(Constant(10, 0.5f));
        s.Play();
        var out1 = Mix(20);
        Assert.Equal(0.5f, out1[0], 5);
        Assert.Equal(0.5f, out1[1], 5);
        Assert.All(out1.Skip(2 * 10), v => Assert.Equal(0f, v));
        // The ended voice is still in the list after the mix, flagged but not removed, and the
        // next mix must get nothing from it.
        Assert.True(_world.Audio.Voices[0].Finished);
        Assert.All(Mix(10), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void OneShotsOverlapAndVolumesMultiply()
    {
        var s = Source(Constant(50, 0.2f), volume: 0.5f);
        s.PlayOneShot(s.Clip, 1f);
        s.PlayOneShot(s.Clip, 0.5f);
        _world.Audio.ListenerVolume = 0.5f;
        var mix = Mix(5);
        // 0.2 * 0.5 * (1 + 0.5) * listener 0.5
        Assert.Equal(0.075f, mix[0], 5);
    }

    [Fact]
    public void StopSilencesTheSource()
    {
        var s = Source(Constant(100, 0.5f), loop: true);
        s.Play();
        Mix(10);
        s.Stop();
        Assert.All(Mix(10), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void LowPassMuffleHighFrequenciesOnlyWhileEnabled()
    {
        // Alternating samples are the highest frequency the clip can hold.
        var square = Enumerable.Range(0, 400).Select(i => i % 2 == 0 ? 0.8f : -0.8f).ToArray();
        var s = Source(square, loop: true);
        var filter = s.SceneObject.AddComponent<LowPassFilter>();
        filter.CutoffFrequency = 20f;
        s.Play();
        // The first 50 of the 200 frames are left out so that the filter has settled before the
        // peak is taken.
        float muffled = Peak(Mix(200).Skip(100).ToArray());
        filter.Enabled = false;
        float open = Peak(Mix(200).Skip(100).ToArray());
        Assert.True(muffled < 0.1f, $"filtered peak {muffled}");
        Assert.True(open > 0.7f, $"unfiltered peak {open}");
    }

    [Fact]
    public void ManyLoudVoicesClipInsteadOfOverflowing()
    {
        // Eight voices of 0.9 add up to 7.2, far outside the range the output must keep to.
        for (int i = 0; i < 8; i++) Source(Constant(50, 0.9f)).Play();
        Assert.All(Mix(10), v => Assert.InRange(v, -1f, 1f));
    }

    private static float Peak(float[] samples) => samples.Max(MathF.Abs);
}
