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
    /// <summary>Orientation, for particles drawn as meshes.</summary>
    public Quaternion Rotation;
    /// <summary>Spin about a world axis, its length in radians per second.</summary>
    public Vector3 AngularVelocity;
    /// <summary>This particle's factor on the system's size curve.</summary>
    public float SizeScale;
    /// <summary>Which of a mesh renderer's looks it wears, 0 to <see cref="ParticleSystem.Variants"/> - 1.</summary>
    public int Variant;
}

/// <summary>
/// A particle emitter simulated on game time, headless: bursts and rates, cone, sphere or box shapes, gravity,
/// drag, spin, a size curve, a three-key colour gradient, and an optional floor the particles bounce on. The
/// host draws the live particles as soft sprites; a <see cref="ParticleMeshes"/> beside it draws them as meshes.
/// Playing or stopping a system plays or stops the systems below it too, so one call sets off a layered effect.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private Particle _overflow;
    private int _count;
    private float _emitCarry;
    private float _playTime;
    // A small generator of its own (splitmix64): a System.Random made at the first burst would allocate in play.
    private ulong _rngState;
    private bool _seeded;
    private Vector3 _lastPosition;
    private double _lastTime = double.NegativeInfinity;
    private Vector3 _emitterVelocity;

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
    /// <summary>How the size goes from <see cref="SizeStart"/> to <see cref="SizeEnd"/> over a particle's life.</summary>
    public Ease SizeEase { get; set; } = Ease.Linear;
    /// <summary>Each particle's size is scaled by a factor drawn in [1 - this, 1 + this].</summary>
    public float SizeRandomness { get; set; }
    public Color ColorStart { get; set; } = Color.White;
    /// <summary>An optional middle key of the colour gradient, reached at <see cref="ColorMidAt"/> of the life.</summary>
    public Color? ColorMid { get; set; }
    public float ColorMidAt { get; set; } = 0.5f;
    public Color ColorEnd { get; set; } = Color.White.WithAlpha(0);
    public Vector3 Gravity { get; set; } = new(0, -9.8f, 0);
    /// <summary>Air resistance: the fraction of speed lost per second, roughly (smoke, feathers).</summary>
    public float Drag { get; set; }
    /// <summary>Main direction of emission in the object's space; Spread is the cone half-angle in degrees (180 = all around).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float Spread { get; set; } = 180f;
    /// <summary>Random offset of the spawn point, a sphere of this radius.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>When not zero, spawn points fill a box of these half sizes in the object's space instead of the sphere.</summary>
    public Vector3 ShapeBox { get; set; }
    /// <summary>Fraction of the emitter's own motion that new particles carry (they keep up with a moving car).</summary>
    public float InheritVelocity { get; set; }
    /// <summary>Spin speed drawn per particle, in degrees per second.</summary>
    public float AngularSpeedMin { get; set; }
    public float AngularSpeedMax { get; set; }
    /// <summary>World axis of the spin and of the random start turn; zero draws an axis per particle.</summary>
    public Vector3 SpinAxis { get; set; }
    /// <summary>Start each particle turned at random (about <see cref="SpinAxis"/> when it is set); otherwise it takes
    /// the emitter's orientation, or its direction of flight with <see cref="AlignToVelocity"/>.</summary>
    public bool RandomRotation { get; set; }
    public bool AlignToVelocity { get; set; }
    /// <summary>Number of looks a mesh renderer offers; each particle draws one.</summary>
    public int Variants { get; set; } = 1;
    /// <summary>Particles bounce on a horizontal floor at <see cref="FloorHeight"/> (world y).</summary>
    public bool Floor { get; set; }
    public float FloorHeight { get; set; }
    /// <summary>Share of the downward speed given back at each bounce.</summary>
    public float Bounce { get; set; } = 0.4f;
    /// <summary>Share of the sliding speed and spin kept at each touch of the floor.</summary>
    public float FloorFriction { get; set; } = 0.7f;
    /// <summary>How far above the floor a particle's centre rests, as a fraction of its size.</summary>
    public float CollisionRadius { get; set; } = 0.5f;
    /// <summary>Whether the host draws the particles as sprites (off when meshes draw them).</summary>
    public bool DrawSprites { get; set; } = true;
    /// <summary>The mesh renderer that draws these particles, moved after each simulation step.</summary>
    internal ParticleMeshes? Meshes { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    /// <summary>The live particles the host draws as sprites: empty when <see cref="DrawSprites"/> is off.</summary>
    public ReadOnlySpan<Particle> Particles => DrawSprites ? _particles.AsSpan(0, _count) : ReadOnlySpan<Particle>.Empty;
    /// <summary>Every live particle, however it is drawn.</summary>
    public ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _count);

    /// <summary>Raised when the system starts playing, after its burst: for effects built from what is there at
    /// that moment (the pieces of a wrecked car).</summary>
    public event Action<ParticleSystem>? Played;

    /// <summary>Starts emitting: the burst at once, then the rate. The systems below this one play too.</summary>
    public void Play(bool withChildren = true)
    {
        EnsureBuffer();
        IsPlaying = true;
        _playTime = 0;
        _emitCarry = 0;
        for (int i = 0; i < Burst; i++) Emit();
        Played?.Invoke(this);
        if (withChildren) ForChildren(Transform, static ps => ps.Play(false));
    }

    /// <summary>Stops emitting, this system and those below it; live particles finish their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        IsPlaying = false;
        if (withChildren) ForChildren(Transform, static ps => ps.Stop(false));
    }

    /// <summary>Stops and removes every particle.</summary>
    public void Clear() { IsPlaying = false; _count = 0; }

    // Walks the hierarchy without allocating: the effects are started from contacts every few frames.
    private static void ForChildren(Transform t, Action<ParticleSystem> act)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var ps = child.SceneObject.GetComponent<ParticleSystem>();
            if (ps != null) act(ps);
            ForChildren(child, act);
        }
    }

    protected override void Created()
    {
        // The buffer is made with the object (a level's build), not at its first burst in play.
        EnsureBuffer();
        if (PlayOnAwake) Play();
    }

    protected override void LateUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (dt <= 0) return;
        if (InheritVelocity != 0f) TrackEmitter(dt);
        if (!IsPlaying && _count == 0)
        {
            if (Meshes is { PieceCount: > 0 } idle) idle.Sync();
            return;
        }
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
        Simulate(dt);
        Meshes?.Sync();
    }

    private void TrackEmitter(float dt)
    {
        var now = World.Time.Time;
        var p = Transform.Position;
        // After a gap (the object was switched off) the old position says nothing about the motion.
        _emitterVelocity = now - _lastTime <= dt * 1.5 + 1e-6 ? (p - _lastPosition) / dt : Vector3.Zero;
        _lastPosition = p;
        _lastTime = now;
    }

    private void Simulate(float dt)
    {
        var g = Gravity;
        float drag = Drag > 0 ? 1f / (1f + Drag * dt) : 1f;
        bool mid = ColorMid.HasValue;
        var colorMid = ColorMid.GetValueOrDefault();
        float midAt = Math.Clamp(ColorMidAt, 0.001f, 0.999f);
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
            p.Velocity = (p.Velocity + g * dt) * drag;
            p.Position += p.Velocity * dt;
            float spin = p.AngularVelocity.Length();
            if (spin > 1e-5f)
                p.Rotation = Quaternion.Normalize(DMath.AxisAngle(p.AngularVelocity / spin, spin * dt) * p.Rotation);
            if (Floor) HitFloor(ref p);
            float k = p.Age / p.Lifetime;
            p.Size = MathX.Lerp(SizeStart, SizeEnd, Easing.Evaluate(SizeEase, k)) * p.SizeScale;
            p.Color = !mid ? Color.Lerp(ColorStart, ColorEnd, k)
                : k < midAt ? Color.Lerp(ColorStart, colorMid, k / midAt)
                : Color.Lerp(colorMid, ColorEnd, (k - midAt) / (1f - midAt));
        }
    }

    private void HitFloor(ref Particle p)
    {
        float rest = FloorHeight + p.Size * CollisionRadius;
        if (p.Position.Y >= rest) return;
        p.Position.Y = rest;
        if (p.Velocity.Y >= 0) return;
        // Slow landings settle instead of jittering in ever smaller hops.
        p.Velocity.Y = -p.Velocity.Y * Bounce;
        if (p.Velocity.Y < 0.6f) p.Velocity.Y = 0f;
        p.Velocity.X *= FloorFriction;
        p.Velocity.Z *= FloorFriction;
        p.AngularVelocity *= FloorFriction;
    }

    private void EnsureBuffer()
    {
        if (_particles.Length != MaxParticles) { _particles = new Particle[Math.Max(1, MaxParticles)]; _count = 0; }
    }

    // Seeded from the world's generator at the first emission, not at creation: the many systems a level build
    // creates (one per chicken and chest) would otherwise shift every draw of the scatter that follows them.
    private float R(float a, float b)
    {
        if (!_seeded)
        {
            _rngState = (ulong)(uint)(SceneObject.World?.Random.NextSeed() ?? 1) * 0x9E3779B97F4A7C15UL;
            _seeded = true;
        }
        ulong z = _rngState += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return a + (b - a) * ((z >> 40) * (1f / (1 << 24)));
    }

    private Vector3 RandomUnit()
    {
        Vector3 v;
        int tries = 0;
        do { v = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)); }
        while ((v.LengthSquared() > 1f || v.LengthSquared() < 1e-4f) && ++tries < 16);
        return tries >= 16 ? Vector3.UnitY : Vector3.Normalize(v);
    }

    /// <summary>Emits <paramref name="count"/> particles now, as the system's settings draw them.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Emit();
    }

    /// <summary>Emits one particle as the settings draw it and returns it, so the caller can place it itself
    /// (when the system is full, the returned particle is a scratch one that is never drawn).</summary>
    public ref Particle Emit()
    {
        EnsureBuffer();
        if (_count >= _particles.Length) { _overflow = default; return ref _overflow; }
        var tr = Transform;
        var dir = Vector3.Normalize(tr.TransformDirection(Direction.LengthSquared() > 0 ? Direction : Vector3.UnitY));
        Vector3 v;
        // Rejection-sample a direction inside the cone.
        float cosMax = DMath.Cos(Math.Clamp(Spread, 0f, 180f) * MathX.Deg2Rad);
        int tries = 0;
        do
        {
            v = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
            tries++;
        } while ((v.LengthSquared() > 1f || v.LengthSquared() < 1e-4f || Vector3.Dot(Vector3.Normalize(v), dir) < cosMax) && tries < 32);
        if (tries >= 32) v = dir;
        v = Vector3.Normalize(v) * R(SpeedMin, SpeedMax) + _emitterVelocity * InheritVelocity;
        Vector3 offset;
        if (ShapeBox != Vector3.Zero)
            offset = tr.TransformDirection(new Vector3(R(-1, 1) * ShapeBox.X, R(-1, 1) * ShapeBox.Y, R(-1, 1) * ShapeBox.Z));
        else offset = ShapeRadius > 0 ? new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)) * ShapeRadius : Vector3.Zero;

        bool fixedAxis = SpinAxis.LengthSquared() > 1e-8f;
        var axis = fixedAxis ? Vector3.Normalize(SpinAxis) : RandomUnit();
        Quaternion rotation;
        if (RandomRotation) rotation = DMath.AxisAngle(fixedAxis ? axis : RandomUnit(), R(0f, MathF.Tau));
        else if (AlignToVelocity && v.LengthSquared() > 1e-8f) rotation = MathX.LookRotation(v, MathF.Abs(Vector3.Normalize(v).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        else rotation = tr.Rotation;
        float sizeScale = SizeRandomness > 0 ? MathF.Max(0f, R(1f - SizeRandomness, 1f + SizeRandomness)) : 1f;

        ref var p = ref _particles[_count++];
        p = new Particle
        {
            Position = tr.Position + offset,
            Velocity = v,
            Lifetime = MathF.Max(1e-4f, R(LifetimeMin, LifetimeMax)),
            Size = SizeStart * sizeScale,
            Color = ColorStart,
            Rotation = rotation,
            AngularVelocity = AngularSpeedMax > 0 ? axis * (R(AngularSpeedMin, AngularSpeedMax) * MathX.Deg2Rad) : Vector3.Zero,
            SizeScale = sizeScale,
            Variant = Variants > 1 ? (int)MathF.Min(Variants - 1, R(0f, Variants)) : 0,
        };
        return ref p;
    }

    protected override void OnCopied()
    {
        _particles = Array.Empty<Particle>();
        _count = 0;
        _seeded = false;
        Played = null;
        Meshes = null;
    }
}

/// <summary>How a trail's ribbon is turned: toward the camera, or lying flat on the ground (skid marks).</summary>
public enum TrailAlignment { View, Ground }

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
    public TrailAlignment Alignment { get; set; } = TrailAlignment.View;
    /// <summary>When set, points are laid at this world height, straight below the object: a wheel's mark stays on
    /// the road however the body above it rolls.</summary>
    public float? GroundHeight { get; set; }

    /// <summary>Where the ribbon meets the object now.</summary>
    public Vector3 Head
    {
        get
        {
            var p = Transform.Position;
            if (GroundHeight is float y) p.Y = y;
            return p;
        }
    }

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
        var p = Head;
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
