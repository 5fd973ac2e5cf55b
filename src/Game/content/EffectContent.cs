namespace Spindrome.Game.Content;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Vehicle;
using static Spindrome.Game.Cars.LowPoly;

/// <summary>The game's effects, built from particle systems whose particles are sprites or pooled meshes: the crash,
/// the coin sprays, feathers, chest bursts, the force field and the speed streaks of the power mode.</summary>
internal static class EffectContent
{
    public static readonly Color CoinGold = C("#ffc933");

    // ------------------------------------------------------------------ meshes

    private static readonly Lazy<Mesh> CoinLazy = new(() =>
    {
        var mb = new MeshBuilder();
        // A milled rim, a raised face on each side and a star stamped in the middle: a coin from any side it turns.
        mb.Cylinder(new Vector3(0, -0.022f, 0), 0.17f, 0.17f, 0.044f, 14, C("#e0a21a"));
        mb.Cylinder(new Vector3(0, -0.026f, 0), 0.13f, 0.13f, 0.052f, 14, CoinGold);
        foreach (var y in new[] { 0.027f, -0.027f })
        {
            float s = y > 0 ? 1f : -1f;
            for (int i = 0; i < 5; i++)
            {
                float a = i * MathF.Tau / 5f, b = a + MathF.Tau / 10f, c = a - MathF.Tau / 10f;
                var tip = new Vector3(DMath.Cos(a) * 0.09f, y, DMath.Sin(a) * 0.09f);
                var l = new Vector3(DMath.Cos(b) * 0.035f, y, DMath.Sin(b) * 0.035f);
                var r = new Vector3(DMath.Cos(c) * 0.035f, y, DMath.Sin(c) * 0.035f);
                var centre = new Vector3(0, y, 0);
                if (s > 0) { mb.Triangle(centre, l, tip, C("#fff0a8")); mb.Triangle(centre, tip, r, C("#fff0a8")); }
                else { mb.Triangle(centre, tip, l, C("#fff0a8")); mb.Triangle(centre, r, tip, C("#fff0a8")); }
            }
        }
        return mb.Build("coin");
    });

    /// <summary>A gold coin about a third of a unit across, lying flat.</summary>
    public static Mesh Coin => CoinLazy.Value;

    private static readonly Lazy<Mesh> FeatherLazy = new(() =>
    {
        var mb = new MeshBuilder();
        // A thin vane either side of a quill, both faces drawn.
        var tip = new Vector3(0, 0, 0.13f);
        var tail = new Vector3(0, 0, -0.11f);
        var l = new Vector3(-0.045f, 0.004f, 0.01f);
        var r = new Vector3(0.045f, -0.004f, 0.02f);
        var white = C("#fbfbf7");
        var shade = C("#e9e4d6");
        mb.Triangle(tail, l, tip, white).Triangle(tail, tip, l, shade);
        mb.Triangle(tail, tip, r, white).Triangle(tail, r, tip, shade);
        mb.Box(new Vector3(0, 0, -0.02f), new Vector3(0.006f, 0.006f, 0.2f), C("#d8cfb8"));
        return mb.Build("feather");
    });

    public static Mesh Feather => FeatherLazy.Value;

    private static readonly Lazy<Mesh> StreakLazy = new(() =>
        new MeshBuilder().Box(Vector3.Zero, new Vector3(0.035f, 0.035f, 1.6f), Color.White).Build("streak"));

    private static readonly Lazy<Mesh> BallLazy = new(() =>
        new MeshBuilder().Sphere(Vector3.Zero, 0.5f, 7, Color.White).Build("fireball"));

    /// <summary>A unit-wide round ball for fire and flashes.</summary>
    public static Mesh Ball => BallLazy.Value;

    private static readonly Lazy<Mesh> ScorchLazy = new(() => BlastMark(C("#120d0a").WithAlpha(0.95f), C("#3a2a1e").WithAlpha(0f)));

    private static readonly Lazy<Mesh> GlowLazy = new(() => Splat("glow", 20, 1f, 1f, Color.White.WithAlpha(0.75f), Color.White.WithAlpha(0f)));

    /// <summary>A soft round spot on the ground, one unit in radius, fading to clear at its rim.</summary>
    public static Mesh GroundGlow => GlowLazy.Value;

    /// <summary>A blast mark on y = 0, about a unit in radius: a charred middle and soot streaks thrown out from it in a
    /// star, each clear at its tip, so it reads as a burn on the road rather than a shadow or a hole.</summary>
    private static Mesh BlastMark(Color soot, Color clear)
    {
        var rnd = new Random(1931);
        var v = new List<Vector3> { Vector3.Zero };
        var c = new List<Color> { soot };
        var idx = new List<int>();
        const int core = 14;
        for (int i = 0; i < core; i++)
        {
            float a = i * MathF.Tau / core, r = 0.34f + 0.12f * (float)rnd.NextDouble();
            v.Add(new Vector3(DMath.Cos(a) * r, 0, DMath.Sin(a) * r));
            c.Add(Color.Lerp(soot, clear, 0.2f));
        }
        for (int i = 0; i < core; i++) idx.AddRange(new[] { 0, 1 + (i + 1) % core, 1 + i });
        const int streaks = 11;
        for (int i = 0; i < streaks; i++)
        {
            float a = (i + 0.5f * (float)rnd.NextDouble()) * MathF.Tau / streaks;
            float length = 0.75f + 0.45f * (float)rnd.NextDouble(), half = 0.1f + 0.06f * (float)rnd.NextDouble();
            var dir = new Vector3(DMath.Cos(a), 0, DMath.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X);
            int b = v.Count;
            v.Add(dir * 0.25f - side * half); c.Add(soot);
            v.Add(dir * 0.25f + side * half); c.Add(soot);
            v.Add(dir * length); c.Add(clear);
            // Wound so the faces look up.
            idx.AddRange(new[] { b, b + 1, b + 2 });
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
        return new Mesh("scorch", v.ToArray(), normals, idx.ToArray(), c.ToArray());
    }

    /// <summary>A flat ragged disc on y = 0, dark in the middle and clear at its rim (its alpha lives in the vertex
    /// colours, so the see-through pass fades it out without a texture).</summary>
    private static Mesh Splat(string name, int points, float radius, float jitter, Color centre, Color rim)
    {
        var rnd = new Random(name.Length * 31 + points);
        var v = new List<Vector3> { Vector3.Zero };
        var c = new List<Color> { centre };
        for (int i = 0; i < points; i++)
        {
            float a = i * MathF.Tau / points;
            float r = radius * (jitter + (1f - jitter) * (float)rnd.NextDouble());
            // An inner ring keeps the dark middle from thinning out toward the rim too soon.
            v.Add(new Vector3(DMath.Cos(a) * r * 0.55f, 0, DMath.Sin(a) * r * 0.55f));
            c.Add(Color.Lerp(centre, rim, 0.25f));
            v.Add(new Vector3(DMath.Cos(a) * r, 0, DMath.Sin(a) * r));
            c.Add(rim);
        }
        var idx = new List<int>();
        for (int i = 0; i < points; i++)
        {
            int inner = 1 + i * 2, outer = inner + 1;
            int nextInner = 1 + (i + 1) % points * 2, nextOuter = nextInner + 1;
            // Wound so the faces look up.
            idx.AddRange(new[] { 0, nextInner, inner });
            idx.AddRange(new[] { inner, nextInner, nextOuter, inner, nextOuter, outer });
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
        return new Mesh(name, v.ToArray(), normals, idx.ToArray(), c.ToArray());
    }

    private const float ShellRadius = 0.5f, HaloScale = 1.14f;
    /// <summary>The force field's outer radius at scale 1, its halo included.</summary>
    public const float ForceFieldReach = ShellRadius * HaloScale;

    private static readonly Lazy<Mesh> ShellLazy = new(() =>
    {
        // Latitude bands in a checker of bright and dim facets: an energy shell, not a soap bubble.
        var mb = new MeshBuilder();
        const int bands = 9, lon = 18;
        Vector3 P(int i, int j)
        {
            float th = MathF.PI * i / bands, ph = MathF.Tau * j / lon;
            return new Vector3(DMath.Sin(th) * DMath.Cos(ph), DMath.Cos(th), DMath.Sin(th) * DMath.Sin(ph)) * ShellRadius;
        }
        var bright = Color.White;
        var dim = new Color(0.75f, 0.85f, 0.9f, 0.6f);
        for (int i = 0; i < bands; i++)
        for (int j = 0; j < lon; j++)
        {
            var c = (i + j) % 2 == 0 ? bright : dim;
            var a = P(i, j); var b = P(i, j + 1); var cc = P(i + 1, j + 1); var d = P(i + 1, j);
            if (i == 0) mb.Triangle(a, cc, d, c);
            else if (i == bands - 1) mb.Triangle(a, b, d, c);
            else mb.Quad(a, b, cc, d, c);
        }
        return mb.Build("forceFieldShell");
    });

    private static readonly Lazy<Mesh> RingLazy = new(() =>
    {
        // A glowing band on the road around the car, clear at both edges.
        const int n = 32;
        var v = new List<Vector3>(); var c = new List<Color>(); var idx = new List<int>();
        float[] radii = { 0.34f, 0.45f, 0.5f };
        float[] alpha = { 0f, 1f, 0f };
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            for (int k = 0; k < 3; k++) { v.Add(new Vector3(DMath.Cos(a) * radii[k], 0, DMath.Sin(a) * radii[k])); c.Add(Color.White.WithAlpha(alpha[k])); }
        }
        for (int i = 0; i < n; i++)
        {
            int a0 = i * 3, b0 = (i + 1) % n * 3;
            for (int k = 0; k < 2; k++)
                idx.AddRange(new[] { a0 + k, b0 + k, b0 + k + 1, a0 + k, b0 + k + 1, a0 + k + 1 });
        }
        return new Mesh("forceFieldRing", v.ToArray(), Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(), idx.ToArray(), c.ToArray());
    });

    /// <summary>A sphere whose alpha rises toward its outline as seen along <paramref name="view"/>: a glowing rim
    /// without a shader, for an object the camera always sees from the same side.</summary>
    private static Mesh RimSphere(Vector3 view)
    {
        view = Vector3.Normalize(view);
        const int bands = 12, lon = 28;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var idx = new List<int>();
        for (int i = 0; i <= bands; i++)
        for (int j = 0; j <= lon; j++)
        {
            float th = MathF.PI * i / bands, ph = MathF.Tau * j / lon;
            var d = new Vector3(DMath.Sin(th) * DMath.Cos(ph), DMath.Cos(th), DMath.Sin(th) * DMath.Sin(ph));
            v.Add(d * 0.5f);
            n.Add(d);
            float rim = 1f - MathF.Abs(Vector3.Dot(d, view));
            c.Add(Color.White.WithAlpha(MathF.Min(1f, 1.15f * DMath.Pow(rim, 1.25f))));
        }
        for (int i = 0; i < bands; i++)
        for (int j = 0; j < lon; j++)
        {
            int a = i * (lon + 1) + j, b = a + 1, d = a + lon + 1, e = d + 1;
            // Wound like MeshBuilder's spheres, faces outward.
            idx.AddRange(new[] { a, b, e, a, e, d });
        }
        return new Mesh("forceFieldRim", v.ToArray(), n.ToArray(), idx.ToArray(), c.ToArray());
    }

    // Their light stays low: a glow that clips to white loses the field's blue.
    /// <summary>The force field's look: a faceted shell, a rim that glows around its outline as the camera sees it, and
    /// a bright ring on the road, pulsing while it is on. Its object's scale belongs to the power mode; the pulse moves
    /// only what is below it. <paramref name="view"/> points from the field's centre to the camera.</summary>
    public static void ForceField(SceneObject forceField, float aboveRoad, Vector3 view)
    {
        var shell = forceField.AddComponent(new MeshRenderer
        {
            Mesh = ShellLazy.Value, Color = new Color(0.3f, 0.8f, 1f, 0.22f), Emission = 0.5f, Transparent = true, CastShadows = false,
        });
        var halo = forceField.CreateChild("Halo").AddComponent(new MeshRenderer
        {
            Mesh = RimSphere(view), Color = new Color(0.2f, 0.8f, 1f, 1f), Emission = 0.7f, Transparent = true, CastShadows = false,
        });
        halo.Transform.LocalScale = new Vector3(HaloScale);
        // The field is scaled up when on: the ring's offset is in its units.
        var ring = forceField.CreateChild("Ring", new Vector3(0, (0.02f - aboveRoad) / PlayerController.ShieldScale, 0)).AddComponent(new MeshRenderer
        {
            Mesh = RingLazy.Value, Color = new Color(0.3f, 0.85f, 1f, 0.95f), Emission = 0.8f, Transparent = true, CastShadows = false,
        });
        ring.Transform.LocalScale = new Vector3(1.05f);
        forceField.AddComponent(new ForceFieldGlow { shell = shell, halo = halo, ring = ring });
    }

    // ------------------------------------------------------------------ systems

    private static (ParticleSystem System, ParticleMeshes Meshes) MeshSystem(SceneObject at, ParticleSystem ps, Mesh mesh, float emissionStart = 0f,
        float emissionEnd = 0f, bool transparent = false, bool shadows = false)
    {
        at.AddComponent(ps);
        var meshes = at.AddComponent(new ParticleMeshes
        {
            Meshes = { mesh }, EmissionStart = emissionStart, EmissionEnd = emissionEnd, Transparent = transparent, CastShadows = shadows,
        });
        return (ps, meshes);
    }

    /// <summary>A spray of spinning coins that fly up, bounce on the road and wink out, with glints around them.</summary>
    public static ParticleSystem CoinSpray(SceneObject at, int coins, float speedMin, float speedMax, float spread, float inheritVelocity, float floorY)
    {
        var (ps, _) = MeshSystem(at, new ParticleSystem
        {
            MaxParticles = coins + 4, Burst = coins, Duration = 0.05f,
            LifetimeMin = 0.9f, LifetimeMax = 1.25f, SpeedMin = speedMin, SpeedMax = speedMax, Spread = spread, Direction = Vector3.UnitY,
            SizeStart = 1f, SizeEnd = 0f, SizeEase = Ease.InQuint, SizeRandomness = 0.12f,
            ColorStart = Color.White, ColorEnd = Color.White,
            Gravity = new Vector3(0, -17f, 0), InheritVelocity = inheritVelocity, ShapeRadius = 0.25f,
            RandomRotation = true, AngularSpeedMin = 420f, AngularSpeedMax = 900f,
            Floor = true, FloorHeight = floorY, Bounce = 0.45f, FloorFriction = 0.8f, CollisionRadius = 0.05f,
        }, Coin, emissionStart: 0.55f, emissionEnd: 0.25f, shadows: true);
        at.CreateChild("Glints").AddComponent(new ParticleSystem
        {
            MaxParticles = 32, Burst = 22, Duration = 0.05f, LifetimeMin = 0.25f, LifetimeMax = 0.6f,
            SpeedMin = speedMin * 0.5f, SpeedMax = speedMax * 1.1f, Spread = spread + 20f, Direction = Vector3.UnitY,
            SizeStart = 0.2f, SizeEnd = 0f, ColorStart = C("#fffbe0"), ColorMid = C("#ffd84a"), ColorEnd = C("#ff9f1c").WithAlpha(0f),
            Gravity = new Vector3(0, -6f, 0), InheritVelocity = inheritVelocity, ShapeRadius = 0.3f,
        });
        return ps;
    }

    /// <summary>The crash: a white flash, a fireball that rolls up into smoke, sparks, the car in pieces bouncing down
    /// the road, and a scorch mark that stays. The returned system is the one to play; the rest play with it.</summary>
    public static ParticleSystem Crash(SceneObject at, SceneObject carHolder, float aboveRoad)
    {
        const float roadY = 0f;
        // The fireball: balls that start yellow hot, go orange, then grey and rise as smoke.
        var (fire, _) = MeshSystem(at, new ParticleSystem
        {
            MaxParticles = 16, Burst = 12, Duration = 0.05f, LifetimeMin = 0.8f, LifetimeMax = 1.3f,
            SpeedMin = 1.2f, SpeedMax = 3.8f, Spread = 75f, Direction = Vector3.UnitY, ShapeRadius = 0.45f,
            SizeStart = 0.7f, SizeEnd = 2.2f, SizeEase = Ease.OutCubic, SizeRandomness = 0.3f,
            // Lit, not glowing: light on a glowing ball would wash its orange out to yellow, and the shading gives it body.
            ColorStart = new Color(1f, 0.78f, 0.3f, 1f), ColorMid = new Color(0.95f, 0.36f, 0.05f, 1f), ColorMidAt = 0.3f,
            ColorEnd = new Color(0.3f, 0.29f, 0.28f, 0f),
            Gravity = new Vector3(0, 2.5f, 0), Drag = 2.2f, InheritVelocity = 0.35f,
        }, Ball, emissionStart: 0.5f, emissionEnd: 0f, transparent: true);

        // The flash: a white-hot core that swells and burns out in a quarter second, lighting the road around it.
        MeshSystem(at.CreateChild("Flash"), new ParticleSystem
        {
            MaxParticles = 4, Burst = 3, Duration = 0.05f, LifetimeMin = 0.24f, LifetimeMax = 0.32f, SpeedMin = 0.3f, SpeedMax = 1.2f,
            Spread = 60f, SizeStart = 0.9f, SizeEnd = 2.6f, SizeEase = Ease.OutQuad, SizeRandomness = 0.2f, Gravity = Vector3.Zero,
            ColorStart = new Color(1f, 1f, 0.9f, 1f), ColorMid = new Color(1f, 0.92f, 0.45f, 0.95f), ColorEnd = new Color(1f, 0.6f, 0.1f, 0f),
        }, Ball, emissionStart: 3f, emissionEnd: 2f, transparent: true);
        MeshSystem(at.CreateChild("GroundFlash", new Vector3(0, 0.02f - aboveRoad, 0)), new ParticleSystem
        {
            MaxParticles = 1, Burst = 1, Duration = 0.05f, LifetimeMin = 0.4f, LifetimeMax = 0.4f, SpeedMin = 0, SpeedMax = 0,
            SizeStart = 0.8f, SizeEnd = 3.6f, SizeEase = Ease.OutQuad, Gravity = Vector3.Zero, RandomRotation = true, SpinAxis = Vector3.UnitY,
            ColorStart = new Color(1f, 0.8f, 0.35f, 1f), ColorEnd = new Color(1f, 0.45f, 0.1f, 0f),
        }, GroundGlow, emissionStart: 2.5f, emissionEnd: 1f, transparent: true);

        var debris = at.CreateChild("Debris");
        var wreck = MeshSystem(debris, new ParticleSystem
        {
            MaxParticles = 24, Burst = 0, Duration = 0.05f, LifetimeMin = 2.6f, LifetimeMax = 3.4f, SpeedMin = 0, SpeedMax = 0,
            SizeStart = 1f, SizeEnd = 0f, SizeEase = Ease.InQuint, ColorStart = Color.White, ColorEnd = Color.White,
            Gravity = new Vector3(0, -18f, 0), InheritVelocity = 0.55f, AngularSpeedMin = 180f, AngularSpeedMax = 720f,
            Floor = true, FloorHeight = roadY, Bounce = 0.38f, FloorFriction = 0.72f, CollisionRadius = 0.16f,
        }, Primitives.Cube, shadows: true);
        debris.AddComponent(new CarWreck { car = carHolder, meshes = wreck.Meshes });

        at.CreateChild("Sparks").AddComponent(new ParticleSystem
        {
            MaxParticles = 64, Burst = 48, Duration = 0.05f, LifetimeMin = 0.3f, LifetimeMax = 0.85f,
            SpeedMin = 5f, SpeedMax = 13f, Spread = 100f, Direction = Vector3.UnitY, ShapeRadius = 0.3f,
            SizeStart = 0.24f, SizeEnd = 0.03f, ColorStart = C("#fffbe6"), ColorMid = C("#ffc233"), ColorMidAt = 0.4f,
            ColorEnd = C("#ff4d00").WithAlpha(0f), Gravity = new Vector3(0, -16f, 0), InheritVelocity = 0.4f,
            Floor = true, FloorHeight = roadY, Bounce = 0.35f, FloorFriction = 0.8f, CollisionRadius = 0f,
        });

        at.CreateChild("Smoke").AddComponent(new ParticleSystem
        {
            MaxParticles = 48, Burst = 6, RatePerSecond = 12f, Duration = 2f, LifetimeMin = 1f, LifetimeMax = 1.8f,
            SpeedMin = 0.6f, SpeedMax = 1.6f, Spread = 35f, Direction = Vector3.UnitY, ShapeRadius = 0.45f,
            SizeStart = 0.7f, SizeEnd = 2f, SizeEase = Ease.OutQuad, SizeRandomness = 0.25f,
            // It fades in, so the first puffs do not dull the fireball they rise from; pale and thin, so the end
            // screen's dimming over it leaves a haze, not a black cloud in front of the road.
            ColorStart = new Color(0.42f, 0.4f, 0.38f, 0f), ColorMid = new Color(0.6f, 0.58f, 0.56f, 0.42f), ColorMidAt = 0.35f,
            ColorEnd = new Color(0.8f, 0.8f, 0.8f, 0f), Gravity = new Vector3(0, 1f, 0), Drag = 1.4f,
        });

        // Laid flat on the road under the car, a blast mark with embers dying in it; it outlasts the end screen.
        var scorch = at.CreateChild("Scorch", new Vector3(0, 0.012f - aboveRoad, 0));
        MeshSystem(scorch, new ParticleSystem
        {
            MaxParticles = 1, Burst = 1, Duration = 0.05f, LifetimeMin = 120f, LifetimeMax = 120f, SpeedMin = 0, SpeedMax = 0,
            SizeStart = 1.4f, SizeEnd = 1.4f, Gravity = Vector3.Zero, RandomRotation = true, SpinAxis = Vector3.UnitY,
            ColorStart = Color.White, ColorEnd = Color.White,
        }, ScorchLazy.Value, transparent: true);
        scorch.CreateChild("Embers", new Vector3(0, 0.05f, 0)).AddComponent(new ParticleSystem
        {
            MaxParticles = 16, Burst = 14, Duration = 0.05f, LifetimeMin = 1.5f, LifetimeMax = 3.2f, SpeedMin = 0f, SpeedMax = 0.15f,
            ShapeRadius = 0.55f, SizeStart = 0.16f, SizeEnd = 0.04f, Gravity = Vector3.Zero,
            ColorStart = C("#fff1a8"), ColorMid = C("#ff8a1f"), ColorMidAt = 0.3f, ColorEnd = C("#b3260b").WithAlpha(0f),
        });
        return fire;
    }

    /// <summary>White feathers that tumble and drift down, with a puff of down.</summary>
    public static ParticleSystem Feathers(SceneObject at)
    {
        var (ps, _) = MeshSystem(at, new ParticleSystem
        {
            MaxParticles = 16, Burst = 14, Duration = 0.05f, LifetimeMin = 1f, LifetimeMax = 1.6f,
            SpeedMin = 2.5f, SpeedMax = 5.5f, Spread = 80f, Direction = Vector3.UnitY, ShapeRadius = 0.2f,
            SizeStart = 2.1f, SizeEnd = 0f, SizeEase = Ease.InQuart, SizeRandomness = 0.3f,
            ColorStart = Color.White, ColorEnd = Color.White, Gravity = new Vector3(0, -3f, 0), Drag = 2.6f,
            RandomRotation = true, AngularSpeedMin = 200f, AngularSpeedMax = 600f,
        }, Feather);
        at.CreateChild("Down").AddComponent(new ParticleSystem
        {
            MaxParticles = 16, Burst = 12, Duration = 0.05f, LifetimeMin = 0.3f, LifetimeMax = 0.6f, SpeedMin = 1.5f, SpeedMax = 3.5f,
            SizeStart = 0.26f, SizeEnd = 0.05f, ColorStart = C("#ffffff").WithAlpha(0.9f), ColorEnd = C("#f1e3c8").WithAlpha(0f),
            Gravity = new Vector3(0, -1.5f, 0), Drag = 3f, Spread = 180f,
        });
        return ps;
    }

    /// <summary>The gold burst of an opened chest: a flash, the lid flung up, a fountain of coins and glitter.</summary>
    public static ParticleSystem ChestBurst(SceneObject at, Mesh lid, float floorY, float floorAbove)
    {
        var glitter = at.AddComponent(new ParticleSystem
        {
            MaxParticles = 64, Burst = 44, Duration = 0.2f, LifetimeMin = 0.4f, LifetimeMax = 1f,
            SpeedMin = 2.5f, SpeedMax = 6.5f, SizeStart = 0.2f, SizeEnd = 0.02f, Gravity = new Vector3(0, -7f, 0),
            ColorStart = C("#fffbe0"), ColorMid = C("#ffd700"), ColorEnd = C("#ff9f1c").WithAlpha(0f), Direction = Vector3.UnitY, Spread = 60f,
        });
        // Light thrown on the road around it (a see-through flash would only grey the picture).
        MeshSystem(at.CreateChild("Gleam", new Vector3(0, 0.02f - floorAbove, 0)), new ParticleSystem
        {
            MaxParticles = 1, Burst = 1, Duration = 0.05f, LifetimeMin = 0.45f, LifetimeMax = 0.45f, SpeedMin = 0, SpeedMax = 0,
            SizeStart = 0.8f, SizeEnd = 2.8f, SizeEase = Ease.OutQuad, Gravity = Vector3.Zero,
            ColorStart = new Color(1f, 0.85f, 0.3f, 1f), ColorEnd = new Color(1f, 0.7f, 0.15f, 0f),
        }, GroundGlow, emissionStart: 1.5f, emissionEnd: 0.6f, transparent: true);
        MeshSystem(at.CreateChild("Lid"), new ParticleSystem
        {
            MaxParticles = 1, Burst = 1, Duration = 0.05f, LifetimeMin = 0.9f, LifetimeMax = 0.9f, SpeedMin = 5f, SpeedMax = 6f,
            Spread = 20f, Direction = Vector3.UnitY, SizeStart = 1f, SizeEnd = 0f, SizeEase = Ease.InQuint,
            ColorStart = Color.White, ColorEnd = Color.White, Gravity = new Vector3(0, -16f, 0),
            SpinAxis = Vector3.UnitX, AngularSpeedMin = 500f, AngularSpeedMax = 700f,
        }, lid, emissionStart: 0.3f, emissionEnd: 0.3f, shadows: true);
        CoinSpray(at.CreateChild("Coins"), coins: 16, speedMin: 4.5f, speedMax: 8f, spread: 32f, inheritVelocity: 0f, floorY: floorY);
        return glitter;
    }

    /// <summary>The power mode's speed streaks: thin glowing lines rushing past the car, with glitter about it, and at
    /// the start a burst of gold and a shock ring on the road. <paramref name="car"/> is the car's place from here.</summary>
    public static ParticleSystem SpeedStreaks(SceneObject at, Vector3 car, float aboveRoad)
    {
        var (ps, _) = MeshSystem(at, new ParticleSystem
        {
            MaxParticles = 64, Burst = 14, RatePerSecond = 55f, Duration = 0f, Looping = true,
            LifetimeMin = 0.45f, LifetimeMax = 0.65f, SpeedMin = 9f, SpeedMax = 15f, Spread = 0f, Direction = -Vector3.UnitZ,
            ShapeBox = new Vector3(3.4f, 1.1f, 5f), SizeStart = 1f, SizeEnd = 1f, SizeRandomness = 0.35f,
            ColorStart = new Color(1f, 0.95f, 0.8f, 0f), ColorMid = new Color(1f, 0.95f, 0.8f, 0.8f), ColorMidAt = 0.3f,
            ColorEnd = new Color(1f, 0.85f, 0.5f, 0f), Gravity = Vector3.Zero, AlignToVelocity = true,
        }, StreakLazy.Value, emissionStart: 1.6f, emissionEnd: 1.6f, transparent: true);
        at.CreateChild("Kickoff", car).AddComponent(new ParticleSystem
        {
            MaxParticles = 64, Burst = 56, Duration = 0.05f, LifetimeMin = 0.45f, LifetimeMax = 0.9f, SpeedMin = 4f, SpeedMax = 10f,
            Spread = 180f, ShapeRadius = 0.6f, SizeStart = 0.3f, SizeEnd = 0f, Drag = 1.5f,
            ColorStart = C("#ffffff"), ColorMid = C("#ffe066"), ColorEnd = C("#ff9f1c").WithAlpha(0f),
            Gravity = new Vector3(0, -4f, 0), InheritVelocity = 1f,
        });
        MeshSystem(at.CreateChild("ShockRing", new Vector3(car.X, 0.03f - aboveRoad, car.Z)), new ParticleSystem
        {
            MaxParticles = 1, Burst = 1, Duration = 0.05f, LifetimeMin = 0.5f, LifetimeMax = 0.5f, SpeedMin = 0, SpeedMax = 0,
            SizeStart = 2f, SizeEnd = 13f, SizeEase = Ease.OutCubic, Gravity = Vector3.Zero, InheritVelocity = 1f,
            ColorStart = new Color(1f, 0.9f, 0.5f, 1f), ColorEnd = new Color(1f, 0.7f, 0.2f, 0f),
        }, RingLazy.Value, emissionStart: 1.2f, emissionEnd: 0.5f, transparent: true);
        at.CreateChild("Glitter", car).AddComponent(new ParticleSystem
        {
            MaxParticles = 64, Burst = 8, RatePerSecond = 40f, Duration = 0f, Looping = true,
            LifetimeMin = 0.3f, LifetimeMax = 0.7f, SpeedMin = 0.4f, SpeedMax = 1.6f, ShapeRadius = 1.2f,
            SizeStart = 0.2f, SizeEnd = 0f, ColorStart = C("#fffbe6"), ColorMid = C("#ffe066"), ColorEnd = C("#ff9f1c").WithAlpha(0f),
            Gravity = new Vector3(0, 1.5f, 0), InheritVelocity = 1f,
        });
        return ps;
    }
}
