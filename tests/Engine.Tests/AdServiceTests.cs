/*
 * Drives a rewarded-video service through a simulated world and checks what it reports to a
 * listener. Setup wires the world, service, listener and drawing surface; Run then steps the
 * world, since both the preload and the reports move forward with its frames. Show hands a
 * playback to the surface during the call, and the test plays the viewer by advancing, closing or
 * failing that playback. A further step is needed before the resulting report can be read from the
 * listener.
 */
using Spindrome.Engine;

namespace Spindrome.Engine.Tests;

public class AdServiceTests
{
    const float Frame = 1f / 60f;
    const string Placement = "rewardedVideo";

    sealed class Listener : IAdListener
    {
        public readonly List<string> Reports = new();
        public void OnAdReady(string placementId) => Reports.Add("ready " + placementId);
        public void OnAdError(string message) => Reports.Add("error");
        public void OnAdStarted(string placementId) => Reports.Add("started " + placementId);
        public void OnAdFinished(string placementId, ShowResult result) => Reports.Add($"finished {placementId} {result}");
    }

    sealed class Surface : IAdSurface
    {
        /// <summary>
        /// Stays null until a show really reaches the surface, which the tests use to tell a
        /// refused show from a presented one.
        /// </summary>
        public AdPlayback? Playback;
        public void Present(AdPlayback playback) => Playback = playback;
    }

    /// <summary>
    /// Surface and listener are in place before Initialize, so no early report is missed. Without
    /// withSurface the surface is still returned but not registered, so its Playback stays null.
    /// </summary>
    static (World, LocalAdService, Listener, Surface) Setup(AdMode mode = AdMode.On, bool withSurface = true)
    {
        var world = new World();
        var ads = new LocalAdService(mode, Placement, world.Log, preloadSeconds: 1f, videoSeconds: 3f);
        var listener = new Listener();
        var surface = new Surface();
        if (withSurface) world.Services.Set<IAdSurface>(surface);
        ads.AddListener(listener);
        ads.Initialize(world, "game");
        return (world, ads, listener, surface);
    }

    /// <summary>
    /// Steps whole frames, rounding up. The small subtraction keeps float error from adding a
    /// frame: 0.5 s is 30 frames even if the division gives slightly more than 30.
    /// </summary>
    static void Run(World world, float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Frame - 1e-3f); i++) world.Step(Frame);
    }

    [Fact]
    public void AVideoIsReadyAfterThePreloadAndAgainAfterEachShow()
    {
        var (world, ads, listener, surface) = Setup();
        Run(world, 0.5f);
        Assert.False(ads.IsReady(Placement));
        // Brings the total to 66 frames, or 1.1 s, just past the 1 s preload.
        Run(world, 0.6f);
        Assert.True(ads.IsReady(Placement));
        Assert.False(ads.IsReady("another placement"));
        Assert.Equal(new[] { "ready rewardedVideo" }, listener.Reports);

        ads.Show(Placement);
        Assert.False(ads.IsReady(Placement)); // not while one plays
        Assert.Empty(listener.Reports.Skip(1)); // reports come on the main loop, not inside the call
        world.Step(Frame);
        Assert.Equal("started rewardedVideo", listener.Reports[^1]);

        // The whole 3 s video in one go; the ending is reported only by the next step.
        surface.Playback!.Advance(3f);
        Assert.Equal(1f, surface.Playback.Progress);
        world.Step(Frame);
        Assert.Equal("finished rewardedVideo Finished", listener.Reports[^1]);
        Assert.False(ads.IsReady(Placement));
        // The next preload starts by itself after the ending, so another 1.1 s is enough without a
        // new Initialize.
        Run(world, 1.1f);
        Assert.True(ads.IsReady(Placement));
        Assert.Equal("ready rewardedVideo", listener.Reports[^1]);
        Assert.Equal((1, 1), (ads.Shown, ads.Finished));
    }

    public static TheoryData<string, AdMode, bool, string> Endings => new()
    {
        { "watched to the end", AdMode.On, true, "finished rewardedVideo Finished" },
        { "closed half way", AdMode.On, true, "finished rewardedVideo Skipped" },
        { "surface taken down", AdMode.On, true, "finished rewardedVideo Failed" },
        { "nowhere to draw", AdMode.On, false, "finished rewardedVideo Failed" },
        { "every show fails", AdMode.Fail, true, "finished rewardedVideo Failed" },
    };

    /// <summary>
    /// Each row ends the playback another way and expects exactly one finished report, even though
    /// the playback is closed and advanced again afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void EachEndingIsReportedOnce(string how, AdMode mode, bool withSurface, string report)
    {
        var (world, ads, listener, surface) = Setup(mode, withSurface);
        Run(world, 1.1f);
        ads.Show(Placement);
        // Read without a step in between, because Present runs inside Show. It is null when there
        // is no surface, hence the null-conditional calls below.
        var p = surface.Playback;
        switch (how)
        {
            // 200 frames make about 3.33 s, which passes the 3 s length, so the surplus frames
            // also run on an ended playback.
            case "watched to the end": for (int i = 0; i < 200; i++) p!.Advance(Frame); break;
            case "closed half way": p!.Advance(1.5f); p.Close(); break;
            case "surface taken down": p!.Fail(); break;
        }
        // Whatever happens to a playback after it ended changes nothing.
        p?.Close();
        p?.Advance(5f);
        Run(world, 0.1f);
        Assert.Single(listener.Reports, r => r.StartsWith("finished", StringComparison.Ordinal));
        Assert.Contains(report, listener.Reports);
        // A show counts only when a playback was presented, so a failed start leaves the count at
        // 0 although a finished report is still sent.
        Assert.Equal(withSurface && mode == AdMode.On ? 1 : 0, ads.Shown);
    }

    [Fact]
    public void OffNeverHasAVideoAndAShowBeforeThePreloadFails()
    {
        var (world, ads, listener, _) = Setup(AdMode.Off);
        Run(world, 5f);
        Assert.False(ads.IsReady(Placement));
        Assert.Equal(new[] { "error" }, listener.Reports);

        var (world2, ads2, listener2, surface2) = Setup();
        // No step has run yet, so nothing is loaded. The refusal still ends in a finished report,
        // which lets a caller waiting for the result go on.
        ads2.Show(Placement);
        world2.Step(Frame);
        Assert.Null(surface2.Playback);
        Assert.Equal(new[] { "error", "finished rewardedVideo Failed" }, listener2.Reports);
    }

    [Fact]
    public void ARemovedListenerHearsNothingMore()
    {
        var (world, ads, listener, surface) = Setup();
        Run(world, 1.1f);
        ads.Show(Placement);
        // Removed while the video is still playing, so the ending that follows has nobody to go
        // to.
        ads.RemoveListener(listener);
        surface.Playback!.Close();
        Run(world, 0.1f);
        Assert.DoesNotContain(listener.Reports, r => r.StartsWith("finished", StringComparison.Ordinal));

        // A loaded video stays loaded when the scene (and its listener) comes again.
        var again = new Listener();
        ads.AddListener(again);
        // Long enough for the preload that follows the closed video; the second Initialize must
        // then keep that video, as no step runs before the check.
        Run(world, 1.1f);
        ads.Initialize(world, "game");
        Assert.True(ads.IsReady(Placement));
    }
}
