using System.Numerics;

namespace Spindrome.Engine;

/// <summary>One particle of a particle system, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>A simple particle emitter simulated on game time, headless; the host draws the live particles.</summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitCarry;
    private float _playTime;
    private Random? _rnd;

    public int MaxParticles { get; set; } = 128;
    /// <summary>Particles emitted at once when it starts playing.</summary>
    public int Burst { get; set; } = 30;
    /// <summary>Particles per second while playing.</summary>
    public float RatePerSecond { get; set; }
    /// <summary>Seconds it keeps emitting after Play; 0 or less means until Stop.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; }
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 2f;
    public float SpeedMax { get; set; } = 6f;
    public float SizeStart { get; set; } = 0.3f;
    public float SizeEnd { get; set; }
    public Color ColorStart { get; set; } = Color.White;
    public Color ColorEnd { get; set; } = Color.White.WithAlpha(0);
    public Vector3 Gravity { get; set; } = new(0, -9.8f, 0);
    /// <summary>Main direction of emission in the object's space; Spread is the cone half-angle in degrees (180 = all around).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float Spread { get; set; } = 180f;
    /// <summary>Random offset of the spawn point, a sphere of this radius.</summary>
    public float ShapeRadius { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        EnsureBuffer();
        IsPlaying = true;
        _playTime = 0;
        _emitCarry = 0;
        for (int i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops and removes every particle.</summary>
    public void Clear() { IsPlaying = false; _count = 0; }

    protected override void Created()
    {
        _rnd = new Random(World.Random.NextSeed());
        // The buffer is made with the object (a level's build), not at its first burst in play.
        EnsureBuffer();
        if (PlayOnAwake) Play();
    }

    protected override void LateUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (dt <= 0) return;
        if (IsPlaying)
        {
            _playTime += dt;
            if (RatePerSecond > 0)
            {
                _emitCarry += RatePerSecond * dt;
                while (_emitCarry >= 1f) { Emit(); _emitCarry -= 1f; }
            }
            if (!Looping && Duration > 0 && _playTime >= Duration) IsPlaying = false;
        }
        var g = Gravity;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            float k = p.Age / p.Lifetime;
            p.Size = MathX.Lerp(SizeStart, SizeEnd, k);
            p.Color = Color.Lerp(ColorStart, ColorEnd, k);
        }
    }

    private void EnsureBuffer()
    {
        if (_particles.Length != MaxParticles) { _particles = new Particle[Math.Max(1, MaxParticles)]; _count = 0; }
    }

    private float R(float a, float b) => a + (b - a) * (float)(_rnd ??= new Random(1)).NextDouble();

    private void Emit()
    {
        if (_count >= _particles.Length) return;
        var tr = Transform;
        var dir = Vector3.Normalize(tr.TransformDirection(Direction.LengthSquared() > 0 ? Direction : Vector3.UnitY));
        Vector3 v;
        // Rejection-sample a direction inside the cone.
        float cosMax = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathX.Deg2Rad);
        int tries = 0;
        do
        {
            v = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
            tries++;
        } while ((v.LengthSquared() > 1f || v.LengthSquared() < 1e-4f || Vector3.Dot(Vector3.Normalize(v), dir) < cosMax) && tries < 32);
        if (tries >= 32) v = dir;
        v = Vector3.Normalize(v) * R(SpeedMin, SpeedMax);
        var offset = ShapeRadius > 0 ? new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)) * ShapeRadius : Vector3.Zero;
        _particles[_count++] = new Particle
        {
            Position = tr.Position + offset,
            Velocity = v,
            Lifetime = R(LifetimeMin, LifetimeMax),
            Size = SizeStart,
            Color = ColorStart,
        };
    }
}

/// <summary>A ribbon left behind a moving object while emitting; the points fade after <see cref="Lifetime"/> seconds.</summary>
public sealed class TrailRenderer : Component
{
    private Vector3[] _points = new Vector3[64];
    private double[] _times = new double[64];
    private int _start, _count;

    public bool Emitting { get; set; }
    public float Lifetime { get; set; } = 0.6f;
    public float Width { get; set; } = 0.25f;
    public Color Color { get; set; } = new(0.1f, 0.1f, 0.1f, 0.6f);
    /// <summary>Distance the object must move before a new point is added.</summary>
    public float MinVertexDistance { get; set; } = 0.2f;

    public int PointCount => _count;
    public Vector3 GetPoint(int i) => _points[(_start + i) % _points.Length];
    /// <summary>Age fraction of a point, 0 (new) to 1 (about to vanish).</summary>
    public float GetPointAge(int i) => Lifetime <= 0 ? 1f : (float)Math.Clamp((World.Time.Time - _times[(_start + i) % _times.Length]) / Lifetime, 0, 1);

    public void Clear() { _start = 0; _count = 0; }

    protected override void LateUpdate()
    {
        double now = World.Time.Time;
        while (_count > 0 && now - _times[_start] > Lifetime) { _start = (_start + 1) % _points.Length; _count--; }
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0)
        {
            var last = GetPoint(_count - 1);
            if (Vector3.DistanceSquared(last, p) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _points.Length) { _start = (_start + 1) % _points.Length; _count--; }
        int at = (_start + _count) % _points.Length;
        _points[at] = p; _times[at] = now;
        _count++;
    }

    protected override void OnCopied()
    {
        _points = new Vector3[_points.Length];
        _times = new double[_times.Length];
        _start = _count = 0;
    }
}
