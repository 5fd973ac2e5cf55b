using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spindrome.Engine;

namespace Spindrome.Bench;

/// <summary>Per-frame contact step of a moving body among many static volumes: the broad phase should keep it flat
/// as the level grows.</summary>
[MemoryDiagnoser, MedianColumn]
public class ContactBench
{
    private World _world = null!;
    private Transform _body = null!;
    private float _z;

    [Params(300, 3000)]
    public int Volumes;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(seed: 1);
        var rnd = new Random(5);
        // A road 12 wide; the volumes' density stays the same, so a longer level is a bigger one, as in the game.
        float length = Volumes * 0.2f;
        for (int i = 0; i < Volumes; i++)
        {
            var o = new SceneObject($"v{i}");
            o.Transform.LocalPosition = new Vector3(rnd.NextSingle() * 12 - 6, 0.5f, rnd.NextSingle() * length);
            o.Transform.LocalRotation = MathX.Euler(0, rnd.NextSingle() * 360, 0);
            if ((i & 1) == 0) o.AddComponent(new BoxVolume { Size = new Vector3(1, 1, 1) });
            else o.AddComponent(new SphereVolume { Radius = 0.5f });
            _world.Add(o);
        }
        var body = new SceneObject("player");
        body.AddComponent<ContactBody>();
        body.CreateChild("block").AddComponent(new BoxVolume { Size = new Vector3(1, 1, 2) });
        _world.Add(body);
        _body = body.Transform;
        for (int i = 0; i < 200; i++) Frame();
    }

    [Benchmark(Description = "contact step, body driving")]
    public void Frame()
    {
        _z += 0.2f;
        if (_z > Volumes * 0.2f) _z = 0;
        _body.LocalPosition = new Vector3(MathF.Sin(_z * 0.1f) * 4, 0.5f, _z);
        _world.Contacts.Step();
    }
}
