/*
 * Builds the car catalogue and the level set once, then walks the object trees to check names,
 * tags, components and distances. Most tests only read the shared templates, reaching them through
 * AllLevels and searching them with Subtree. The last test instantiates each template in a world,
 * generates a level from it and checks where the scattered objects land. Since the templates are
 * shared, a test may change instances but must leave the templates as they are.
 */
using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Tests.Level.LevelFixtures;

namespace Spindrome.Game.Tests.Level;

using Spindrome.Game.Cars;
using Spindrome.Game.Content;
using Spindrome.Game.Level;

/// <summary>The authored levels: structure that the generator, the streamer and the car's contacts rely on.</summary>
public class LevelContentTests
{
    /// <summary>
    /// The cars come first because the levels are built from them. Lazy also keeps an exception
    /// from this factory, so one failed build fails each test that reads Content.
    /// </summary>
    private static readonly Lazy<(Cars Cars, LevelSet Set)> Content = new(() =>
    {
        var cars = CarContent.Build(new MemorySettingsStore());
        return (cars, LevelContent.Build(cars));
    });

    /// <summary>
    /// Gold is held apart from Levels, so a check that reads Levels alone, such as the size of 25,
    /// does not cover it.
    /// </summary>
    private static IEnumerable<LevelGenerator> AllLevels => Content.Value.Set.Levels.Append(Content.Value.Set.Gold);

    /// <summary>
    /// Walks depth first and yields the root itself before its children, so a tag on the root is
    /// found too.
    /// </summary>
    private static IEnumerable<SceneObject> Subtree(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Subtree(c.SceneObject)) yield return d;
    }

    [Fact]
    public void TheLevelsHaveTheirNamesAndSizes()
    {
        var set = Content.Value.Set;
        Assert.True(set.Levels.Count >= 4);
        Assert.Contains(set.Levels, l => l.levelName == "Ice");
        // Equal counts before and after Distinct mean that no two levels share a name.
        Assert.Equal(set.Levels.Count, set.Levels.Select(l => l.levelName).Distinct().Count());
        Assert.All(set.Levels, l => Assert.Equal(25, l.levelSize));
        Assert.Equal("Gold", set.Gold.levelName);
        Assert.NotNull(set.Levels[0].tutorialRegion);
        foreach (var level in AllLevels)
        {
            var o = level.SceneObject;
            Assert.Same(o.Transform.Find("Regions")!.SceneObject, level.regionObject);
            Assert.True(o.GetComponent<RegLoaderDestroyer>()!.dist >= 40f);
            Assert.NotNull(o.GetComponent<SceneEnvironment>());
            var profile = o.GetComponent<PostProcessVolume>()!.Profile;
            // Both effects must be present in the profile yet neutral at the start: aberration
            // inactive at zero, hue unshifted.
            Assert.True(profile.TryGet(out ChromaticAberration ca) && !ca.Active && ca.Intensity == 0f);
            Assert.True(profile.TryGet(out ColorAdjustments adj) && adj.HueShift == 0f);
            Assert.True(level.regionsBeforeHalf.Count >= 3 && level.regionsAfterHalf.Count >= 3);
            Assert.True(level.firstRegion.GetComponent<RegionScript>()!.keepLoaded);
        }
    }

    [Fact]
    public void GatesCarryTheirTagAndAGrabPointBeyond()
    {
        foreach (var level in AllLevels)
        {
            string tag = level.levelName == "Gold" ? "GoldGate" : "Gate";
            // Searches for both tags at once, so a second gate or one with the wrong tag fails the
            // test and is not overlooked.
            var gates = Subtree(level.gateRegion).Where(o => o.Tag is "Gate" or "GoldGate").ToList();
            var gate = Assert.Single(gates);
            Assert.Equal(tag, gate.Tag);
            var box = gate.GetComponent<BoxVolume>()!;
            Assert.True(box.Size.X >= 5f, "the gate spans the road");
            var grab = gate.Transform.Find("Grab")!;
            Assert.InRange(grab.LocalPosition.Z, 2f, 6f);
        }
    }

    [Fact]
    public void TheTutorialVolumesComeInOrder()
    {
        var tutorial = Content.Value.Set.Levels[0].tutorialRegion!;
        // Sorting by local Z puts the volumes in driving order, so the comparison below checks
        // their names and their sequence together. Local values compare properly only while the
        // volumes share a parent.
        var volumes = Subtree(tutorial).Where(o => o.Tag == "Tutorial").OrderBy(o => o.Transform.LocalPosition.Z).ToList();
        Assert.Equal(new[] { "StuckAndCenter", "ShowLeftRight", "MoveAllowed", "EndTutorial" }, volumes.Select(v => v.Name));
        Assert.Equal(0f, volumes[0].Transform.Find("Center")!.Position.X);
        Assert.All(volumes, v => Assert.NotNull(v.GetComponent<BoxVolume>()));
        Assert.NotNull(tutorial.GetComponentInChildren<RandomObstacleGen>());
        Assert.True(tutorial.GetComponent<RegionScript>()!.keepLoaded, "the tutorial must stay live until its last volume");
        // The anchor point marks the region's length, so the last volume has to be centred short
        // of it.
        var end = tutorial.Transform.Find("AnchorPoint")!.LocalPosition.Z;
        Assert.True(volumes[^1].Transform.LocalPosition.Z < end);
    }

    [Fact]
    public void TemplatesHaveTheShapeTheContactsExpect()
    {
        foreach (var level in AllLevels)
        foreach (var region in level.regionsBeforeHalf.Concat(level.regionsAfterHalf))
        {
            Assert.NotNull(region.GetComponent<RegionScript>());
            // With each anchor at 20, the templates are equally long and can stand in for one
            // another.
            Assert.Equal(20f, region.Transform.Find("AnchorPoint")!.LocalPosition.Z);
            var gen = region.GetComponentInChildren<RandomObstacleGen>()!;
            // The whole region's road and scenery is one draw; the rest are its authored obstacles.
            var authored = gen.ObstacleList.GetComponentsInChildrenList<MeshRenderer>();
            // Takes the authored obstacles' renderers away from the full list. Single then fails
            // on none left as well as on two.
            Assert.Single(region.GetComponentsInChildrenList<MeshRenderer>().Except(authored));
            Assert.Equal(30, gen.rejectionSamples);
            // The width bounds the scatter: 3.4 across is 1.7 to each side of the centre, which
            // the lane limit of 1.72 in the generation test builds on.
            Assert.InRange(gen.regionSize.X, 3f, 3.4f);
            foreach (var kind in gen.Obstacles)
            {
                // The tag may sit below the obstacle's root, so the whole subtree is searched, and
                // each tagged object needs a box of its own.
                var tagged = Subtree(kind).Where(o => o.Tag is "Obstacle" or "SuperObstacle").ToList();
                Assert.NotEmpty(tagged);
                Assert.All(tagged, o => Assert.NotNull(o.GetComponent<BoxVolume>()));
                // Counts different meshes, not renderers: three renderers sharing two meshes count
                // as 2 and pass.
                Assert.InRange(kind.GetComponentsInChildrenList<MeshRenderer>().Select(r => r.Mesh).Distinct().Count(), 1, 2);
            }
            var chest = gen.chestObject;
            Assert.Equal("Chest", chest.Tag);
            Assert.NotNull(chest.GetComponent<BoxVolume>());
            Assert.NotNull(chest.GetComponent<Chest>());
            Assert.False(chest.GetComponent<AudioSource>()!.PlayOnAwake);
            Assert.NotNull(chest.GetComponent<AudioSource>()!.Clip);
            Assert.NotNull(chest.GetComponentInChildren<ParticleSystem>());
            var chicken = gen.chickenObject;
            Assert.NotNull(chicken.GetComponent<Chicken>());
            // Exactly one object carries the tag, and it must be a child: the root holds the
            // Chicken component, the body the contact volume.
            var body = Subtree(chicken).Single(o => o.Tag == "Chicken");
            Assert.NotSame(chicken, body);
            Assert.NotNull(body.GetComponent<SphereVolume>());
            Assert.NotNull(body.GetComponentInChildren<Animator>());
            // Searched from the body's parent, so the particles may sit beside the body and need
            // not be under it.
            Assert.NotNull(body.Parent!.GetComponentInChildren<ParticleSystem>());
        }
    }

    [Fact]
    public void SceneryKeepsOffTheLane()
    {
        foreach (var level in AllLevels)
        {
            var regions = new List<SceneObject> { level.firstRegion, level.gateRegion };
            regions.AddRange(level.regionsBeforeHalf);
            regions.AddRange(level.regionsAfterHalf);
            // Only levels that have a tutorial region add it.
            if (level.tutorialRegion is { } t) regions.Add(t);
            // Reads the vertices in the mesh's own coordinates, from the renderer on the region's
            // root. A vertex at x 2, y 1 fails, while x 2, y 0.1 (road) and x 3.2, y 1 (roadside)
            // pass.
            foreach (var region in regions)
            foreach (var v in region.GetComponent<MeshRenderer>()!.Mesh.Vertices)
                // Within |x| < 3 only the road surface (kerbs at most 0.1 high) or things high above the car.
                Assert.True(MathF.Abs(v.X) >= 3f || v.Y <= 0.11f || v.Y >= 2.9f, $"{region.Name}: scenery at {v}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryLevelBuildsAndScattersInsideTheLane(int loop)
    {
        var (cars, set) = Content.Value;
        var world = NewWorld(seed: 5);
        // Must be in the world before GenerateLevel runs, since the level code looks this object
        // up.
        AddGameManager(world);
        foreach (var template in AllLevels)
        {
            var level = world.Instantiate(template.SceneObject, Vector3.Zero, Quaternion.Identity).GetComponent<LevelGenerator>()!;
            // Compares the template, not the new instance, with the first level, which is the one
            // known to have a tutorial region.
            level.GenerateLevel(level.levelSize, loop, isTutorial: template == set.Levels[0], radius: 2.4f);
            world.Step(1 / 60f);
            var regions = level.regionObject.Transform.Children;
            Assert.Equal(level.levelSize, regions.Count);
            int placed = 0;
            foreach (var r in regions)
            {
                var gen = r.SceneObject.GetComponentInChildren<RandomObstacleGen>();
                // Regions without a scatterer count towards the level size but place nothing.
                if (gen is null) continue;
                foreach (var o in gen.ObstacleList.Transform.Children)
                {
                    // The rotators sink obstacles along their tilted up axis: a hundredth or two sideways.
                    Assert.InRange(o.Position.X, -1.72f, 1.72f);
                    placed++;
                }
            }
            // With a size of 25, at least 26 objects must have been placed, so an almost empty
            // scatter fails even when each position is in range.
            Assert.True(placed > level.levelSize, $"{level.levelName}: only {placed} objects");
            // The step after Destroy lets the world finish the removal before the next level is
            // built at the same origin.
            world.Destroy(level.SceneObject);
            world.Step(1 / 60f);
        }
        // Catches failures that were logged and not thrown, across the levels built above.
        Assert.DoesNotContain(world.Log.Recent, l => l.StartsWith("[error]", StringComparison.Ordinal));
        _ = cars;
    }
}

internal static class SceneObjectListExtensions
{
    /// <summary>
    /// Includes inactive objects, so parts that are switched off in a template are still counted by
    /// the checks.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
