using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spindrome.Engine;

namespace Spindrome.Bench;

using Spindrome.Game.Cars;
using Spindrome.Game.Level;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;
using Spindrome.Game.Vehicle;

/// <summary>One headless frame of a full level with the car driving and steering left and right, plain or in the
/// power mode (its streaks, glitter, glowing trails and force field running, the mode restarted as it ends).
/// The level's contact tags are cleared so the car drives through everything without dying: the contacts
/// are still found and handled, only no rule matches.</summary>
[MemoryDiagnoser]
public class DrivingBench
{
    private World _world = null!;
    private PlayerController _pc = null!;
    private float _endZ;
    private int _frame;

    [Params(false, true)]
    public bool Power { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new MemorySettingsStore(), seed: 3);
        _world.Screen.Width = 540;
        _world.Screen.Height = 960;
        var gmObject = new SceneObject("GameManager") { Tag = "GameManager" };
        var gm = gmObject.AddComponent(new GameManager { Enabled = false, firstGameEver = false });
        _world.Add(gmObject);
        gm.uiGM = UiContent.BuildOverlay(_world, gm).Handler;

        var cars = CarContent.Build(_world.Store);
        var levels = LevelContent.Build(cars);
        var level = _world.Instantiate(levels.Levels[0].SceneObject, Vector3.Zero, Quaternion.Identity).GetComponent<LevelGenerator>()!;
        gm.selectedLevel = level;
        level.GenerateLevel(25, 0, false, 3.3f);

        var volumes = new List<TriggerVolume>();
        level.SceneObject.GetComponentsInChildren(volumes, includeInactive: true);
        if (volumes.Count < 50) AddFlatFixture(level.SceneObject);
        foreach (var v in level.SceneObject.GetComponentsInChildrenList<TriggerVolume>()) v.SceneObject.Tag = "Untagged";
        _endZ = 0;
        foreach (var t in level.SceneObject.GetComponentsInChildrenList<Transform>()) _endZ = MathF.Max(_endZ, t.Position.Z);
        _endZ = MathF.Max(60f, _endZ - 20f);

        var block = _world.Instantiate(VehicleContent.BuildPlayerBlock(cars), new Vector3(0, 0.5f, 7), Quaternion.Identity);
        _pc = block.GetComponent<PlayerController>()!;
        _pc.reactivity = level.lvlReactivity > 0 ? level.lvlReactivity : 0.3f;
        _world.Tweens.Warm(512);
        for (int i = 0; i < 600; i++) Frame();
        Console.WriteLine($"// level: {volumes.Count} volumes, road to z={_endZ:0}; tweens alive {_world.Tweens.ActiveCount}");
    }

    // A road of boxes with obstacles on it, for a level template that is still a stub.
    private static void AddFlatFixture(SceneObject level)
    {
        var rnd = new Random(5);
        for (int r = 0; r < 25; r++)
        {
            var road = level.CreateChildLive($"Road {r}", new Vector3(0, 0, r * 20f));
            road.AddComponent(new MeshRenderer { Mesh = Primitives.Cube });
            road.Transform.LocalScale = new Vector3(6, 0.1f, 20);
            for (int k = 0; k < 12; k++)
            {
                var o = level.CreateChildLive("Obstacle", new Vector3(rnd.NextSingle() * 3.4f - 1.7f, 0.5f, r * 20f + rnd.NextSingle() * 20f));
                o.AddComponent(new BoxVolume());
                o.AddComponent(new MeshRenderer());
            }
        }
    }

    private void Frame()
    {
        // Steer: half a second right, half a second left, a moment of no input.
        int phase = _frame++ % 90;
        _world.Input.SetKey("right", phase < 30);
        _world.Input.SetKey("left", phase >= 30 && phase < 60);
        if (Power && !_pc.invincible && !_pc.IsSequenceRunning("Powa")) _pc.SuperPowa();
        _world.Step(1f / 60f);
        if (_pc.Transform.Position.Z > _endZ)
            _pc.Transform.Position = new Vector3(0, 0.5f, 7);
    }

    [Benchmark]
    public void DrivingFrame() => Frame();
}

internal static class BenchSceneExtensions
{
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject o) where T : class
    {
        var list = new List<T>();
        if (typeof(T) == typeof(Transform))
        {
            Collect(o.Transform, (List<Transform>)(object)list);
            return list;
        }
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    public static SceneObject CreateChildLive(this SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }
}
