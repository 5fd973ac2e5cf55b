/*
 * Each public creature method shapes one animal from overlapping primitives in a MeshBuilder, then
 * hands the builder and a newly synthesised clip to Make, which returns the finished object.
 * Nothing is cached here: each call builds another mesh and renders another clip, so callers
 * should keep or reuse the result. The squash works on the root's scale, and since the feet sit at
 * y = 0 the body sinks towards the ground instead of shrinking to its middle.
 */
namespace Spindrome.Game.Cars;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Content;
using static Spindrome.Game.Cars.LowPoly;

/// <summary>The victim models: small low-poly creatures (about 0.5 units tall, facing +z, feet on y = 0), each with a
/// squeak, a muffling filter (off) and a squash animation.</summary>
internal static class Creatures
{
    private static readonly Color Eye = C("#1b1b1f");
    private static readonly Color Orange = C("#ff9f1c");

    /// <summary>
    /// The whole mesh sits on the root, so one scale change squashes everything. The source does
    /// not play on awake and the filter starts disabled, so sound and muffling both wait for other
    /// code to start them.
    /// </summary>
    private static SceneObject Make(string name, MeshBuilder mb, AudioClip squeak)
    {
        var root = new SceneObject(name);
        root.AddComponent<MeshRenderer>().Mesh = mb.Build(name);
        var source = root.AddComponent<AudioSource>();
        source.Clip = squeak;
        source.PlayOnAwake = false;
        root.AddComponent<LowPassFilter>().Enabled = false;
        root.AddComponent<CreatureSquash>();
        return root;
    }

    /// <summary>
    /// Mirrors one eye about x = 0, so x is half the gap. The point should lie on the head's
    /// surface: the chicken's eye is (0.06, 0.03, 0.06) from its head's centre, a distance of 0.09,
    /// which is the head's radius, so half the box shows.
    /// </summary>
    private static void Eyes(MeshBuilder mb, float x, float y, float z)
    {
        mb.Box(new Vector3(-x, y, z), new Vector3(0.025f, 0.03f, 0.025f), Eye);
        mb.Box(new Vector3(x, y, z), new Vector3(0.025f, 0.03f, 0.025f), Eye);
    }

    public static SceneObject Chicken()
    {
        var mb = new MeshBuilder();
        var white = C("#fbfbf7");
        var red = C("#e63946");
        foreach (var sx in new[] { -1f, 1f })
        {
            // The leg rises from y = 0 to 0.14 and ends inside the body, whose underside is at
            // 0.26 - 0.15 * 0.95 = 0.1175. Raising the body without lengthening the legs opens a
            // gap.
            mb.Cylinder(new Vector3(sx * 0.06f, 0, 0), 0.015f, 0.015f, 0.14f, 5, Orange);
            mb.Box(new Vector3(sx * 0.06f, 0.01f, 0.03f), new Vector3(0.06f, 0.02f, 0.08f), Orange);
            mb.Sphere(new Vector3(sx * 0.14f, 0.27f, -0.01f), 0.07f, 3, C("#ecebe4"), new Vector3(0.5f, 0.9f, 1.3f));
        }
        mb.Sphere(new Vector3(0, 0.26f, 0), 0.15f, 5, white, new Vector3(1, 0.95f, 1.2f));
        mb.Sphere(new Vector3(0, 0.43f, 0.1f), 0.09f, 4, white);
        mb.Box(new Vector3(0, 0.33f, -0.19f), new Vector3(0.1f, 0.12f, 0.06f), white, MathX.Euler(-35f, 0, 0));
        mb.Box(new Vector3(0, 0.54f, 0.1f), new Vector3(0.03f, 0.06f, 0.1f), red);
        mb.Box(new Vector3(0, 0.37f, 0.18f), new Vector3(0.03f, 0.05f, 0.03f), red);
        // An end radius of 0 turns the cylinder into a cone.
        CylinderZ(mb, new Vector3(0, 0.43f, 0.17f), 0.03f, 0f, 0.07f, 6, Orange);
        Eyes(mb, 0.06f, 0.46f, 0.16f);
        return Make("ChickenModel", mb, Squeaks.Cluck());
    }

    public static SceneObject Pig()
    {
        var mb = new MeshBuilder();
        var pink = C("#ffafcc");
        var snout = C("#ff85a1");
        foreach (var sx in new[] { -1f, 1f })
        foreach (var z in new[] { -0.11f, 0.11f })
            mb.Cylinder(new Vector3(sx * 0.09f, 0, z), 0.035f, 0.035f, 0.14f, 6, snout);
        mb.Sphere(new Vector3(0, 0.24f, 0), 0.17f, 5, pink, new Vector3(1, 0.85f, 1.3f));
        mb.Sphere(new Vector3(0, 0.3f, 0.2f), 0.11f, 4, pink);
        CylinderZ(mb, new Vector3(0, 0.28f, 0.29f), 0.05f, 0.05f, 0.05f, 8, snout);
        // The nostrils span z 0.34 to 0.35, starting where the snout ends (0.29 + 0.05), so they
        // stay visible on its flat face.
        mb.Box(new Vector3(-0.018f, 0.28f, 0.345f), new Vector3(0.015f, 0.02f, 0.01f), Eye);
        mb.Box(new Vector3(0.018f, 0.28f, 0.345f), new Vector3(0.015f, 0.02f, 0.01f), Eye);
        foreach (var sx in new[] { -1f, 1f })
            PrismZ(mb, new Vector2(sx * 0.03f, 0.38f), new Vector2(sx * 0.11f, 0.38f), new Vector2(sx * 0.09f, 0.46f), 0.17f, 0.2f, snout);
        Eyes(mb, 0.05f, 0.34f, 0.29f);
        mb.Sphere(new Vector3(0, 0.3f, -0.22f), 0.03f, 3, snout);
        return Make("PigModel", mb, Squeaks.Oink());
    }

    public static SceneObject Duck()
    {
        var mb = new MeshBuilder();
        var yellow = C("#ffd60a");
        foreach (var sx in new[] { -1f, 1f })
        {
            mb.Cylinder(new Vector3(sx * 0.06f, 0, 0), 0.015f, 0.015f, 0.1f, 5, Orange);
            mb.Box(new Vector3(sx * 0.06f, 0.01f, 0.04f), new Vector3(0.08f, 0.02f, 0.09f), Orange);
            mb.Sphere(new Vector3(sx * 0.13f, 0.22f, -0.02f), 0.07f, 3, C("#f4c20d"), new Vector3(0.45f, 0.8f, 1.4f));
        }
        mb.Sphere(new Vector3(0, 0.2f, 0), 0.15f, 5, yellow, new Vector3(1, 0.8f, 1.3f));
        mb.Sphere(new Vector3(0, 0.38f, 0.11f), 0.09f, 4, yellow);
        mb.Box(new Vector3(0, 0.36f, 0.22f), new Vector3(0.09f, 0.03f, 0.1f), Orange);
        // Comes to a point, and the negative turn about x leans it backwards, away from the head.
        mb.Cylinder(new Vector3(0, 0.22f, -0.18f), 0.05f, 0f, 0.1f, 5, yellow, MathX.Euler(-50f, 0, 0));
        Eyes(mb, 0.055f, 0.41f, 0.17f);
        return Make("DuckModel", mb, Squeaks.Quack());
    }

    public static SceneObject Sheep()
    {
        var mb = new MeshBuilder();
        var wool = C("#f4f1ea");
        var face = C("#3d3a40");
        foreach (var sx in new[] { -1f, 1f })
        foreach (var z in new[] { -0.1f, 0.1f })
            mb.Cylinder(new Vector3(sx * 0.08f, 0, z), 0.03f, 0.03f, 0.16f, 5, face);
        mb.Sphere(new Vector3(0, 0.28f, 0), 0.16f, 4, wool, new Vector3(1, 0.9f, 1.2f));
        // Puffs of wool around the body.
        var puffs = new[]
        {
            new Vector3(0.12f, 0.3f, 0.08f), new Vector3(-0.12f, 0.3f, 0.08f), new Vector3(0.12f, 0.3f, -0.1f),
            new Vector3(-0.12f, 0.3f, -0.1f), new Vector3(0, 0.42f, 0.04f), new Vector3(0, 0.4f, -0.12f),
        };
        foreach (var p in puffs) mb.Sphere(p, 0.09f, 3, wool);
        mb.Sphere(new Vector3(0, 0.32f, 0.21f), 0.08f, 4, face, new Vector3(0.85f, 1f, 1.15f));
        mb.Sphere(new Vector3(0, 0.41f, 0.19f), 0.05f, 3, wool);
        foreach (var sx in new[] { -1f, 1f })
            mb.Box(new Vector3(sx * 0.09f, 0.35f, 0.19f), new Vector3(0.08f, 0.03f, 0.04f), face);
        // Drawn directly because Eyes paints in a dark colour that would vanish against this dark
        // face.
        mb.Box(new Vector3(-0.035f, 0.35f, 0.285f), new Vector3(0.02f, 0.02f, 0.01f), Color.White);
        mb.Box(new Vector3(0.035f, 0.35f, 0.285f), new Vector3(0.02f, 0.02f, 0.01f), Color.White);
        return Make("SheepModel", mb, Squeaks.Baa());
    }
}

/// <summary>Squashes its creature flat when the car hits it ("Squash" trigger).</summary>
public class CreatureSquash : Animator
{
    public float squashTime = 0.12f;
    public float flatten = 0.2f;
    public float spread = 1.5f;
    private Vector3 _rest = Vector3.One;

    /// <summary>
    /// Targets are computed from this stored scale, not the current one, so a repeated trigger aims
    /// at the same shape instead of flattening further. A scale set after this runs is not taken
    /// into account.
    /// </summary>
    protected override void Created() => _rest = Transform.LocalScale;

    protected override void OnTrigger(string name)
    {
        if (name != "Squash" || SceneObject.World is null) return;
        // A rest scale of 1 ends at (1.5, 0.2, 1.5) and nothing here restores it. OutBack
        // overshoots by roughly a tenth of the change, so height dips to about 0.12 first; a
        // flatten below about 0.09 would pass through zero.
        Transform.TweenScale(new Vector3(_rest.X * spread, _rest.Y * flatten, _rest.Z * spread), squashTime).SetEase(Ease.OutBack);
    }
}

/// <summary>The creatures' squeaks, made once.</summary>
internal static class Squeaks
{
    private static AudioClip Make(string name, float seconds, Func<float, float> wave)
    {
        var s = Synth.Buffer(seconds);
        // The wave receives the time in seconds from the clip's start.
        for (int i = 0; i < s.Length; i++) s[i] = wave(i / (float)Synth.Rate);
        return new AudioClip(name, Synth.Normalize(s, 0.8f), Synth.Rate);
    }

#pragma warning disable RS0030 // sound synthesis: only heard, never read by the simulation
    /// <summary>
    /// The length given to Make and to Envelope must match, here and in the other squeaks, or the
    /// fade misses the clip's end.
    /// </summary>
    public static AudioClip Cluck() => Make("cluck", 0.16f, t =>
    {
        // The phase is f * t, so the pitch heard is its slope, 900 - 4400t: it falls from 900 to
        // about 196 Hz at 0.16 s, twice as fast as f itself.
        float f = 900f - 2200f * t;
        return Synth.Square(f * t) * Synth.Envelope(t, 0.16f, 0.005f, 1.5f) * 0.6f;
    });

    public static AudioClip Oink() => Make("oink", 0.22f, t =>
    {
        float f = 160f + 40f * MathF.Sin(t * 40f);
        // The tremolo factor stays between 0.2 and 1, so the grunt pulses without cutting out.
        return Synth.Saw(f * t) * (0.6f + 0.4f * MathF.Sin(t * 90f)) * Synth.Envelope(t, 0.22f, 0.02f);
    });

    public static AudioClip Quack() => Make("quack", 0.18f, t =>
    {
        float f = 420f - 500f * t;
        // The square runs an octave above the saw, and the weights sum to 1.
        return (Synth.Saw(f * t) * 0.7f + Synth.Square(f * 2f * t) * 0.3f) * Synth.Envelope(t, 0.18f, 0.01f);
    });

    public static AudioClip Baa() => Make("baa", 0.32f, t =>
    {
        // MathF.Sin takes radians, hence the 2 pi for 9 wobbles a second, nearly three in the
        // clip; Triangle takes its phase in cycles.
        float f = 280f + 18f * MathF.Sin(t * 2f * MathF.PI * 9f);
        return Synth.Triangle(f * t) * Synth.Envelope(t, 0.32f, 0.03f, 1.2f);
    });
#pragma warning restore RS0030
}
