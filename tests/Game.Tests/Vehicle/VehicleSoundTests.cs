/*
 * Checks the vehicle's sound clips as raw sample data, and then how the player block plays them.
 * The clip tests read VehicleSounds directly and measure loudness, sign changes and jumps between
 * samples, so they need no world. The two playback tests build a VehicleFixture, whose constructor
 * spawns the block and runs its first frame, and then read the audio history and the voices of its
 * world.
 */
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Vehicle;

using Spindrome.Game.Vehicle;

[Collection("global")]
public class VehicleSoundTests
{
    [Fact]
    public void TheEngineLoopIsSeamless()
    {
        var s = VehicleSounds.Engine.Samples;
        int n = s.Length;
        // Played round and round, the seam must look like any other place in the clip: its step and its
        // bend (second difference) are no bigger than the largest ones inside.
        float Step(int i) => MathF.Abs(s[(i + 1) % n] - s[i]);
        float Bend(int i) => MathF.Abs(s[(i + 1) % n] - 2 * s[i] + s[(i - 1 + n) % n]);
        float maxStep = 0, maxBend = 0;
        // The range stops short of both ends, so nothing that reaches across the seam gets into
        // the limits the seam is judged by: Step(n - 1) goes from the last sample to the first,
        // and Bend(n - 1) and Bend(0) use samples from both sides.
        for (int i = 1; i < n - 2; i++) { maxStep = MathF.Max(maxStep, Step(i)); maxBend = MathF.Max(maxBend, Bend(i)); }
        Assert.True(Step(n - 1) <= maxStep, $"seam step {Step(n - 1)} > {maxStep}");
        Assert.True(Bend(n - 1) <= maxBend && Bend(0) <= maxBend, $"seam bend {Bend(n - 1)}, {Bend(0)} > {maxBend}");
        Assert.True(maxStep < 0.1f, "no clicks inside the loop");
        Assert.Equal(VehicleSounds.EngineLoopSeconds, VehicleSounds.Engine.Length, 2);
    }

    public static TheoryData<string> Clips => new() { "engineSound", "explosion", "tireScreech", "boostWoosh", "impact" };

    /// <summary>
    /// A name without an arm of its own gets the impact clip; the name check in
    /// EveryClipIsAudibleAndInRange then fails for it.
    /// </summary>
    private static AudioClip ByName(string name) => name switch
    {
        "engineSound" => VehicleSounds.Engine,
        "explosion" => VehicleSounds.Explosion,
        "tireScreech" => VehicleSounds.TireScreech,
        "boostWoosh" => VehicleSounds.BoostWoosh,
        _ => VehicleSounds.Impact,
    };

    /// <summary>
    /// Root mean square of the samples from..to, with to left out. The divisor is at least 1, so an
    /// empty range gives 0.
    /// </summary>
    private static double Rms(float[] s, int from, int to)
    {
        double e = 0;
        for (int i = from; i < to; i++) e += s[i] * (double)s[i];
        return Math.Sqrt(e / Math.Max(1, to - from));
    }

    /// <summary>
    /// Counts sign changes, with zero taken as positive, per second of the clip. A pure tone
    /// crosses twice per cycle, so the limits of 600 and 2000 used below match tones of 300 Hz and
    /// 1000 Hz.
    /// </summary>
    private static double ZeroCrossingsPerSecond(AudioClip c)
    {
        int n = 0;
        var s = c.Samples;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n / c.Length;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryClipIsAudibleAndInRange(string name)
    {
        var c = ByName(name);
        Assert.Equal(name, c.Name);
        Assert.All(c.Samples, v => Assert.InRange(v, -1f, 1f));
        Assert.True(Rms(c.Samples, 0, c.Samples.Length) > 0.05, $"{name} is too quiet");
    }

    [Fact]
    public void TheClipsHaveTheirCharacter()
    {
        // One-shots die away; the engine is a low rumble; the screech is a high squeal.
        foreach (var c in new[] { VehicleSounds.Explosion, VehicleSounds.Impact })
        {
            int n = c.Samples.Length, tenth = n / 10;
            // For 10,000 samples this compares the first 1,000 with the last 1,000; an opening at
            // 0.4 needs an ending below 0.1.
            Assert.True(Rms(c.Samples, 0, tenth) > 4 * Rms(c.Samples, n - tenth, n), c.Name);
        }
        Assert.True(ZeroCrossingsPerSecond(VehicleSounds.Engine) < 600);
        Assert.True(ZeroCrossingsPerSecond(VehicleSounds.TireScreech) > 2000);
        // The woosh swells toward its middle.
        var w = VehicleSounds.BoostWoosh.Samples;
        Assert.True(Rms(w, w.Length * 2 / 5, w.Length * 3 / 5) > 2 * Rms(w, 0, w.Length / 20));
        Assert.InRange(VehicleSounds.Impact.Length, 0.1f, 0.5f);
        Assert.InRange(VehicleSounds.Explosion.Length, 0.8f, 2f);
    }

    [Fact]
    public void OneShotsStopTheSourceAndEachGetsItsOwnPitch()
    {
        var f = new VehicleFixture();
        Assert.True(f.EngineLoopPlaying);
        Assert.True(f.Source.Loop);
        f.Sound.PlayExplosion(f.Sound.impact);
        f.Sound.PlayExplosion(f.Sound.impact);
        var shots = f.World.Audio.History.Where(r => r.ClipName == "impact").ToList();
        Assert.Equal(2, shots.Count);
        Assert.All(shots, r => Assert.InRange(r.Pitch, 0.9f, 1.1f));
        Assert.NotEqual(shots[0].Pitch, shots[1].Pitch);
        Assert.False(f.EngineLoopPlaying);
        // Only the latest one-shot sounds: the second stopped the first.
        Assert.Single(f.World.Audio.Voices, v => v.Source == f.Source);

        // The pitch the last one-shot left on the source; the restarted loop must be recorded at
        // this same pitch.
        float pitch = f.Source.Pitch;
        f.Sound.PlayEngineSound();
        Assert.True(f.EngineLoopPlaying);
        Assert.Equal(pitch, f.World.Audio.History[^1].Pitch);
        f.Sound.StopEngineSound();
        Assert.False(f.Source.IsPlaying);
    }

    [Fact]
    public void TheSetUpLeavesTheEngineLoopPlayingThroughOneSource()
    {
        var f = new VehicleFixture();
        // With the frame the fixture has already run this makes eleven, yet the history may hold
        // the loop just once: it must not be started again frame by frame.
        f.Step(10);
        var sources = new List<AudioSource>();
        f.Block.GetComponents(sources);
        Assert.Equal(2, sources.Count); // the template's and the one the set-up adds
        Assert.Same(sources[0], f.Sound.source);
        Assert.Same(sources[0], f.Sound.sourceExplosion);
        Assert.False(sources[0].PlayOnAwake);
        Assert.Same(VehicleSounds.Engine, sources[0].Clip);
        Assert.True(f.EngineLoopPlaying);
        Assert.Equal(1, f.Played("engineSound"));
        Assert.Equal(0, f.Played("explosion"));
    }
}
