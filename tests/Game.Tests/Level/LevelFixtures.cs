using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Level;

using Spindrome.Game.Level;
using Spindrome.Game.Session;

/// <summary>Small worlds and templates for the level tests.</summary>
internal static class LevelFixtures
{
    public static World NewWorld(int seed = 1) => new(new MemorySettingsStore(), seed: seed);

    /// <summary>The object the level code looks up by name and by tag. Its component is disabled so only its
    /// fields matter here (its first frame would start the title screen).</summary>
    public static GameManager AddGameManager(World world, float iceOffset = 1f)
    {
        var o = new SceneObject("GameManager") { Tag = "GameManager" };
        var gm = o.AddComponent(new GameManager { randomIceOffset = iceOffset, Enabled = false });
        world.Add(o);
        return gm;
    }

    /// <summary>A level object with a generator and its "Regions" container, live in the world.</summary>
    public static LevelGenerator AddLevel(World world, string name = "Test")
    {
        var level = new SceneObject("Level");
        var gen = level.AddComponent(new LevelGenerator { levelName = name });
        gen.regionObject = level.CreateChild("Regions");
        world.Add(level);
        return gen;
    }

    public static SceneObject Obstacle(string name = "Crate")
    {
        var o = new SceneObject(name) { Tag = "Obstacle" };
        o.AddComponent(new BoxVolume { Size = Vector3.One });
        return o;
    }

    /// <summary>A region template of a length; with a scatterer (over the given width) whose container holds one
    /// authored obstacle named "Authored" at height 7.</summary>
    public static SceneObject Region(string name, float length, bool scatterer = false, float width = 3.4f)
    {
        var root = new SceneObject(name);
        root.AddComponent<RegionScript>();
        root.CreateChild("AnchorPoint", new Vector3(0, 0, length));
        if (scatterer)
        {
            var genObject = root.CreateChild("Scatter", new Vector3(0, 0, 2));
            var list = genObject.CreateChild("Obstacles");
            list.CreateChild("Authored", new Vector3(0, 7, 3));
            genObject.AddComponent(new RandomObstacleGen
            {
                radius = 2f,
                regionSize = new Vector2(width, length - 4),
                ObstacleList = list,
                Obstacles = { Obstacle() },
                chestObject = new SceneObject("Chest") { Tag = "Chest" },
                chickenObject = new SceneObject("Chicken") { Tag = "Chicken" },
            });
        }
        return root;
    }

    /// <summary>The names of the live (not yet destroyed) regions under the container, in order.</summary>
    public static List<string> RegionNames(LevelGenerator gen)
    {
        var names = new List<string>();
        foreach (var c in gen.regionObject.Transform.Children)
            if (!c.SceneObject.IsDestroyed) names.Add(c.SceneObject.Name);
        return names;
    }
}
