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
    private const float LaneHalfWidth = 1.7f;
    private const float CarHalfWidth = 0.55f;
    private const float LookAhead = 16f;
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
        double lapseChance = (0.004 + runTime * 0.00012) * (_world.Time.UnscaledDeltaTime * 60f);
        if (_rng.NextDouble() < lapseChance)
        {
            _blindUntil = now + 0.35 + _rng.NextDouble() * 0.6;
            Hold(input, _heldDirection);
            return;
        }

        Array.Clear(_laneCost);
        for (int i = 0; i < Lanes; i++)
        {
            // A slight pull to the middle, and to where it is heading already, so it does not dither.
            _laneCost[i] = 0.05f * MathF.Abs(_laneX[i]) + 0.08f * MathF.Abs(_laneX[i] - _targetX);
        }
        Consider(_world.All<BoxVolume>(), car, aimX, v.invincible);
        Consider(_world.All<SphereVolume>(), car, aimX, v.invincible);

        int best = 0;
        for (int i = 1; i < Lanes; i++) if (_laneCost[i] < _laneCost[best]) best = i;
        _targetX = _laneX[best];

        float error = _targetX - aimX;
        int dir = error > 0.12f ? 1 : error < -0.12f ? -1 : 0;
        Hold(input, dir);
    }

    private void Consider<T>(IReadOnlyList<T> volumes, Vector3 car, float aimX, bool invincible) where T : TriggerVolume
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
            if (dz < -2f || dz > LookAhead) continue;
            float half = HalfWidth(vol, tr);
            float near = 1f - MathF.Max(0f, dz) / LookAhead; // 1 close by, 0 at the horizon
            for (int i = 0; i < Lanes; i++)
            {
                float x = _laneX[i];
                float gap = MathF.Abs(x - p.X) - half - CarHalfWidth;
                if (deadly)
                {
                    if (gap < 0.35f) _laneCost[i] += 10f * (0.2f + near * near);
                    // Too close to steer across: lanes on the far side of it are blocked as well.
                    if (dz < 4.5f && dz > -1.5f && Between(p.X, aimX, x) && gap < 1.2f) _laneCost[i] += 6f;
                }
                else if (gap < 0f) _laneCost[i] -= 0.6f * near;
            }
        }
    }

    private static bool Between(float v, float a, float b) => a < b ? v > a && v < b : v < a && v > b;

    private static float HalfWidth(TriggerVolume vol, Transform tr)
    {
        var s = tr.LossyScale;
        return vol switch
        {
            // Rotated boxes (spinning blades) are taken at their widest.
            BoxVolume b => 0.5f * MathF.Max(MathF.Abs(b.Size.X * s.X), MathF.Abs(b.Size.Z * s.Z)),
            SphereVolume sp => sp.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))),
            _ => 0.5f,
        };
    }

    // Set every frame: the host refills the keys from the keyboard before the bot runs.
    private void Hold(Input input, int dir)
    {
        _heldDirection = dir;
        input.SetKey("left", dir < 0);
        input.SetKey("right", dir > 0);
    }
}
