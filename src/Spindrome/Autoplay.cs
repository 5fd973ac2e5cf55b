using System.Numerics;
using Spindrome.Engine;

namespace Spindrome;

/// <summary>
/// A bot that plays through the player's own input: it taps play, retry and the free-coins bar on the canvas
/// (a touch pressed and released over the control), and holds "left" or "right" to steer around what lies ahead
/// in its lane. It only reads the scene; it never calls the game. It is deliberately imperfect (it sometimes
/// looks away for a moment, and more often the longer a run lasts), so runs end and the loop goes on.
/// Call <see cref="BeforeStep"/> every frame after the host has read the real input and before the world steps.
/// </summary>
public sealed class Autoplay
{
    /// <summary>The command-line switch; the program reads it from the parsed options' extras.</summary>
    internal static readonly CommandLine.Option Option =
        new("--autoplay", null, "a bot presses play and retry and steers around obstacles", static (_, _) => { });

    private const float LaneHalfWidth = 1.7f;
    private const float CarHalfWidth = 0.55f;
    private const float CarHalfLength = 1.05f;
    private const float AimAhead = 3f;
    private const float LookAhead = 22f;
    private const int Lanes = 13;

    private readonly World _world;
    private readonly Random _rng;
    private readonly float[] _laneCost = new float[Lanes];
    private readonly float[] _laneX = new float[Lanes];

    private GameManager? _gm;
    private SceneObject? _playerBlock;
    private PlayerController? _vehicle;
    private double _idleSince = -1;
    private Vector2 _tapAt;
    private bool _tapPending;
    private double _blindUntil;
    private double _runStartedAt;
    private bool _wasDriving;
    private int _heldDirection;
    private float _targetX;

    public Autoplay(World world, int seed = 7)
    {
        _world = world;
        _rng = new Random(seed);
        for (int i = 0; i < Lanes; i++) _laneX[i] = -LaneHalfWidth + 2f * LaneHalfWidth * i / (Lanes - 1);
    }

    /// <summary>The lane the bot steers for, and the cost of each lane it weighed last (for diagnostics).</summary>
    public float TargetX => _targetX;
    public IReadOnlyList<float> LaneCosts => _laneCost;

    /// <summary>Taps made so far (play, retry, free coins).</summary>
    public int Taps { get; private set; }

    public void BeforeStep()
    {
        var input = _world.Input;
        double now = _world.Time.UnscaledTime;
        if (_tapPending)
        {
            // Second half of a tap: the release over the same control clicks it.
            input.SetTouch(_tapAt, TouchPhase.Ended);
            _tapPending = false;
            return;
        }

        if (_gm is null || _gm.IsDestroyed) { _gm = _world.FindComponent<GameManager>(); _idleSince = -1; }
        var gm = _gm;
        if (gm is null) return;

        if (Driving(gm))
        {
            if (!_wasDriving) { _runStartedAt = now; _blindUntil = 0; }
            _wasDriving = true;
            _idleSince = -1;
            Steer(input, now);
            return;
        }
        _wasDriving = false;
        Hold(input, 0);
        if (_idleSince < 0) _idleSince = now;
        // Give each screen time to come in, as a person would.
        if (now - _idleSince < 1.6) return;
        var ui = gm.uiGM;
        if (ui is null) return;
        var target = PickButton(ui);
        if (target is null) return;
        _tapAt = _world.Ui.ScreenCenter(target.SceneObject);
        input.SetTouch(_tapAt, TouchPhase.Began);
        _tapPending = true;
        _idleSince = now + _rng.NextDouble() * 0.8; // a short pause before the next attempt if this one missed
        Taps++;
    }

    /// <summary>The vehicle can be steered: a run, or the gold level, with a live car that is not stuck.</summary>
    private bool Driving(GameManager gm)
    {
        var block = gm.player;
        if (block is null || block.IsDestroyed) return false;
        if (!ReferenceEquals(block, _playerBlock))
        {
            _playerBlock = block;
            _vehicle = block.GetComponent<PlayerController>();
        }
        if (_vehicle is null || _vehicle.isDead) return false;
        return gm.inRun || gm.levelIndex == -1;
    }

    private Button? PickButton(UserInterfaceHandler ui)
    {
        // The free-coins bar leads to the gold level; otherwise play or retry.
        var free = Clickable(ui.freeCoinsBar);
        if (free != null && _rng.NextDouble() < 0.8) return free;
        return Clickable(ui.retryButton);
    }

    private static Button? Clickable(SceneObject? o)
    {
        if (o is null || o.IsDestroyed || !o.ActiveInHierarchy) return null;
        var b = o.GetComponentInChildren<Button>();
        return b is { Interactable: true } && b.IsActiveAndEnabled ? b : null;
    }

    private void Steer(Input input, double now)
    {
        var v = _vehicle!;
        if (v.player is null || v.aim is null) return;
        var car = v.player.Transform.Position;
        float aimX = v.aim.Transform.Position.X;

        // Now and then the bot looks away and keeps doing whatever it did; more often as the run goes on.
        double runTime = now - _runStartedAt;
        if (now < _blindUntil) { Hold(input, _heldDirection); return; }
        double lapseChance = (0.0005 + runTime * 0.00002) * (_world.Time.UnscaledDeltaTime * 60f);
        if (_rng.NextDouble() < lapseChance)
        {
            _blindUntil = now + 0.3 + _rng.NextDouble() * 0.5;
            Hold(input, _heldDirection);
            return;
        }

        // The car eases towards the aim with the time constant of its reactivity; the aim itself moves fast.
        float tau = MathF.Max(0.02f, v.reactivity);
        float speed = MathF.Max(1f, v.speed);
        _thingCount = 0;
        Collect(_world.All<BoxVolume>(), car, v.invincible);
        Collect(_world.All<SphereVolume>(), car, v.invincible);

        // Plans of two legs: hold the aim at one lane for a while, then at another. Slaloms need the second leg.
        int bestFirst = 0;
        for (int a = 0; a < Lanes; a++)
        {
            float prefer = 0.05f * MathF.Abs(_laneX[a]) + 0.15f * MathF.Abs(_laneX[a] - _targetX);
            float laneBest = float.MaxValue;
            for (int leg = 0; leg < FirstLeg.Length; leg++)
            for (int b = 0; b < Lanes; b++)
            {
                float cost = prefer + PlanCost(car.X, _laneX[a], FirstLeg[leg], _laneX[b], tau, speed, laneBest - prefer);
                if (cost < laneBest) laneBest = cost;
            }
            _laneCost[a] = laneBest;
            if (laneBest < _laneCost[bestFirst]) bestFirst = a;
        }
        _targetX = _laneX[bestFirst];

        float error = _targetX - aimX;
        int dir = error > 0.12f ? 1 : error < -0.12f ? -1 : 0;
        Hold(input, dir);
    }

    private static readonly float[] FirstLeg = { 0.15f, 0.35f, 0.6f, 0.9f, 1.3f, 10f };
    private static readonly float[] Reach = { -1.4f, -0.7f, 0f, 0.7f, 1.4f };

    private struct Thing { public float X, Dz, Half; public bool Deadly; }
    private Thing[] _things = new Thing[64];
    private int _thingCount;

    private void Collect<T>(IReadOnlyList<T> volumes, Vector3 car, bool invincible) where T : TriggerVolume
    {
        for (int k = 0; k < volumes.Count; k++)
        {
            var vol = volumes[k];
            if (!vol.IsLive) continue;
            var o = vol.SceneObject;
            var tag = o.Tag;
            bool deadly = tag == "SuperObstacle" || (tag == "Obstacle" && !invincible);
            bool prize = tag == "Chicken" || tag == "Chest" || (tag == "Obstacle" && invincible);
            if (!deadly && !prize) continue;
            var tr = o.Transform;
            var p = tr.TransformPoint(vol.Center);
            float dz = p.Z - car.Z;
            if (dz < -2.5f || dz > LookAhead) continue;
            if (_thingCount == _things.Length) Array.Resize(ref _things, _things.Length * 2);
            _things[_thingCount++] = new Thing { X = p.X, Dz = dz, Half = HalfWidth(vol, tr), Deadly = deadly };
        }
    }

    // The car's x under the plan at time t: it eases to the first lane, then from where it got to the second.
    private static float CarX(float x0, float a, float t1, float b, float tau, float t)
    {
        if (t <= t1) return a + (x0 - a) * MathF.Exp(-t / tau);
        float x1 = a + (x0 - a) * MathF.Exp(-t1 / tau);
        return b + (x1 - b) * MathF.Exp(-(t - t1) / tau);
    }

    private float PlanCost(float x0, float a, float t1, float b, float tau, float speed, float giveUpAbove)
    {
        float cost = 0.03f * MathF.Abs(b - a);
        for (int k = 0; k < _thingCount; k++)
        {
            ref var th = ref _things[k];
            float gap = float.MaxValue;
            // The car is 2 units long: check the front reaching it to the back leaving it.
            foreach (var r in Reach)
            {
                float t = MathF.Max(0f, th.Dz + r) / speed;
                float x = CarX(x0, a, t1, b, tau, t);
                // The car faces its aim point, so while it swerves its long body reaches further sideways.
                float dx = (t <= t1 ? a : b) - x;
                float inv = 1f / MathF.Sqrt(dx * dx + AimAhead * AimAhead);
                float half = CarHalfWidth * AimAhead * inv + CarHalfLength * MathF.Abs(dx) * inv;
                gap = MathF.Min(gap, MathF.Abs(x - th.X) - th.Half - half);
            }
            float near = 1f - MathF.Max(0f, th.Dz) / LookAhead; // 1 close by, 0 at the horizon
            if (th.Deadly)
            {
                // A hit costs a lot, a close shave a little, so a tight gap still beats a wall.
                // Far things count little: a later plan can still deal with them.
                float weight = 0.05f + near * near * near;
                if (gap < 0f) cost += 10f * weight * (1f - gap);
                else if (gap < 0.3f) cost += 2f * weight * (0.3f - gap) / 0.3f;
            }
            else if (gap < 0f) cost -= 0.6f * near;
            if (cost > giveUpAbove + 1f) return cost;
        }
        return cost;
    }

    // Half of the thing's extent across the road, with its rotation (a crate turned 45 degrees is wider).
    private static float HalfWidth(TriggerVolume vol, Transform tr)
    {
        var s = tr.LossyScale;
        if (vol is SphereVolume sp) return sp.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var h = vol is BoxVolume b ? Vector3.Abs(b.Size * s) * 0.5f : new Vector3(0.5f);
        var rot = tr.Rotation;
        return MathF.Abs(Vector3.Transform(Vector3.UnitX, rot).X) * h.X
             + MathF.Abs(Vector3.Transform(Vector3.UnitY, rot).X) * h.Y
             + MathF.Abs(Vector3.Transform(Vector3.UnitZ, rot).X) * h.Z;
    }

    // Set every frame: the host refills the keys from the keyboard before the bot runs.
    private void Hold(Input input, int dir)
    {
        _heldDirection = dir;
        input.SetKey("left", dir < 0);
        input.SetKey("right", dir > 0);
    }
}
