namespace Spindrome.Game.Session;

using Spindrome.Engine;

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

    /// <summary>The level-size key of a level: its name and "Size" ("IceSize").</summary>
    public static string SizeKey(string levelName) => levelName + "Size";

    /// <summary>The tuning from <paramref name="rc"/> for levels named <paramref name="levelNames"/>; every rejected
    /// value is reported through <paramref name="warn"/> (a line saying which key, what and what is used instead).</summary>
    public static Tuning Read(IRemoteConfig rc, IEnumerable<string> levelNames, Action<string> warn)
    {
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

        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in levelNames)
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

    static float Finite(IRemoteConfig rc, string key, float defaultValue, Action<string> warn)
    {
        float v = rc.GetFloat(key, defaultValue);
        if (float.IsFinite(v)) return v;
        warn($"remote settings: {key} is not a finite number; using {defaultValue}");
        return defaultValue;
    }
}
