using System.Numerics;
using Spindrome.Engine;

namespace Spindrome;

using Spindrome.Game.Level;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;
using Spindrome.Game.Vehicle;

/// <summary>
/// A bot that plays through the player's own input: it taps play, retry, the free-coins and reward bars on the canvas
/// (a touch pressed and released over the control), and holds "left" or "right" to steer around what lies ahead
/// in its lane. It only reads the scene; it never calls the game. It is deliberately imperfect (it sometimes
/// looks away for a moment, and more often the longer a run lasts), so runs end and the loop goes on.
/// Call <see cref="BeforeStep"/> every frame after the host has read the real input and before the world steps.
/// </summary>
public sealed partial class Autoplay
{
    /// <summary>The command-line switch; the program reads it from the parsed options' extras.</summary>
    internal static readonly CommandLine.Option Option =
        new("--autoplay", null, "a bot presses play and retry and steers around obstacles", static (_, _) => { });

    private const float LaneHalfWidth = 1.7f;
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
    private bool _wasInRun;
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

    /// <summary>The deliberate lapses are on (the default); off, the bot plays as well as it can.</summary>
    public bool Lapses { get; set; } = true;

    /// <summary>The bot is looking away right now.</summary>
    public bool InLapse => _world.Time.UnscaledTime < _blindUntil;

    /// <summary>Runs started so far, and the lapses the bot has had.</summary>
    public int Runs { get; private set; }
    public int LapseCount { get; private set; }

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

        if (Shopping(input, now)) return;
        if (_gm is null || _gm.IsDestroyed) { _gm = _world.FindComponent<GameManager>(); _idleSince = -1; }
        var gm = _gm;
        if (gm is null) return;

        if (gm.inRun && !_wasInRun) Runs++;
        _wasInRun = gm.inRun;
        if (ResumeIfPaused(gm, input, now)) return;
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
        if (PickShoppingButton(_gm!, ui) is { } shopping) return shopping;
        if (WaitingForShopButton(_gm!)) return null;
        // The free-coins bar leads to the gold level; otherwise play or retry.
        var free = Clickable(ui.freeCoinsBar);
        if (free != null && _rng.NextDouble() < 0.8) return free;
        // The reward bar (offered only online) plays the video, which the bot watches to its end.
        var video = Clickable(ui.backVideoRect);
        if (video != null && _rng.NextDouble() < 0.6) return video;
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
        double gameNow = _world.Time.Time;
        if (v.invincible && !_wasInvincible) _powerStartedAt = gameNow;
        _wasInvincible = v.invincible;
        TrackSaws(gameNow);

        // Now and then the bot looks away and keeps doing whatever it did; more often as the run goes on.
        double runTime = now - _runStartedAt;
        if (now < _blindUntil) { Hold(input, _heldDirection); return; }
        // The first run of a session is a warm-up with a wandering eye; later ones are focused and tire slowly.
        double perSecond = Runs <= 1 ? WarmUpLapses : LapseBase + runTime * LapseGrowth;
        double lapseChance = perSecond * _world.Time.UnscaledDeltaTime;
        if (Lapses && _rng.NextDouble() < lapseChance)
        {
            LapseCount++;
            _blindUntil = now + 0.3 + _rng.NextDouble() * 0.5;
            Hold(input, _heldDirection);
            return;
        }

        var carTr = v.player.Transform;
        var car = carTr.Position;
        float aimX = v.aim.Transform.Position.X;
        float aimAhead = MathF.Max(0.5f, v.aim.Transform.Position.Z - car.Z);
        float frameDt = _world.Time.DeltaTime > 0f ? _world.Time.DeltaTime : 1f / 60f;
        // Plans run in steps of at least a 60th of a second of game time, so slow motion does not shorten the view.
        float dt = MathF.Max(frameDt, 1f / 60f);
        float step = MathF.Abs(v.speedLat) * dt;
        float limit = MathF.Abs(v.movementAmplitude);
        // The holder eases to the aim by a linear tween of `reactivity` seconds restarted every frame: each frame
        // it covers dt/reactivity of what is left.
        float follow = MathF.Min(1f, dt / MathF.Max(dt, v.reactivity));
        float speed = MathF.Max(1f, v.speed);
        ReadCarBox(v, carTr);

        // Power mode ends a fixed time after it starts; obstacles reached after that are walls again.
        float powerLeft = v.invincible ? PowerLength - (float)(gameNow - _powerStartedAt) - 0.2f : -1f;
        _thingCount = 0;
        float reachZ = speed * Horizon * dt + 4f;
        Collect(_world.All<BoxVolume>(), car, reachZ);
        Collect(_world.All<SphereVolume>(), car, reachZ);

        float bestCost = float.MaxValue;
        int bestA = 0;
        for (int a = 0; a < Lanes; a++)
        {
            // The first leg held for good, then the first leg for a while followed by a second one.
            Simulate(_planAim, _planX, 0, aimX, car.X, _laneX[a], step, limit, follow);
            float bias = 0.04f * MathF.Abs(_laneX[a]) + 0.06f * MathF.Abs(_laneX[a] - _targetX);
            float laneBest = bias + 0.03f * MathF.Abs(_planX[Horizon]) + Evaluate(car, speed, dt, aimAhead, powerLeft, bestCost - bias, out int hitAt);
            Array.Copy(_planAim, _baseAim, Horizon + 1);
            Array.Copy(_planX, _baseX, Horizon + 1);
            for (int leg = 0; leg < FirstLeg.Length; leg++)
            {
                int k1 = FirstLeg[leg];
                // A first leg that already hits something before it ends cannot be saved by a second one.
                if (hitAt >= 0 && hitAt < k1 - 4) break;
                for (int b = 0; b < Lanes; b++)
                {
                    if (b == a) continue;
                    Simulate(_planAim, _planX, k1, _baseAim[k1], _baseX[k1], _laneX[b], step, limit, follow);
                    float c = bias + 0.02f * MathF.Abs(_laneX[b] - _laneX[a]) + 0.03f * MathF.Abs(_planX[Horizon])
                        + Evaluate(car, speed, dt, aimAhead, powerLeft, MathF.Min(laneBest, bestCost) - bias, out _);
                    if (c < laneBest) laneBest = c;
                }
            }
            _laneCost[a] = laneBest;
            if (laneBest < bestCost) { bestCost = laneBest; bestA = a; }
        }
        _targetX = _laneX[bestA];
        Hold(input, StepDirection(_targetX, aimX, MathF.Abs(v.speedLat) * frameDt));
    }

    // Lapses per second: in the warm-up run, and in later runs at the start and growing with the run's time.
    private const double WarmUpLapses = 0.35;
    private const double LapseBase = 0.002;
    private const double LapseGrowth = 0.00015;
    private const float PowerLength = 5.6f;
    private const int Horizon = 96;            // frames looked ahead (1.6 s at 60 fps)
    private static readonly int[] FirstLeg = { 6, 12, 18, 24, 33, 42, 54, 72 };

    private readonly float[] _planAim = new float[Horizon + 1];
    private readonly float[] _planX = new float[Horizon + 1];
    private readonly float[] _baseAim = new float[Horizon + 1];
    private readonly float[] _baseX = new float[Horizon + 1];
    private double _powerStartedAt;
    private bool _wasInvincible;
    private float _carHalfW = 0.4f, _carHalfL = 0.9f, _carCz;

    // What the controller does with a held key this frame: a whole step of the aim towards the target, or none.
    private static int StepDirection(float target, float aim, float step)
    {
        float e = target - aim;
        return e > step * 0.5f ? 1 : e < -step * 0.5f ? -1 : 0;
    }

    // The aim and the holder frame by frame from frame k0 on, steering for aim x `target`, as the controller moves them.
    private static void Simulate(float[] aim, float[] x, int k0, float aim0, float x0, float target, float step, float limit, float follow)
    {
        aim[k0] = aim0; x[k0] = x0;
        float a = aim0, p = x0;
        for (int k = k0 + 1; k <= Horizon; k++)
        {
            a += StepDirection(target, a, step) * step;
            a = MathF.Max(-limit, MathF.Min(limit, a));
            p += (a - p) * follow;
            aim[k] = a; x[k] = p;
        }
    }

    private void ReadCarBox(PlayerController v, Transform carTr)
    {
        var box = v.player.GetComponent<BoxVolume>();
        if (box is null) return;
        var sc = carTr.LossyScale;
        _carHalfW = MathF.Abs(box.Size.X * sc.X) * 0.5f;
        _carHalfL = MathF.Abs(box.Size.Z * sc.Z) * 0.5f;
        _carCz = box.Center.Z * sc.Z;
    }

    private enum Kind : byte { Deadly, Prize, PowerObstacle }

    // A volume's footprint on the road: centre, its three half-axes flattened to x/z, and its own two ground normals.
    private struct Thing
    {
        public float X, Z, R;
        public Vector2 V0, V1, V2, N0, N1;
        public float ReachZ, SideReach;
        public Kind Kind;
        public bool Sphere;
        public float Value;
        public int Saw; // index + 1 into the saw tracks, 0 for a still thing
        public float SawDx; // world x per unit of the blade's local x
    }
    private Thing[] _things = new Thing[64];
    private int _thingCount;

    private void Collect<T>(IReadOnlyList<T> volumes, Vector3 car, float reachZ) where T : TriggerVolume
    {
        for (int k = 0; k < volumes.Count; k++)
        {
            var vol = volumes[k];
            if (!vol.IsLive) continue;
            var o = vol.SceneObject;
            var tag = o.Tag;
            Kind kind;
            float value = 0f;
            if (tag == "SuperObstacle") kind = Kind.Deadly;
            else if (tag == "Obstacle") { kind = Kind.PowerObstacle; value = 0.3f; }
            else if (tag == "Chicken") { kind = Kind.Prize; value = 0.5f; }
            else if (tag == "Chest") { kind = Kind.Prize; value = 1f; }
            else continue;
            var tr = o.Transform;
            var p = tr.TransformPoint(vol.Center);
            float dz = p.Z - car.Z;
            if (dz < -3f || dz > reachZ) continue;
            if (_thingCount == _things.Length) Array.Resize(ref _things, _things.Length * 2);
            ref var th = ref _things[_thingCount++];
            th = default;
            th.X = p.X; th.Z = p.Z; th.Kind = kind; th.Value = value;
            var s = tr.LossyScale;
            if (vol is SphereVolume sp)
            {
                th.Sphere = true;
                th.R = sp.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                th.ReachZ = th.SideReach = th.R;
            }
            else
            {
                var h = vol is BoxVolume b ? Vector3.Abs(b.Size * s) * 0.5f : new Vector3(0.5f);
                var rot = tr.Rotation;
                var ax = Vector3.Transform(Vector3.UnitX, rot);
                var ay = Vector3.Transform(Vector3.UnitY, rot);
                var az = Vector3.Transform(Vector3.UnitZ, rot);
                th.V0 = new Vector2(ax.X, ax.Z) * h.X;
                th.V1 = new Vector2(ay.X, ay.Z) * h.Y;
                th.V2 = new Vector2(az.X, az.Z) * h.Z;
                th.N0 = Norm(new Vector2(ax.X, ax.Z), Vector2.UnitX);
                th.N1 = Norm(new Vector2(az.X, az.Z), Vector2.UnitY);
                th.ReachZ = MathF.Abs(th.V0.Y) + MathF.Abs(th.V1.Y) + MathF.Abs(th.V2.Y);
                th.SideReach = MathF.Abs(th.V0.X) + MathF.Abs(th.V1.X) + MathF.Abs(th.V2.X);
            }
            int saw = SawIndex(vol);
            if (saw >= 0)
            {
                th.Saw = saw + 1;
                var sawTr = _saws[saw].Saw.Transform;
                th.SawDx = Vector3.Transform(Vector3.UnitX, sawTr.Rotation).X * sawTr.LossyScale.X;
            }
        }
    }

    private static Vector2 Norm(Vector2 v, Vector2 fallback)
    {
        float l = v.Length();
        return l > 1e-4f ? v / l : fallback;
    }

    // Sums up a plan: a hit costs a lot (less the later it comes, as a later plan may still find a way), a close
    // shave a little, prizes on the way pay.
    private float Evaluate(Vector3 car, float speed, float dt, float aimAhead, float powerLeft, float giveUpAbove, out int firstHit)
    {
        float cost = 0f;
        firstHit = -1;
        float z0 = car.Z + _carCz;
        float carReach = _carHalfL + _carHalfW * 0.6f;
        for (int i = 0; i < _thingCount; i++)
        {
            ref var th = ref _things[i];
            float reach = carReach + th.ReachZ + 0.05f;
            int k0 = Math.Max(1, (int)MathF.Floor((th.Z - reach - z0) / (speed * dt)));
            int k1 = Math.Min(Horizon, (int)MathF.Ceiling((th.Z + reach - z0) / (speed * dt)));
            if (k0 > k1) continue;
            float minGap = float.MaxValue;
            int hitK = -1;
            float sideReach = _carHalfL + _carHalfW + th.SideReach + Margin;
            // Every frame of the next 0.4 s, every other one later.
            for (int k = k0; k <= k1; k += k < 24 ? 1 : 2)
            {
                if (th.Saw == 0 && MathF.Abs(th.X - _planX[k]) > sideReach) { if (Margin < minGap) minGap = Margin; continue; }
                float gap = Gap(ref th, _planX[k], z0 + speed * dt * k, _planAim[k] - _planX[k], aimAhead, k * dt);
                if (gap < minGap) minGap = gap;
                if (gap < 0f) { hitK = k; break; }
            }
            if (minGap == float.MaxValue) continue;
            float t = (hitK >= 0 ? hitK : k0) * dt;
            bool deadly = th.Kind == Kind.Deadly || (th.Kind == Kind.PowerObstacle && t > powerLeft);
            float near = 1f - t / (Horizon * dt);
            if (deadly)
            {
                if (minGap < 0f)
                {
                    cost += 50f + 100f * near;
                    if (firstHit < 0 || hitK < firstHit) firstHit = hitK;
                }
                else if (minGap < Pad) cost += 10f + 20f * near; // a scrape by the model: better than a sure hit
                else if (minGap < Margin) cost += (1f + 2f * near) * (Margin - minGap) / Margin;
            }
            else if (minGap < 0f) cost -= th.Value * (0.3f + near);
            if (cost > giveUpAbove) return cost;
        }
        return cost;
    }

    private const float Margin = 0.25f;
    // Closer than this counts as a hit: the game checks contacts at a slightly different moment of the frame.
    private const float Pad = 0.05f;

    // The gap between the car's box (facing the aim) and the thing at time t; negative when they overlap.
    private float Gap(ref Thing th, float x, float z, float aimDx, float aimAhead, float t)
    {
        float inv = 1f / MathF.Sqrt(aimDx * aimDx + aimAhead * aimAhead);
        var f = new Vector2(aimDx * inv, aimAhead * inv);   // forward in x/z
        var r = new Vector2(f.Y, -f.X);                      // right
        float tx = th.X;
        if (th.Saw > 0) tx += (_saws[th.Saw - 1].LocalAt(t) - _saws[th.Saw - 1].LastX) * th.SawDx;
        var d = new Vector2(tx - x, th.Z - z);
        if (th.Sphere)
        {
            float lx = Math.Clamp(Vector2.Dot(d, r), -_carHalfW, _carHalfW);
            float lz = Math.Clamp(Vector2.Dot(d, f), -_carHalfL, _carHalfL);
            return (d - r * lx - f * lz).Length() - th.R;
        }
        float gap = Sep(ref th, d, r, f, r);
        gap = MathF.Max(gap, Sep(ref th, d, r, f, f));
        gap = MathF.Max(gap, Sep(ref th, d, r, f, th.N0));
        return MathF.Max(gap, Sep(ref th, d, r, f, th.N1));
    }

    private float Sep(ref Thing th, Vector2 d, Vector2 r, Vector2 f, Vector2 axis)
    {
        float car = _carHalfW * MathF.Abs(Vector2.Dot(r, axis)) + _carHalfL * MathF.Abs(Vector2.Dot(f, axis));
        float other = MathF.Abs(Vector2.Dot(th.V0, axis)) + MathF.Abs(Vector2.Dot(th.V1, axis)) + MathF.Abs(Vector2.Dot(th.V2, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) - car - other;
    }

    // ------------------------------------------------------------------ saws

    // A saw's blade runs to and fro along the saw's x at a steady speed of its own; the bot measures it.
    private struct SawTrack
    {
        public Saw Saw;
        public SceneObject Wheel;
        public float LastX, Velocity, Amplitude;
        public double LastTime;
        public bool Seen;

        public readonly float LocalAt(float t)
        {
            if (Amplitude <= 0f) return LastX;
            float span = 2f * Amplitude, u = LastX + Amplitude + Velocity * t;
            u %= 2f * span;
            if (u < 0f) u += 2f * span;
            if (u > span) u = 2f * span - u;
            return u - Amplitude;
        }
    }
    private SawTrack[] _saws = new SawTrack[16];
    private int _sawCount;

    private int SawIndex(TriggerVolume vol)
    {
        var o = vol.SceneObject;
        for (int i = 0; i < _sawCount; i++) if (ReferenceEquals(_saws[i].Wheel, o)) return i;
        return -1;
    }

    private void TrackSaws(double now)
    {
        // Forget saws that went with their region.
        for (int i = _sawCount - 1; i >= 0; i--)
            if (_saws[i].Saw.IsDestroyed || _saws[i].Wheel.IsDestroyed) _saws[i] = _saws[--_sawCount];
        var all = _world.All<Saw>();
        for (int k = 0; k < all.Count; k++)
        {
            var saw = all[k];
            if (saw.IsDestroyed || saw.wheel is null || saw.wheel.IsDestroyed || !saw.SceneObject.ActiveInHierarchy) continue;
            int i = 0;
            while (i < _sawCount && !ReferenceEquals(_saws[i].Saw, saw)) i++;
            float x = saw.wheel.Transform.LocalPosition.X;
            if (i == _sawCount)
            {
                if (_sawCount == _saws.Length) Array.Resize(ref _saws, _saws.Length * 2);
                _saws[_sawCount++] = new SawTrack { Saw = saw, Wheel = saw.wheel, LastX = x, LastTime = now, Amplitude = MathF.Abs(saw.amplitude) };
                continue;
            }
            ref var s = ref _saws[i];
            float dtt = (float)(now - s.LastTime);
            if (dtt > 0f)
            {
                float vel = (x - s.LastX) / dtt;
                // Near a turn the measured speed is short of the real one; keep the larger reading, with the new sign.
                if (MathF.Abs(x) < s.Amplitude * 0.95f && MathF.Abs(vel) > 0.05f)
                    s.Velocity = s.Seen && MathF.Sign(vel) == MathF.Sign(s.Velocity) ? MathF.Max(MathF.Abs(vel), MathF.Abs(s.Velocity)) * MathF.Sign(vel) : vel;
                s.Seen = true;
            }
            s.LastX = x;
            s.LastTime = now;
        }
    }

    // Set every frame: the host refills the keys from the keyboard before the bot runs.
    private void Hold(Input input, int dir)
    {
        _heldDirection = dir;
        input.SetKey("left", dir < 0);
        input.SetKey("right", dir > 0);
    }
}
