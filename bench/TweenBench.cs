using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spindrome.Engine;

namespace Spindrome.Bench;

/// <summary>Tween engine costs: a steady frame of the player's tween load, starting and retiring one tween,
/// and updating one live tween. Pools are warm before measuring.</summary>
[MemoryDiagnoser, MedianColumn]
public class TweenBench
{
    private const int Batch = 256;
    private const float Dt = 1f / 60f;

    private World _frameWorld = null!;
    private Transform[] _frameTargets = null!;
    private int _next;

    private World _startWorld = null!;
    private Transform[] _startTargets = null!;

    private World _liveWorld = null!;

    [GlobalSetup]
    public void Setup()
    {
        // (a) About 250 alive: 4 new tweens a frame, each living 62 frames.
        _frameWorld = new World(seed: 1);
        _frameWorld.Tweens.Warm(512);
        _frameTargets = Targets(_frameWorld, 64);
        for (int i = 0; i < 300; i++) SteadyFrame();

        // (b) Starting and retiring: zero-length tweens land and retire at the next update.
        _startWorld = new World(seed: 1);
        _startWorld.Tweens.Warm(Batch * 2);
        _startTargets = Targets(_startWorld, Batch);
        StartAndRetire();

        // (c) Live tweens that never end.
        _liveWorld = new World(seed: 1);
        _liveWorld.Tweens.Warm(Batch * 2);
        foreach (var t in Targets(_liveWorld, Batch))
            t.TweenLocalPositionX(5f, 1f).SetLoops(-1, LoopType.Yoyo);
        UpdateLiveTween();
    }

    private static Transform[] Targets(World w, int n)
    {
        var a = new Transform[n];
        for (int i = 0; i < n; i++) a[i] = w.CreateObject($"t{i}").Transform;
        return a;
    }

    [Benchmark(Description = "frame: 4 starts, ~250 alive")]
    public int SteadyFrame()
    {
        for (int k = 0; k < 4; k++)
        {
            var tr = _frameTargets[_next++ & 63];
            switch (k)
            {
                case 0: tr.TweenLocalPositionX(tr.LocalPosition.X + 1f, 62 * Dt); break;
                case 1: tr.PunchScale(new Vector3(0.2f), 62 * Dt, 6, 0.5f); break;
                case 2: tr.TweenLocalRotateBy(new Vector3(0, 90, 0), 62 * Dt).SetEase(Ease.OutBack); break;
                default: tr.TweenScaleY(1.2f, 31 * Dt).SetLoops(2, LoopType.Yoyo); break;
            }
        }
        _frameWorld.Step(Dt);
        return _frameWorld.Tweens.ActiveCount;
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "start + retire one tween")]
    public void StartAndRetire()
    {
        var targets = _startTargets;
        for (int i = 0; i < targets.Length; i++) targets[i].TweenLocalPositionX(1f, 0f);
        _startWorld.Tweens.Update(Dt, Dt);
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "update one live tween")]
    public void UpdateLiveTween() => _liveWorld.Tweens.Update(Dt, Dt);
}
