/*
 * Checks how GenerateLevel turns a size, a loop number, a tutorial flag and a radius into a row of
 * regions under regionObject. Level builds the generator from templates with known names and
 * lengths, so a layout can be read back as names through RegionNames or as start positions through
 * RegionZs. Tests that count scattered obstacles or look for destroyed objects step the world once
 * after generating, because replaced children stay in the list until the frame ends. Middle
 * regions are drawn at random, so the tests compare the pool letter or the set of names, not an
 * exact order.
 */
using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Tests.Level.LevelFixtures;

namespace Spindrome.Game.Tests.Level;

using Spindrome.Game.Level;

public class LevelGeneratorTests
{
    /// <summary>
    /// The first letter of a middle template tells its pool, B before half and A after it. First
    /// and Gate carry no scatterer, so a lookup of RandomObstacleGen in them gives null.
    /// </summary>
    private static LevelGenerator Level(World world, string name = "Test", bool withTutorial = true)
    {
        var gen = AddLevel(world, name);
        gen.firstRegion = Region("First", 10);
        gen.gateRegion = Region("Gate", 5);
        gen.tutorialRegion = withTutorial ? Region("Tutorial", 30, scatterer: true) : null;
        gen.regionsBeforeHalf = new() { Region("B1", 20, scatterer: true), Region("B2", 20, scatterer: true) };
        gen.regionsAfterHalf = new() { Region("A1", 20, scatterer: true), Region("A2", 20, scatterer: true) };
        return gen;
    }

    /// <summary>
    /// Reads the children in the order they were built. Children waiting to be destroyed are
    /// included, so after a rebuild step the world before calling this.
    /// </summary>
    private static List<float> RegionZs(LevelGenerator gen)
    {
        var zs = new List<float>();
        foreach (var c in gen.regionObject.Transform.Children) zs.Add(c.Position.Z);
        return zs;
    }

    [Theory]
    [InlineData(-1, false, "")]
    [InlineData(0, false, "")]
    [InlineData(1, false, "First")]
    [InlineData(1, true, "Tutorial")]
    [InlineData(2, false, "First Gate")]
    [InlineData(3, false, "First B Gate")]
    [InlineData(5, true, "Tutorial B B B Gate")]
    public void LayoutsBySize(int size, bool tutorial, string expected)
    {
        var world = NewWorld();
        var gen = Level(world);
        // Size counts the opening region and the gate too: 5 with the tutorial gives Tutorial,
        // three middles and Gate. Size 1 leaves room for the opening region only, and 0 or less
        // builds nothing.
        gen.GenerateLevel(size, 0, tutorial, 0f);
        // Either B1 or B2 may be drawn, so both are folded to "B" before comparing.
        var names = RegionNames(gen).Select(n => n.StartsWith('B') ? "B" : n);
        Assert.Equal(expected, string.Join(' ', names));
        // Each region starts at the previous one's anchor, unrotated.
        float z = 0;
        var children = gen.regionObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Assert.Equal(new Vector3(0, 0, z), children[i].Position);
            Assert.Equal(Quaternion.Identity, children[i].Rotation);
            // The anchor's world position becomes the expected start of the next region: First is
            // 10 long, so the region after it must stand at 10.
            z = children[i].Find("AnchorPoint")!.Position.Z;
        }
        Assert.Same(children.Count > 0 ? children[^1].SceneObject : null, gen.lastRegGenerated);
    }

    [Fact]
    public void TutorialWantedButMissingBuildsTheFirstRegion()
    {
        var world = NewWorld();
        var gen = Level(world, withTutorial: false);
        gen.GenerateLevel(2, 0, true, 3f);
        Assert.Equal(new[] { "First", "Gate" }, RegionNames(gen));
        // The gate at 10 confirms that the 10-long First was built in the tutorial's place.
        Assert.Equal(new[] { 0f, 10f }, RegionZs(gen));
    }

    [Theory]
    [InlineData(0, 'B')]
    [InlineData(1, 'A')]
    [InlineData(-1, 'A')]
    [InlineData(7, 'A')]
    public void ThePoolFollowsTheLoopNumber(int loop, char pool)
    {
        var world = NewWorld();
        var gen = Level(world);
        // Only loop 0 draws from regionsBeforeHalf; any other number tried here, negative ones
        // included, draws from regionsAfterHalf. The large size gives 38 draws after the first
        // region and the gate are taken off, enough that missing one of two templates by chance is
        // negligible.
        gen.GenerateLevel(40, loop, false, 0f);
        var middles = RegionNames(gen).Skip(1).SkipLast(1).ToList();
        Assert.Equal(38, middles.Count);
        Assert.All(middles, n => Assert.Equal(pool, n[0]));
        // Both templates of the pool get drawn.
        Assert.Equal(2, middles.Distinct().Count());
    }

    [Fact]
    public void MiddleRegionsAreScatteredWithTheRadius()
    {
        var world = NewWorld();
        var gen = Level(world);
        gen.GenerateLevel(4, 0, false, 2.5f);
        // Without this step the authored obstacle would still be a child and the placed count
        // would be one above the point count.
        world.Step(1 / 60f);
        var regions = gen.regionObject.Transform.Children;
        // Of the four regions, indices 1 and 2 are the middles; 0 is First and 3 is Gate.
        for (int i = 1; i <= 2; i++)
        {
            var scatter = regions[i].SceneObject.GetComponentInChildren<RandomObstacleGen>()!;
            Assert.Equal(2.5f, scatter.radius);
            Assert.NotEmpty(scatter.points);
            var placed = scatter.ObstacleList.Transform.Children;
            Assert.Equal(scatter.points.Count, placed.Count);
            Assert.DoesNotContain(placed, c => c.SceneObject.Name == "Authored");
        }
    }

    [Fact]
    public void RadiusZeroKeepsTheAuthoredObstacles()
    {
        var world = NewWorld();
        var gen = Level(world);
        // The tutorial flag is set so that the tutorial's scatterer is covered along with the
        // three middle ones.
        gen.GenerateLevel(5, 0, true, 0f);
        world.Step(1 / 60f);
        foreach (var region in gen.regionObject.Transform.Children)
        {
            var scatter = region.SceneObject.GetComponentInChildren<RandomObstacleGen>();
            if (scatter is null) continue; // first and gate
            Assert.Equal(2f, scatter.radius); // untouched
            Assert.Equal(new[] { "Authored" }, scatter.ObstacleList.Transform.Children.Select(c => c.SceneObject.Name));
        }
    }

    [Theory]
    [InlineData(3f, 1.5f, false)]
    [InlineData(0f, 2f, true)]     // a spacing of 0 cannot be scattered: the authored obstacles stay
    [InlineData(-2f, 2f, true)]
    public void TheTutorialIsScatteredAtHalfTheSpacing(float radius, float tutorialRadius, bool keepsAuthored)
    {
        var world = NewWorld();
        var gen = Level(world);
        gen.GenerateLevel(3, 0, true, radius);
        world.Step(1 / 60f);
        var scatter = gen.regionObject.Transform.GetChild(0).SceneObject.GetComponentInChildren<RandomObstacleGen>()!;
        // A spacing of 3 is halved to 1.5. For 0 and -2 the scatterer keeps the template's own
        // radius of 2, not half of the bad value.
        Assert.Equal(tutorialRadius, scatter.radius);
        Assert.Equal(keepsAuthored, scatter.ObstacleList.Transform.Find("Authored") is not null);
    }

    [Theory]
    [InlineData("Ice", 3.5f)]
    [InlineData("ice", 2f)]
    [InlineData("ICE", 2f)]
    [InlineData("Ice ", 2f)]
    [InlineData("Farm", 2f)]
    public void OnlyTheLevelNamedIceGetsTheOffset(string name, float expected)
    {
        var world = NewWorld();
        // The offset is added to the requested radius, 2 + 1.5 = 3.5, and only on an exact match
        // of the name: other casing or a trailing space leaves 2.
        AddGameManager(world, iceOffset: 1.5f);
        var gen = Level(world, name);
        gen.GenerateLevel(5, 0, false, 2f);
        var regions = gen.regionObject.Transform.Children;
        // Stops before index 4, the gate, which has no scatterer to read.
        for (int i = 1; i < 4; i++)
            Assert.Equal(expected, regions[i].SceneObject.GetComponentInChildren<RandomObstacleGen>()!.radius);
    }

    [Fact]
    public void IceWithoutASessionControllerGetsNoOffset()
    {
        var world = NewWorld();
        var gen = Level(world, "Ice");
        gen.GenerateLevel(3, 0, false, 2f);
        // With no GameManager to supply an offset, the level is still built, the radius passes
        // through unchanged and the log mentions what was missing.
        Assert.Equal(2f, gen.regionObject.Transform.GetChild(1).SceneObject.GetComponentInChildren<RandomObstacleGen>()!.radius);
        Assert.Contains(world.Log.Recent, l => l.Contains("GameManager", StringComparison.Ordinal));
    }

    [Fact]
    public void ARebuildLeavesOnlyTheSecondBuildAfterTheFrame()
    {
        var world = NewWorld();
        var gen = Level(world);
        gen.GenerateLevel(6, 0, false, 2f);
        world.Step(1 / 60f);
        // The list is a snapshot: the child list changes during the rebuild, and these objects are
        // checked after they have left it.
        var first = gen.regionObject.Transform.Children.Select(c => c.SceneObject).ToList();
        gen.GenerateLevel(4, 1, false, 2f);
        // New regions are appended behind the six old ones still waiting for removal, so skipping
        // six leaves the second build.
        var second = gen.regionObject.Transform.Children.Skip(6).Select(c => c.SceneObject).ToList();
        Assert.Equal(10, gen.regionObject.Transform.ChildCount); // the old ones go at the end of the frame
        Assert.Same(second[^1], gen.lastRegGenerated);
        world.Step(1 / 60f);
        Assert.Equal(second, gen.regionObject.Transform.Children.Select(c => c.SceneObject));
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        // The second build starts again at 0, not behind the old one: First ends at 10, and the
        // two middles end at 30 and 50, where the gate stands.
        Assert.Equal(new[] { 0f, 10f, 30f, 50f }, RegionZs(gen));
    }

    [Fact]
    public void SizeZeroClearsTheOldBuild()
    {
        var world = NewWorld();
        var gen = Level(world);
        gen.GenerateLevel(4, 0, false, 2f);
        gen.GenerateLevel(0, 0, false, 2f);
        // The reference is cleared at once, while the old regions stay until the step below.
        Assert.Null(gen.lastRegGenerated);
        world.Step(1 / 60f);
        Assert.Equal(0, gen.regionObject.Transform.ChildCount);
    }

    [Fact]
    public void AnEmptyPoolGoesStraightToTheGate()
    {
        var world = NewWorld();
        var gen = Level(world);
        // Loop 1 draws from this pool. Emptying it drops all four middle regions, yet the gate is
        // still placed and a warning is logged.
        gen.regionsAfterHalf.Clear();
        gen.GenerateLevel(6, 1, false, 2f);
        Assert.Equal(new[] { "First", "Gate" }, RegionNames(gen));
        Assert.Contains(world.Log.Recent, l => l.StartsWith("[warn]", StringComparison.Ordinal));
    }

    [Fact]
    public void ARegionWithoutAnAnchorEndsTheLevelThere()
    {
        var world = NewWorld();
        var gen = Level(world);
        // A region with no AnchorPoint gives no start for the next one, so the build stops after
        // placing it: neither the two remaining middles nor the gate follow.
        var broken = new SceneObject("Broken");
        broken.AddComponent<RegionScript>();
        gen.regionsBeforeHalf = new() { broken };
        gen.GenerateLevel(5, 0, false, 2f);
        Assert.Equal(new[] { "First", "Broken" }, RegionNames(gen));
        Assert.Contains(world.Log.Recent, l => l.Contains("AnchorPoint", StringComparison.Ordinal));
    }
}
