namespace Spindrome.Game.Replay;

using System.Globalization;
using Spindrome.Engine;
using Spindrome.Game.Session;

/// <summary>What a recording starts: a run from the title or end screen, the road of the day, or the gold level's ride.</summary>
public enum RunKind : byte { Normal = 0, Daily = 1, Gold = 2 }

/// <summary>
/// Everything a run's start depends on beyond the game's code, recorded so a headless world can stand where the live one
/// stood: the kind of run and its seed, the world's clocks, the window's size, the stored values the run reads, the
/// tuning in force and the developer switches. The rest of the world before the run (the title screen, earlier runs)
/// is left behind when it starts: its level and car are made new, and the random generators start from the seed.
/// </summary>
public sealed record RunStart
{
    private const int Version = 1;

    public required RunKind Kind { get; init; }
    public required int Seed { get; init; }
    /// <summary>The daily run's UTC day (yyyy-MM-dd), or null.</summary>
    public string? Day { get; init; }
    /// <summary>The gold level's size, for a gold ride.</summary>
    public int GoldSize { get; init; }
    public required ClockState Clock { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>The stored values the run reads, by key; a key that was not stored is absent.</summary>
    public required IReadOnlyDictionary<string, int> Stored { get; init; }
    public required Tuning Tuning { get; init; }
    public DevSwitches Switches { get; init; } = DevSwitches.None;

    /// <summary>The store's keys a run reads: the car (its model and its chickens), the best score and the balance
    /// (the HUD), and the first-run flag (the tutorial).</summary>
    public static readonly string[] StoredKeys = ["car_id", "highscore", "coinCount", "first_ever"];

    public byte[] Encode()
    {
        var w = new PackedWriter();
        w.Varint((ulong)Version);
        w.Byte((byte)Kind);
        w.Zigzag(Seed);
        w.String(Day ?? "");
        w.Varint((ulong)Math.Max(0, GoldSize));
        w.Double(Clock.Time);
        w.Double(Clock.UnscaledTime);
        w.Varint((ulong)Math.Max(0, Clock.FrameCount));
        w.Float(Clock.TimeScale);
        w.Varint((ulong)Math.Max(0, ScreenWidth));
        w.Varint((ulong)Math.Max(0, ScreenHeight));
        w.Varint((ulong)Stored.Count);
        foreach (var (key, value) in Stored.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.String(key); w.Zigzag(value); }
        w.Float(Tuning.RandomLevelLoopCoef);
        w.Float(Tuning.RandomLevelIndexCoef);
        w.Float(Tuning.RandomLevelRadiusOrigin);
        w.Float(Tuning.RandomLevelRadiusMin);
        w.Float(Tuning.RandomIceOffset);
        w.Varint((ulong)Tuning.LevelSizes.Count);
        foreach (var (name, size) in Tuning.LevelSizes.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.String(name); w.Zigzag(size); }
        w.String(Switches.FirstLevel ?? "");
        w.Byte(Switches.PowerAt is null ? (byte)0 : (byte)1);
        w.Float(Switches.PowerAt ?? 0f);
        return w.ToArray();
    }

    /// <exception cref="InvalidDataException">the block is damaged or of a newer version</exception>
    public static RunStart Decode(ReadOnlySpan<byte> bytes)
    {
        var r = new PackedReader(bytes);
        int version = r.Count(int.MaxValue);
        if (version != Version) throw new InvalidDataException($"a run start of version {version}");
        byte kind = r.Byte();
        if (kind > (byte)RunKind.Gold) throw new InvalidDataException("an unknown kind of run");
        int seed = checked((int)r.Zigzag());
        string day = r.String(16);
        int goldSize = r.Count(TuningRules.MaxLevelSize);
        var clock = new ClockState(r.Double(), r.Double(), r.Count(int.MaxValue), r.Float());
        if (!double.IsFinite(clock.Time) || !double.IsFinite(clock.UnscaledTime) || !float.IsFinite(clock.TimeScale))
            throw new InvalidDataException("the clocks are not numbers");
        int width = r.Count(65536), height = r.Count(65536);
        var stored = new Dictionary<string, int>(StringComparer.Ordinal);
        int n = r.Count(64);
        for (int i = 0; i < n; i++) stored[r.String(64)] = checked((int)r.Zigzag());
        var floats = new float[5];
        for (int i = 0; i < floats.Length; i++) floats[i] = r.Float();
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        n = r.Count(64);
        for (int i = 0; i < n; i++) sizes[r.String(64)] = checked((int)r.Zigzag());
        string first = r.String(64);
        bool hasPower = r.Byte() == 1;
        float powerAt = r.Float();
        if (!r.AtEnd) throw new InvalidDataException("the run start runs on");
        return new RunStart
        {
            Kind = (RunKind)kind, Seed = seed, Day = day.Length == 0 ? null : day, GoldSize = goldSize, Clock = clock,
            ScreenWidth = width, ScreenHeight = height, Stored = stored,
            Tuning = new Tuning(floats[0], floats[1], floats[2], floats[3], floats[4], sizes),
            Switches = new DevSwitches(first.Length == 0 ? null : first, hasPower ? powerAt : null),
        };
    }
}

/// <summary>What a run reached by its end: the figures a replay must reach again, frame for frame.</summary>
public sealed record RunSummary(int Score, int Coins, int Chickens, int PowerModes, int Gates, int Frames, double Seconds)
{
    private const int Version = 1;

    public byte[] Encode()
    {
        var w = new PackedWriter(64);
        w.Varint((ulong)Version);
        foreach (var v in new[] { Score, Coins, Chickens, PowerModes, Gates, Frames }) w.Zigzag(v);
        w.Double(Seconds);
        return w.ToArray();
    }

    /// <exception cref="InvalidDataException">the block is damaged or of a newer version</exception>
    public static RunSummary Decode(ReadOnlySpan<byte> bytes)
    {
        var r = new PackedReader(bytes);
        if (r.Count(int.MaxValue) != Version) throw new InvalidDataException("a summary of another version");
        var v = new int[6];
        for (int i = 0; i < v.Length; i++) v[i] = checked((int)r.Zigzag());
        double seconds = r.Double();
        if (!r.AtEnd) throw new InvalidDataException("the summary runs on");
        return new RunSummary(v[0], v[1], v[2], v[3], v[4], v[5], seconds);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"score {Score}, coins {Coins}, chickens {Chickens}, power modes {PowerModes}, gates {Gates}, {Frames} frames, {Seconds:0.00} s");
}

/// <summary>The road of the day: its seed comes from the UTC date alone, the same on every machine that day.</summary>
public static class DailyRun
{
    /// <summary>The UTC day of a moment, as yyyy-MM-dd.</summary>
    public static string DayOf(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The seed of a day (FNV-1a of its name: the same in every process and on every machine).</summary>
    public static int SeedOf(string day)
    {
        uint h = 2166136261;
        foreach (char c in "daily-" + day) h = (h ^ c) * 16777619;
        return unchecked((int)h);
    }

    /// <summary>The leaderboard of a day's runs.</summary>
    public static string BoardOf(string day) => "daily-" + day;
}
