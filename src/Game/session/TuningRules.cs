namespace Spindrome.Game.Session;

using System.Globalization;
using Spindrome.Engine;
using Spindrome.Game.Level;

/// <summary>The tuning values a remote configuration may set: the obstacle spacing's curve, the ice offset and
/// each level's size.</summary>
public sealed record Tuning(
    float RandomLevelLoopCoef,
    float RandomLevelIndexCoef,
    float RandomLevelRadiusOrigin,
    float RandomLevelRadiusMin,
    float RandomIceOffset,
    IReadOnlyDictionary<string, int> LevelSizes)
{
    public const float DefaultLoopCoef = 0.05f, DefaultIndexCoef = 0.08f, DefaultRadiusOrigin = 3.3f, DefaultRadiusMin = 2.4f, DefaultIceOffset = 1f;
    public const int DefaultLevelSize = 25;
}

/// <summary>
/// Reads the tuning keys from a remote configuration and keeps only values that make playable levels; a value
/// outside the rules falls back to its default with one log line. The game applies the result, and the server
/// checks a configuration with the same rules before it serves it.
/// </summary>
public static class TuningRules
{
    /// <summary>Largest level size the remote settings may ask for; beyond it a level would take long to build.</summary>
    public const int MaxLevelSize = 250;

    /// <summary>Scattered points a region may be given per metre of its road: 64 in a middle region. At that density a
    /// 25-region level still builds and scatters inside one frame; the defaults stay well below it.</summary>
    public const float MaxPointsPerMetre = 4f;

    /// <summary>The level-size key of a level: its name and "Size" ("IceSize").</summary>
    public static string SizeKey(string levelName) => levelName + "Size";

    /// <summary>The obstacle spacing of a level: from the origin down by the square root of the level's index and by the
    /// loop, never below the floor.</summary>
    public static float Spacing(float origin, float indexCoef, float loopCoef, float min, int loopNumber, int levelIndex)
    {
        float spacing = origin - MathF.Sqrt(levelIndex) * indexCoef - loopCoef * loopNumber;
        // Written as "not greater" so a NaN (a negative index) also falls to the floor.
        if (!(spacing > min)) spacing = min;
        return spacing;
    }

    /// <summary>The tuning from <paramref name="rc"/> for levels named <paramref name="levelNames"/> in their play order;
    /// every rejected value is reported through <paramref name="warn"/> (a line saying which key, what and what is used
    /// instead). The spacing keys together must keep every level the game can reach playable (<see cref="Envelope"/>),
    /// or they all keep their defaults.</summary>
    public static Tuning Read(IRemoteConfig rc, IEnumerable<string> levelNames, Action<string> warn)
    {
        var names = levelNames.ToList();
        float loop = Finite(rc, "randomLevelLoopCoef", Tuning.DefaultLoopCoef, warn);
        float index = Finite(rc, "randomLevelIndexCoef", Tuning.DefaultIndexCoef, warn);
        float origin = Finite(rc, "randomLevelRadiusOrigin", Tuning.DefaultRadiusOrigin, warn);
        float min = Finite(rc, "randomLevelRadiusMin", Tuning.DefaultRadiusMin, warn);
        // The floor keeps every level's obstacles apart; at or below 0 a level would get no obstacles at all.
        if (!(min > 0f))
        {
            warn($"remote settings: randomLevelRadiusMin {min} must be above 0; using {Tuning.DefaultRadiusMin}");
            min = Tuning.DefaultRadiusMin;
        }
        float ice = Finite(rc, "randomIceOffset", Tuning.DefaultIceOffset, warn);
        if (Envelope(loop, index, origin, min, ice, names) is { } outside)
        {
            warn(string.Create(CultureInfo.InvariantCulture,
                $"remote settings: the spacing keys (randomLevelLoopCoef {loop}, randomLevelIndexCoef {index}, randomLevelRadiusOrigin {origin}, " +
                $"randomLevelRadiusMin {min}, randomIceOffset {ice}) {outside}; using their defaults"));
            (loop, index, origin, min, ice) = (Tuning.DefaultLoopCoef, Tuning.DefaultIndexCoef, Tuning.DefaultRadiusOrigin, Tuning.DefaultRadiusMin, Tuning.DefaultIceOffset);
        }

        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var key = SizeKey(name);
            int size = rc.GetInt(key, Tuning.DefaultLevelSize);
            // A level needs at least one region between its ends; a huge one would stall the frame that builds it.
            if (size < 1 || size > MaxLevelSize)
            {
                warn($"remote settings: {key} {size} is outside 1..{MaxLevelSize}; using {Tuning.DefaultLevelSize}");
                size = Tuning.DefaultLevelSize;
            }
            sizes[name] = size;
        }
        return new Tuning(loop, index, origin, min, ice, sizes);
    }

    /// <summary>
    /// Null when the spacing curve keeps every scatter the game can reach playable, else what goes wrong (for a log
    /// line). Reachable: every level in play order and every loop, the middle regions (with the ice offset on "Ice"),
    /// and the first level's tutorial at half the spacing. Playable: a spacing that is a positive finite number (else
    /// the regions get no obstacles), and at most <see cref="MaxPointsPerMetre"/> points however the sampler packs them.
    /// </summary>
    public static string? Envelope(float loopCoef, float indexCoef, float origin, float min, float iceOffset, IReadOnlyList<string> levelNames)
    {
        for (int i = 0; i < levelNames.Count; i++)
        {
            var name = levelNames[i];
            float offset = name == "Ice" ? iceOffset : 0f;
            float first = Spacing(origin, indexCoef, loopCoef, min, 0, i);
            // The first loop, and the densest: the floor when the loops shrink the spacing (later loops in between).
            var problem = Scatter(first + offset, LevelContent.MiddleScatterLength, $"a region of {name}")
                ?? (loopCoef > 0f ? Scatter(min + offset, LevelContent.MiddleScatterLength, $"a region of {name}") : null)
                ?? (i == 0 ? Scatter(0.5f * first, LevelContent.TutorialScatterLength, $"the tutorial of {name}") : null);
            if (problem is not null) return problem;
        }
        return null;
    }

    static string? Scatter(float spacing, float length, string where)
    {
        if (!float.IsFinite(spacing) || spacing <= 0f)
            return string.Create(CultureInfo.InvariantCulture, $"give {where} a spacing of {spacing}, which places no obstacles");
        long bound = PointsBound(spacing, LevelContent.LaneHalfWidth * 2f, length);
        long cap = (long)(MaxPointsPerMetre * length);
        if (bound <= cap) return null;
        return string.Create(CultureInfo.InvariantCulture, $"would put up to {bound} obstacles in {where} (spacing {spacing}), more than the {cap} it can take");
    }

    /// <summary>Most points at least <paramref name="spacing"/> apart in a width x length rectangle: discs of half the
    /// spacing around them do not overlap, fit in the rectangle grown by half the spacing all round, and pack no denser
    /// than the hexagonal packing.</summary>
    public static long PointsBound(float spacing, float width, float length)
    {
        double s = spacing;
        double bound = (width + s) * (length + s) * 2.0 / (Math.Sqrt(3.0) * s * s);
        return bound >= long.MaxValue ? long.MaxValue : (long)Math.Ceiling(bound);
    }

    static float Finite(IRemoteConfig rc, string key, float defaultValue, Action<string> warn)
    {
        float v = rc.GetFloat(key, defaultValue);
        if (float.IsFinite(v)) return v;
        warn($"remote settings: {key} is not a finite number; using {defaultValue}");
        return defaultValue;
    }
}
