using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spindrome.Engine;

namespace Spindrome.Bench;

using Spindrome.Game.Cars;
using Spindrome.Game.Level;
using Spindrome.Game.Session;

/// <summary>Building and scattering a whole 25-region level of the real content (the work done behind the wipe
/// between two levels), and the Poisson-disc sampling of one typical region on its own.</summary>
[MemoryDiagnoser]
public class LevelBench
{
    private World _world = null!;
    private LevelGenerator _level = null!;
    private readonly GameRandom _random = new(9);

    [Params("Farm", "City")]
    public string Level { get; set; } = "Farm";

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new MemorySettingsStore(), seed: 4);
        var gm = new SceneObject("GameManager") { Tag = "GameManager" };
        gm.AddComponent(new GameManager { Enabled = false });
        _world.Add(gm);
        var set = LevelContent.Build(CarContent.Build(_world.Store));
        var template = set.Levels.Find(l => l.levelName == Level)!;
        _level = _world.Instantiate(template.SceneObject, Vector3.Zero, Quaternion.Identity).GetComponent<LevelGenerator>()!;
        BuildAndFlush(); // warm the copier's per-type plans and the pools
        int objects = 0;
        foreach (var r in _level.regionObject.Transform.Children)
            objects += r.SceneObject.GetComponentInChildren<RandomObstacleGen>()?.ObstacleList.Transform.ChildCount ?? 0;
        Console.WriteLine($"// {Level}: {_level.regionObject.Transform.ChildCount} regions, {objects} scattered objects");
    }

    /// <summary>Generate (clearing the previous build) and the frame that removes the old regions and starts the new.</summary>
    [Benchmark]
    public int BuildAndFlush()
    {
        _level.GenerateLevel(25, 1, false, 2.4f);
        _world.Step(1 / 60f);
        return _level.regionObject.Transform.ChildCount;
    }

    /// <summary>Copying one after-half region template (with its authored obstacle) into the world, and removing it.</summary>
    [Benchmark]
    public int InstantiateRegion()
    {
        var region = _world.Instantiate(_level.regionsAfterHalf[2], Vector3.Zero, Quaternion.Identity, _level.regionObject.Transform);
        _world.DestroyImmediate(region);
        return 1;
    }

    /// <summary>One middle region's points at a mid-game spacing.</summary>
    [Benchmark]
    public int GeneratePoints() => PoissonDiscSampling.GeneratePoints(2.4f, new Vector2(3.4f, 16f), 30, _random).Count;
}
