/*
 * Steps a World by hand, 0.1 s at a time, and checks how input, audio voices, particles and trails
 * change from frame to frame. Each test builds its own world, so no state passes between them.
 * Input is set between steps and read back after the next one. The audio and particle helpers
 * finish configuring a component before its object joins the world, and the tests then compare
 * elapsed steps with clip lengths and lifetimes.
 */
using System.Numerics;

namespace Spindrome.Engine.Tests;

public class InputAudioTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// Counts what a component sees from inside Update, whereas the test's own assertions read the
    /// input after the step has finished.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public int Downs, HeldFrames;
        protected override void Update()
        {
            if (Input.GetKeyDown("right")) Downs++;
            if (Input.GetKey("right")) HeldFrames++;
        }
    }

    [Fact]
    public void AKeyIsPressedOnlyInTheFirstFrameItIsHeld()
    {
        var w = new World();
        var watcher = w.CreateObject("w").AddComponent<KeyWatcher>();
        w.Input.SetKey("right", true);
        w.Step(Dt);
        Assert.True(w.Input.GetKey("right") && w.Input.GetKeyDown("right"));
        w.Step(Dt);
        w.Step(Dt);
        Assert.True(w.Input.GetKey("right"));
        Assert.False(w.Input.GetKeyDown("right"));
        w.Input.SetKey("right", false);
        w.Step(Dt);
        Assert.False(w.Input.GetKey("right") || w.Input.GetKeyDown("right"));
        w.Input.SetKey("right", true);
        w.Step(Dt);
        Assert.Equal(2, watcher.Downs);
        // Three held frames from the first press and one from the second; the released frame
        // between them adds nothing.
        Assert.Equal(4, watcher.HeldFrames);
        Assert.False(w.Input.GetKeyDown("left")); // never touched
        // The key is still down from the second press, so this has something to release.
        w.Input.ReleaseAll();
        w.Step(Dt);
        Assert.False(w.Input.GetKey("right"));
    }

    [Fact]
    public void TouchesShowBeganAndEndedForOneFrame()
    {
        var w = new World();
        var at = new Vector2(100, 200);
        w.Input.SetTouch(at, TouchPhase.Began);
        var phases = new List<TouchPhase>();
        // The touch is set once and never refreshed: it must stay, turning from Began to
        // Stationary by itself.
        for (int i = 0; i < 3; i++)
        {
            w.Step(Dt);
            Assert.Equal(1, w.Input.TouchCount);
            Assert.Equal(at, w.Input.GetTouch(0).Position);
            phases.Add(w.Input.GetTouch(0).Phase);
        }
        w.Input.SetTouch(at, TouchPhase.Ended);
        w.Step(Dt);
        phases.Add(w.Input.GetTouch(0).Phase);
        w.Step(Dt);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Ended }, phases);
        Assert.Equal(0, w.Input.TouchCount);
    }

    /// <summary>
    /// The sample count and the rate both use 1000, so 0.25 s becomes 250 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    private static (World World, AudioSource Source) Audio(AudioClip? clip = null, bool playOnAwake = false, bool loop = false)
    {
        var w = new World();
        var o = new SceneObject("speaker");
        var s = o.AddComponent(new AudioSource { Clip = clip, PlayOnAwake = playOnAwake, Loop = loop });
        // Added last, so that play-on-awake finds its clip and loop flag set; such a source is
        // already playing when this returns, before any step.
        w.Add(o);
        return (w, s);
    }

    [Fact]
    public void PlayRunsForTheClipsLengthAndIsRecorded()
    {
        var (w, s) = Audio(Clip("beep", 0.25f));
        Assert.False(s.IsPlaying);
        // At 1.5x the clip lasts about 0.167 s, between one step and two. At normal speed it would
        // still be playing after the second step, so the test fails if pitch is ignored.
        s.Pitch = 1.5f;
        s.Play();
        Assert.True(s.IsPlaying);
        w.Step(Dt);
        Assert.True(s.IsPlaying);
        w.Step(Dt);
        Assert.False(s.IsPlaying); // 0.25 s at 1.5x lasts under 0.2 s
        Assert.Equal(new PlayRecord("speaker", "beep", false, 1.5f, 1f, 0), w.Audio.History.Single());
    }

    [Fact]
    public void PlayOnAwakeLoopsAndStopEndsEverything()
    {
        var (w, s) = Audio(Clip("engine", 0.1f), playOnAwake: true, loop: true);
        Assert.True(s.IsPlaying);
        s.PlayOneShot(Clip("horn", 0.1f), 0.5f);
        // One second is ten times the length of either clip, so only looping can keep a voice
        // alive.
        for (int i = 0; i < 10; i++) w.Step(Dt);
        Assert.True(s.IsPlaying);
        Assert.Single(w.Audio.Voices); // the one-shot ended, the loop goes on
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(new[] { ("engine", false, 1f), ("horn", true, 0.5f) },
            w.Audio.History.Select(h => (h.ClipName, h.OneShot, h.Volume)));
    }

    [Fact]
    public void PlayingAgainRestartsTheMainClipButOneShotsOverlap()
    {
        var (w, s) = Audio(Clip("music", 1f));
        var pop = Clip("pop", 1f);
        s.Play();
        s.Play();
        s.PlayOneShot(pop);
        s.PlayOneShot(pop);
        // The second Play replaces the first one's voice, while each one-shot adds its own: 1 + 2
        // = 3. The history below counts all four starts.
        Assert.Equal(3, w.Audio.Voices.Count);
        w.Destroy(s.SceneObject);
        // The clips last 1 s, so after a single 0.1 s step the voices can only have gone because
        // their source was destroyed.
        w.Step(Dt);
        Assert.Empty(w.Audio.Voices);
        Assert.Equal(4, w.Audio.History.Count);
    }

    private static (World World, ParticleSystem Particles) Particles(Action<ParticleSystem> configure)
    {
        var w = new World(seed: 5);
        var o = new SceneObject("fx");
        var p = new ParticleSystem();
        configure(p);
        o.AddComponent(p);
        w.Add(o);
        return (w, p);
    }

    [Theory]
    [InlineData(30, 128, 30)]
    [InlineData(30, 10, 10)]
    [InlineData(0, 128, 0)]
    public void ABurstEmitsItsCountUpToTheMaximum(int burst, int max, int expected)
    {
        var (_, p) = Particles(p => { p.Burst = burst; p.MaxParticles = max; });
        // The burst comes out within Play itself, as the count is read without a step. A burst of
        // zero still leaves the system playing.
        p.Play();
        Assert.Equal(expected, p.ParticleCount);
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void ParticlesExpireAfterTheirLifetimeOfGameTime()
    {
        // Equal minimum and maximum lifetimes make all the particles expire together, and the
        // shorter duration lets playing end while they are still alive.
        var (w, p) = Particles(p => { p.Burst = 20; p.LifetimeMin = p.LifetimeMax = 0.5f; p.Duration = 0.2f; });
        p.Play();
        w.Time.TimeScale = 0f;
        for (int i = 0; i < 20; i++) w.Step(Dt);
        Assert.Equal(20, p.ParticleCount); // frozen with the game
        w.Time.TimeScale = 1f;
        // 0.4 s of game time is past the 0.2 s duration but short of the 0.5 s lifetime.
        for (int i = 0; i < 4; i++) w.Step(Dt);
        Assert.Equal(20, p.ParticleCount);
        Assert.False(p.IsPlaying);
        w.Step(Dt);
        // The second step brings the total to 0.6 s, so rounding in the sum of steps near 0.5 s
        // cannot decide the result.
        w.Step(Dt);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void ARateEmitsOverTimeWhilePlayingAndPlayOnAwakeStartsIt()
    {
        var (w, p) = Particles(p => { p.Burst = 0; p.RatePerSecond = 50; p.Duration = 0; p.PlayOnAwake = true; p.LifetimeMin = p.LifetimeMax = 10; });
        for (int i = 0; i < 10; i++) w.Step(Dt);
        // 50 per second for 1 s is 50; one fewer is accepted because the steps are added up in
        // floating point. The 10 s lifetime keeps any from expiring meanwhile.
        Assert.InRange(p.ParticleCount, 49, 50);
        p.Stop();
        // Another 0.1 s of emission would add about five particles, so an unchanged range shows
        // that Stop ended it and left the living ones alone.
        w.Step(Dt);
        Assert.InRange(p.ParticleCount, 49, 50);
    }

    [Fact]
    public void ATrailLeavesPointsWhileEmittingAndMovingAndTheyFade()
    {
        var w = new World();
        var o = w.CreateObject("car");
        var trail = o.AddComponent(new TrailRenderer { Lifetime = 0.5f, MinVertexDistance = 0.2f });
        // Moves the car to z = 5 with emission still off, so no point may appear.
        for (int i = 0; i < 5; i++) { o.Transform.Translate(new Vector3(0, 0, 1)); w.Step(Dt); }
        Assert.Equal(0, trail.PointCount);

        trail.Emitting = true;
        for (int i = 0; i < 3; i++) { o.Transform.Translate(new Vector3(0, 0, 1)); w.Step(Dt); }
        w.Step(Dt); // standing still adds nothing
        Assert.Equal(3, trail.PointCount);
        // Points run from oldest to newest and start at the first move made while emitting, z = 6,
        // not at z = 5 where emission was switched on.
        Assert.Equal(new Vector3(0, 0, 6), trail.GetPoint(0));
        Assert.Equal(new Vector3(0, 0, 8), trail.GetPoint(2));
        Assert.True(trail.GetPointAge(0) > trail.GetPointAge(2));

        trail.Emitting = false;
        // 0.6 s outlasts the 0.5 s lifetime of even the newest point.
        for (int i = 0; i < 6; i++) w.Step(Dt);
        Assert.Equal(0, trail.PointCount);
    }
}
