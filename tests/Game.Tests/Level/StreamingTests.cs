/*
 * Checks that the streamer switches region objects on and off by their straight-line distance from
 * the player. Fixture builds a world with a game manager, a level and a streamer. Tests place
 * regions under the generator's region object, step time with Run and read ActiveSelf. Checks fall
 * every half second of stepped time, so a test must run at least 0.5 s before it expects a switch,
 * and successive Run calls share one clock. Only the last test calls ProcessObject directly.
 */
using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Tests.Level.LevelFixtures;

namespace Spindrome.Game.Tests.Level;

using Spindrome.Game.Level;
using Spindrome.Game.Session;

public class StreamingTests
{
    private sealed class Fixture
    {
        public readonly World World = NewWorld();
        public readonly GameManager Gm;
        public readonly LevelGenerator Gen;
        public readonly RegLoaderDestroyer Streamer;

        public Fixture(float dist, bool player = true)
        {
            Gm = AddGameManager(World);
            if (player) Gm.player = World.CreateObject("PlayerBlock");
            var level = new SceneObject("Level");
            Gen = level.AddComponent<LevelGenerator>();
            Gen.regionObject = level.CreateChild("Regions");
            Streamer = level.AddComponent(new RegLoaderDestroyer { dist = dist });
            World.Add(level);
        }

        /// <summary>
        /// With marker false the region gets no RegionScript, which is how a test makes a child
        /// that the streamer must skip.
        /// </summary>
        public SceneObject AddRegion(Vector3 at, bool marker = true, bool keepLoaded = false)
        {
            var r = World.CreateObject("Region", at, Gen.regionObject.Transform);
            if (marker) r.AddComponent(new RegionScript { keepLoaded = keepLoaded });
            return r;
        }

        public void Run(float seconds)
        {
            // The small tolerance absorbs float error from adding 0.05 repeatedly, so the step
            // count is exact: 0.5 gives ten steps and 0.45 gives nine. An extra step would move
            // the half-second checks that the tests time.
            for (float t = 0; t < seconds - 1e-4f; t += 0.05f) World.Step(0.05f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, true)]
    [InlineData(6f, 0f, 8f, true)]        // exactly dist away: stays on
    [InlineData(0f, 0f, 10.01f, false)]
    [InlineData(-10.01f, 0f, 0f, false)]  // sideways
    [InlineData(0f, 10.01f, 0f, false)]   // above
    [InlineData(6f, 6f, 6f, false)]       // each axis within dist, the distance is not
    public void RegionsSwitchByTheirDistanceInAllThreeAxes(float x, float y, float z, bool on)
    {
        var f = new Fixture(dist: 10f);
        // The player stands away from the origin and the same offset is added to the region, so
        // the row values are distances from the player. Row (6, 0, 8) puts the region at (6, 0.5,
        // 15), and √(36 + 64) = 10 equals dist.
        f.Gm.player!.Transform.Position = new Vector3(0, 0.5f, 7f);
        var region = f.AddRegion(new Vector3(x, y + 0.5f, z + 7f));
        f.Run(0.5f);
        Assert.Equal(on, region.ActiveSelf);
    }

    [Fact]
    public void ChecksRunEveryHalfSecondAndFollowThePlayer()
    {
        var f = new Fixture(dist: 10f);
        var near = f.AddRegion(Vector3.Zero);
        var far = f.AddRegion(new Vector3(0, 0, 30));
        f.Run(0.45f);
        Assert.True(far.ActiveSelf); // nothing switched before the first check
        f.Run(0.05f);
        Assert.True(near.ActiveSelf);
        Assert.False(far.ActiveSelf);

        // From z = 25 the near region is 25 away and the far one 5, so both must flip, but only at
        // the next check.
        f.Gm.player!.Transform.Position = new Vector3(0, 0, 25);
        f.Run(0.45f);
        Assert.True(near.ActiveSelf && !far.ActiveSelf); // still waiting for the next check
        f.Run(0.05f);
        Assert.False(near.ActiveSelf);
        Assert.True(far.ActiveSelf);
    }

    [Fact]
    public void KeepLoadedAndUnmarkedRegionsAreLeftAlone()
    {
        var f = new Fixture(dist: 10f);
        var kept = f.AddRegion(new Vector3(0, 0, 100), keepLoaded: true);
        var unmarked = f.AddRegion(new Vector3(0, 0, 100), marker: false);
        // This region lies within reach but starts off. A streamer that ignored keepLoaded would
        // switch it on, so the flag is tested in both directions.
        var hidden = f.AddRegion(Vector3.Zero, keepLoaded: true);
        hidden.SetActive(false);
        f.Run(2f);
        Assert.True(kept.ActiveSelf);
        Assert.True(unmarked.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void WithoutAPlayerRegionsKeepTheirState()
    {
        var f = new Fixture(dist: 10f, player: false);
        var far = f.AddRegion(new Vector3(0, 0, 100));
        var near = f.AddRegion(Vector3.Zero);
        // Both regions are in the state that distance would reverse: far is on and near is off.
        // Any switching without a player would show.
        near.SetActive(false);
        f.Run(2f);
        Assert.True(far.ActiveSelf);
        Assert.False(near.ActiveSelf);

        // A destroyed player counts as none.
        f.Gm.player = f.World.CreateObject("PlayerBlock");
        // Gm.player is not cleared here, so it refers to a destroyed object instead of being null.
        f.World.Destroy(f.Gm.player);
        f.Run(1f);
        Assert.True(far.ActiveSelf);
    }

    [Fact]
    public void DistZeroKeepsOnlyTheRegionUnderThePlayer()
    {
        // The limit is inclusive: distance 0 is not beyond dist 0, while 0.001 already is.
        var f = new Fixture(dist: 0f);
        var under = f.AddRegion(Vector3.Zero);
        var next = f.AddRegion(new Vector3(0, 0, 0.001f));
        f.Run(0.5f);
        Assert.True(under.ActiveSelf);
        Assert.False(next.ActiveSelf);
    }

    [Fact]
    public void ASwitchedOffRegionNeitherUpdatesNorTouches()
    {
        var f = new Fixture(dist: 10f);
        var region = f.AddRegion(new Vector3(0, 0, 50));
        var blade = f.World.CreateObject("Blade", new Vector3(0, 0, 50), region.Transform);
        blade.AddComponent(new SawWheel { rotationSpeed = 90f });
        var volume = blade.AddComponent(new BoxVolume());
        f.Run(0.5f);
        Assert.False(region.ActiveSelf);
        Assert.False(volume.IsLive);
        // Taken after the region went off. A wheel still updating at rotationSpeed 90 would have
        // turned during the next second.
        var before = blade.Transform.Rotation;
        f.Run(1f);
        Assert.Equal(before, blade.Transform.Rotation);

        f.Gm.player!.Transform.Position = new Vector3(0, 0, 45);
        f.Run(0.5f);
        Assert.True(region.ActiveSelf && volume.IsLive);
        // The region comes back on at the check that ends the previous run, so the wheel needs
        // further steps before its rotation can differ.
        f.Run(0.5f);
        Assert.NotEqual(before, blade.Transform.Rotation);
    }

    [Fact]
    public void ProcessObjectUsesTheSquaredDistance()
    {
        var f = new Fixture(dist: 3f);
        var region = f.AddRegion(new Vector3(2, 2, 1)); // |d|² = 9
        // Called without stepping the world, so the result does not wait for the half-second
        // check. 4 + 4 + 1 = 9 equals 3² and stays on; with z at 1.01 the sum is 9.0201 and the
        // region goes off.
        f.Streamer.ProcessObject(region.Transform);
        Assert.True(region.ActiveSelf);
        region.Transform.Position = new Vector3(2, 2, 1.01f);
        f.Streamer.ProcessObject(region.Transform);
        Assert.False(region.ActiveSelf);
    }
}
