using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Level;

using Spindrome.Game.Cars;
using Spindrome.Game.Content;
using Spindrome.Game.Level;
using Spindrome.Game.Session;

/// <summary>What a player must read at a glance: obstacles against their road, never in a chest's or a car's colours,
/// never cutting into one another; chests that shine until taken.</summary>
public class LevelLookTests
{
    private static readonly Lazy<(Cars Cars, LevelSet Set)> Content = new(() =>
    {
        var cars = CarContent.Build(new MemorySettingsStore());
        return (cars, LevelContent.Build(cars));
    });

    private static IEnumerable<LevelGenerator> AllLevels => Content.Value.Set.Levels.Append(Content.Value.Set.Gold);

    private static LevelTheme ThemeOf(LevelGenerator level) =>
        new[] { Themes.Farm, Themes.Desert, Themes.Ice, Themes.City, Themes.Gold }.Single(t => t.Name == level.levelName);

    private static List<RandomObstacleGen> Scatterers(LevelGenerator level)
    {
        var regions = level.regionsBeforeHalf.Concat(level.regionsAfterHalf).ToList();
        if (level.tutorialRegion is { } t) regions.Add(t);
        return regions.Select(r => r.GetComponentInChildren<RandomObstacleGen>(includeInactive: true)!).ToList();
    }

    // ------------------------------------------------------------------ colour

    /// <summary>CIE L*a*b* of an sRGB colour; distances in it track how different two colours look.</summary>
    private static Vector3 Lab(Color c)
    {
        static float Lin(float u) => u <= 0.04045f ? u / 12.92f : MathF.Pow((u + 0.055f) / 1.055f, 2.4f);
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float r = Lin(Math.Clamp(c.R, 0, 1)), g = Lin(Math.Clamp(c.G, 0, 1)), b = Lin(Math.Clamp(c.B, 0, 1));
        float x = F((0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f);
        float y = F(0.2126f * r + 0.7152f * g + 0.0722f * b);
        float z = F((0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f);
        return new Vector3(116f * y - 16f, 500f * (x - y), 200f * (y - z));
    }

    private static float Difference(Color a, Color b) => Vector3.Distance(Lab(a), Lab(b));
    private static float Chroma(Color c) { var l = Lab(c); return new Vector2(l.Y, l.Z).Length(); }

    /// <summary>The colours of an object's solid surfaces, most surface first (see-through glows left out).</summary>
    private static List<Color> Colours(SceneObject o)
    {
        var area = new Dictionary<Color, float>();
        var renderers = new List<MeshRenderer>();
        o.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers.Where(r => !r.Transparent))
        {
            var m = r.Mesh;
            for (int t = 0; t < m.TriangleCount; t++)
            {
                var a = m.Vertices[m.Indices[t * 3]];
                var s = Vector3.Cross(m.Vertices[m.Indices[t * 3 + 1]] - a, m.Vertices[m.Indices[t * 3 + 2]] - a).Length() / 2;
                var c = (m.Colors?[m.Indices[t * 3]] ?? Color.White) * r.Color;
                c = c.WithAlpha(1f);
                area[c] = area.GetValueOrDefault(c) + s;
            }
        }
        return area.OrderByDescending(kv => kv.Value).Select(kv => kv.Key).ToList();
    }

    [Fact]
    public void EveryObstacleStandsOutFromItsRoadAndWearsNoChestOrCarColour()
    {
        var (cars, _) = Content.Value;
        // A car is known by its paint: whites, greys and blacks (tyres, glass, chrome) belong to every car and to half
        // the world, and are told apart by shape.
        var paints = cars.carList.Select(c => (c.Name, Paint: Colours(c).First(x => Chroma(x) >= 20f))).ToList();
        var problems = new List<string>();
        foreach (var level in AllLevels)
        {
            var road = ThemeOf(level).Road;
            var gens = Scatterers(level);
            var chest = Colours(gens[0].chestObject).Take(2).ToList();
            foreach (var kind in gens.SelectMany(g => g.Obstacles).Distinct())
            {
                var main = Colours(kind)[0];
                if (Difference(main, road) < 30f) problems.Add($"{level.levelName} {kind.Name}: too close to its road");
                foreach (var c in chest)
                    if (Difference(main, c) < 25f) problems.Add($"{level.levelName} {kind.Name}: a chest's colour");
                foreach (var (name, paint) in paints)
                    if (Difference(main, paint) < 20f) problems.Add($"{level.levelName} {kind.Name}: the paint of {name}");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void ChestsAreGoldAndTheRoadsAreNot()
    {
        var chest = Colours(Scatterers(AllLevels.First())[0].chestObject);
        Assert.Contains(chest.Take(2), c => Lab(c).Z > 50f && Lab(c).X > 70f); // a bright, strongly yellow gold
        foreach (var level in AllLevels)
            Assert.True(Difference(ThemeOf(level).Road, chest[0]) >= 40f, $"{level.levelName}: the chests vanish on the road");
    }

    // ------------------------------------------------------------------ footprints

    /// <summary>Where an object can reach on the road around its placement point, whatever its random turn, tilt, size,
    /// offset or slide: an axis-aligned box when nothing turns it, else a circle.</summary>
    private readonly record struct Footprint(bool Turns, Vector2 Min, Vector2 Max, float Radius)
    {
        public float Reach => Turns ? Radius : new Vector2(MathF.Max(-Min.X, Max.X), MathF.Max(-Min.Y, Max.Y)).Length();
    }

    private static Footprint FootprintOf(SceneObject kind)
    {
        var points = new List<Vector3>();
        var renderers = new List<MeshRenderer>();
        kind.GetComponentsInChildren(renderers, includeInactive: true);
        var toRoot = Matrix4x4.Invert(kind.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        var saw = kind.GetComponentInChildren<Saw>(includeInactive: true);
        // Glows and flashes are light on the road, not things that can cut into each other.
        foreach (var r in renderers.Where(r => !r.Transparent))
        {
            var local = new List<Vector3>();
            bool spins = r.SceneObject.GetComponentInParent<SawWheel>() is not null;
            foreach (var v in r.Mesh.Vertices)
            {
                if (!spins) { local.Add(v); continue; }
                // A spinning disc reaches its full radius in every direction of its plane.
                float reach = new Vector2(v.X, v.Y).Length();
                local.AddRange(new[] { new Vector3(reach, 0, v.Z), new Vector3(-reach, 0, v.Z), new Vector3(0, reach, v.Z), new Vector3(0, -reach, v.Z) });
            }
            var m = r.Transform.LocalToWorld * toRoot;
            var shifts = new List<Vector3> { Vector3.Zero };
            if (saw != null && IsUnder(r.SceneObject, saw.wheel))
                shifts = new() { new Vector3(-saw.amplitude, 0, -0.1f), new Vector3(saw.amplitude, 0, -0.1f) };
            if (r.SceneObject.GetComponentInParent<MovingBridge>() is { } bridge)
                shifts = new() { new Vector3(-bridge.spacing, 0, 0), new Vector3(bridge.spacing, 0, 0) };
            foreach (var v in local)
                foreach (var s in shifts) points.Add(Vector3.Transform(v, m) + s);
        }
        var rotator = kind.GetComponent<ObstacleRotator>();
        bool turns = rotator != null || kind.GetComponent<ObjectRotator>() != null;
        float scale = kind.Transform.LocalScale.X;
        points = points.Select(p => p * scale).ToList();
        // Tilts of up to 10 degrees about two axes lean the top out by at most its height times sin(14.2 degrees).
        float lean = rotator != null ? points.Max(p => MathF.Max(p.Y, 0f)) * MathF.Sin(14.2f * MathF.PI / 180f) : 0f;
        var flat = points.Select(p => new Vector2(p.X, p.Z)).ToList();
        return new Footprint(turns, new Vector2(flat.Min(p => p.X), flat.Min(p => p.Y)), new Vector2(flat.Max(p => p.X), flat.Max(p => p.Y)),
            flat.Max(p => p.Length()) + lean);
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o; t != null; t = t.Parent) if (t == ancestor) return true;
        return false;
    }

    /// <summary>Whether two footprints can meet when their points are <paramref name="spacing"/> or more apart.</summary>
    private static bool CanMeet(Footprint a, Footprint b, float spacing)
    {
        if (a.Turns || b.Turns) return a.Reach + b.Reach > spacing;
        // Two fixed boxes meet for offsets inside their Minkowski box; its far corner is the longest such offset.
        var lo = a.Min - b.Max;
        var hi = a.Max - b.Min;
        return new Vector2(MathF.Max(-lo.X, hi.X), MathF.Max(-lo.Y, hi.Y)).Length() > spacing;
    }

    private static Footprint ChickenFootprint(RandomObstacleGen gen)
    {
        // The victim model is chosen when the chicken is made: any car's, or the default one.
        var chicken = gen.chickenObject;
        var models = Content.Value.Cars.carList.Select(c => c.GetComponent<CarModel>()!.chickenTemplate).OfType<SceneObject>()
            .Append(chicken.GetComponent<Chicken>()!.defaultChicken!);
        float scale = chicken.Transform.LocalScale.X;
        float reach = models.Max(m => FootprintOf(m).Reach) * scale;
        return new Footprint(true, Vector2.Zero, Vector2.Zero, reach);
    }

    [Fact]
    public void NothingAScatterPlacesCanCutIntoItsNeighbour()
    {
        var gm = new GameManager();
        // The tightest spacings a scatter gets: the floor of a level's spacing, and the tutorial's half of the first.
        float spacing = gm.randomLevelRadiusMin, tutorial = gm.ComputeRadius(0, 0) * 0.5f;
        var problems = new List<string>();
        foreach (var level in AllLevels)
        foreach (var gen in Scatterers(level))
        {
            float s = gen.SceneObject.Parent == level.tutorialRegion ? tutorial : spacing;
            var placed = gen.Obstacles.Distinct().Select(k => (k.Name, Foot: FootprintOf(k))).ToList();
            placed.Add(("Chest", FootprintOf(gen.chestObject)));
            placed.Add(("Chicken", ChickenFootprint(gen)));
            for (int i = 0; i < placed.Count; i++)
                for (int j = i; j < placed.Count; j++)
                    if (CanMeet(placed[i].Foot, placed[j].Foot, s))
                        problems.Add($"{level.levelName} {gen.SceneObject.Parent?.Name}: {placed[i].Name} {placed[i].Foot} and {placed[j].Name} {placed[j].Foot} at {s:0.00}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    // ------------------------------------------------------------------ chests

    [Fact]
    public void AChestTwinklesUntilTakenAndItsContactPlaysTheGoldBurst()
    {
        var world = LevelFixtures.NewWorld();
        var chest = world.Instantiate(Scatterers(AllLevels.First())[0].chestObject, new Vector3(0, 0, 10), Quaternion.Identity);
        var systems = new List<ParticleSystem>();
        chest.GetComponentsInChildren(systems);
        var twinkle = systems.Single(p => p.Looping);
        for (int i = 0; i < 30; i++) world.Step(1 / 60f);
        Assert.True(twinkle.IsPlaying && twinkle.ParticleCount > 0);

        // What the contact plays: the first system in the chest. It must be the burst, with its coins.
        var burst = chest.GetComponentInChildren<ParticleSystem>()!;
        Assert.NotSame(twinkle, burst);
        burst.Play();
        chest.Transform.TweenScale(Vector3.Zero, 0.1f);
        for (int i = 0; i < 12; i++) world.Step(1 / 60f);
        var coins = chest.GetComponentsInChildrenList<ParticleMeshes>().Single(m => m.Meshes.Contains(EffectContent.Coin));
        Assert.True(coins.PieceCount >= 8, "a fountain of coins");
        Assert.False(twinkle.IsPlaying);
    }
}
