using System.Globalization;

namespace Spindrome.Server;

/// <summary>A board's name and the time it covers: all-time, an ISO week, a UTC day.</summary>
public readonly record struct Board(string Name, DateTime Start, DateTime End)
{
    public const string AllTime = "all-time";

    /// <summary>The UTC day (yyyy-MM-dd) of a daily board, else null.</summary>
    public string? Day => Name.StartsWith("daily-", StringComparison.Ordinal) ? Name[6..] : null;

    /// <summary>Whether a score made at <paramref name="utc"/> belongs to this board.</summary>
    public bool Covers(DateTime utc) => utc >= Start && utc < End;

    /// <summary>Whether the board takes scores now: all-time always, a week while it runs, a day on it and the day
    /// after (a run started just before midnight).</summary>
    public bool TakesScores(DateTime now) => Day != null
        ? now >= Start && now < End.AddDays(1)
        : Covers(now);

    public static Board ForWeek(DateTime utc)
    {
        int year = ISOWeek.GetYear(utc), week = ISOWeek.GetWeekOfYear(utc);
        var start = ISOWeek.ToDateTime(year, week, DayOfWeek.Monday);
        return new Board(string.Create(CultureInfo.InvariantCulture, $"weekly-{year:D4}-W{week:D2}"), DateTime.SpecifyKind(start, DateTimeKind.Utc), DateTime.SpecifyKind(start.AddDays(7), DateTimeKind.Utc));
    }

    /// <summary>Reads a board name; anything that is not one of the three forms (with a real week or date) is none.</summary>
    public static bool TryParse(string? name, out Board board)
    {
        board = default;
        if (name is null || name.Length > 32) return false;
        if (name == AllTime)
        {
            board = new Board(name, DateTime.MinValue, DateTime.MaxValue);
            return true;
        }
        if (name.Length == 15 && name.StartsWith("weekly-", StringComparison.Ordinal) && name[11] == '-' && name[12] == 'W'
            && Digits(name, 7, 4, out int year) && Digits(name, 13, 2, out int week)
            && year >= 2000 && year <= 9998 && week >= 1 && week <= ISOWeek.GetWeeksInYear(year))
        {
            var start = DateTime.SpecifyKind(ISOWeek.ToDateTime(year, week, DayOfWeek.Monday), DateTimeKind.Utc);
            board = new Board(name, start, start.AddDays(7));
            return true;
        }
        if (name.Length == 16 && name.StartsWith("daily-", StringComparison.Ordinal)
            && DateTime.TryParseExact(name.AsSpan(6), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var day)
            && day.Year >= 2000 && day.Year <= 9998)
        {
            board = new Board(name, day, day.AddDays(1));
            return true;
        }
        return false;
    }

    static bool Digits(string s, int at, int count, out int value)
    {
        value = 0;
        for (int i = at; i < at + count; i++)
        {
            if (s[i] < '0' || s[i] > '9') return false;
            value = value * 10 + (s[i] - '0');
        }
        return true;
    }

    public static Board Parse(string? name) =>
        TryParse(name, out var b) ? b : throw new ApiProblem(404, "unknown_board", "boards are all-time, weekly-YYYY-Www and daily-YYYY-MM-DD");
}

/// <summary>
/// One number that orders a board, shared by PostgreSQL (best_scores.rank_key) and the Redis sorted sets:
/// <c>score * 2^32 + (2^32 - 1 - seconds since 2025-01-01 UTC)</c>. Higher is better; of equal scores the earlier
/// achievement is higher. It stays below 2^53, so a Redis score (a double) holds it exactly, as long as the score is
/// below 2^21 (2,097,152: the plausibility rule caps a 24-hour run at 1,814,410) and the time before 2161-02-07.
/// Equal keys (same score in the same second) fall to the player id, high to low, which is how a descending Redis
/// range orders members of equal score.
/// </summary>
public static class RankKey
{
    public static readonly DateTime Epoch = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public const int MaxScore = (1 << 21) - 1;
    const long TimeMask = 0xFFFF_FFFFL;

    public static long Encode(int score, DateTime achievedUtc)
    {
        long seconds = (achievedUtc.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;
        if (score < 0 || score > MaxScore) throw new ArgumentOutOfRangeException(nameof(score), score, "outside the rank key's range");
        if (seconds < 0 || seconds > TimeMask) throw new ArgumentOutOfRangeException(nameof(achievedUtc), achievedUtc, "outside the rank key's range");
        return ((long)score << 32) | (TimeMask - seconds);
    }

    public static int Score(long key) => (int)(key >> 32);

    public static DateTime AchievedAt(long key) => Epoch.AddSeconds(TimeMask - (key & TimeMask));

    /// <summary>The lowest key of any entry whose score is above <paramref name="score"/>.</summary>
    public static long Above(int score) => (long)(score + 1) << 32;
}

/// <summary>
/// Whether a score can be reached in the claimed time. The game gives a point every
/// <see cref="Spindrome.Game.Session.GameManager.ScoreIntervalPower"/> seconds of game time at best (in the power
/// mode; otherwise every 0.1 s), and game time never runs faster than real time. The car's speed does not enter: the
/// score counts time, not distance.
/// </summary>
public static class Plausibility
{
    public static readonly double MaxScorePerSecond = Math.Round(1.0 / Spindrome.Game.Session.GameManager.ScoreIntervalPower, 6);
    public const double Margin = 1.05;
    public const int Allowance = 10;
    /// <summary>Longest run a submission may claim.</summary>
    public const int MaxDurationMs = 24 * 3600 * 1000;
    /// <summary>Clock slack between the ticket's issue and the game's own count of the run.</summary>
    public const int TicketSlackMs = 5000;

    public static bool Allows(int score, int durationMs) => score <= durationMs / 1000.0 * MaxScorePerSecond * Margin + Allowance;
}
