using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Spindrome.Engine;
using Spindrome.Game.Level;
using Spindrome.Game.Session;

namespace Spindrome.Server;

/// <summary>The tuning JSON the game fetches from /v1/config, and the operator's <c>config set FILE</c>.</summary>
public sealed class RemoteSettings(Database db)
{
    public const string Empty = "{}";

    public static string ETagOf(string body) => "\"" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)))[..32] + "\"";

    public async Task<(string Body, string ETag)> Current(CancellationToken ct)
    {
        await using var conn = await db.Open(ct);
        await using var cmd = Sql.Command(conn, "SELECT body, etag FROM remote_config ORDER BY id DESC LIMIT 1");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (r.GetString(0), r.GetString(1)) : (Empty, ETagOf(Empty));
    }

    /// <summary>The tuning the game plays with when it takes the configuration served now (replays are held to it).</summary>
    public async Task<Tuning> ServedTuning(CancellationToken ct)
    {
        var (body, _) = await Current(ct);
        if (!LocalRemoteConfig.TryParse(body, out var values, out _)) values = new();
        // A stored configuration passed the rules: nothing to report here.
        return TuningRules.Read(new StrictConfig(values!, []), LevelContent.RunLevelNames, _ => { });
    }

    /// <summary>Whether an If-None-Match header names this ETag (weak or strong, in a list, or *).</summary>
    public static bool Matches(string? ifNoneMatch, string etag)
    {
        if (string.IsNullOrWhiteSpace(ifNoneMatch)) return false;
        foreach (var part in ifNoneMatch.Split(','))
        {
            var tag = part.Trim();
            if (tag == "*") return true;
            if (tag.StartsWith("W/", StringComparison.Ordinal)) tag = tag[2..];
            if (tag == etag) return true;
        }
        return false;
    }

    /// <summary>Checks a configuration with the game's own tuning rules: every message says what is wrong. An empty
    /// list means the game would take every value as it is.</summary>
    public static List<string> Check(IReadOnlyDictionary<string, JsonElement> values)
    {
        var problems = new List<string>();
        var strict = new StrictConfig(values, problems);
        TuningRules.Read(strict, LevelContent.RunLevelNames, problems.Add);
        return problems;
    }

    /// <summary>The file as strict JSON (it may carry comments and trailing commas, as the game's own reader allows).</summary>
    public static string Canonical(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) doc.RootElement.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public async Task<string> Store(string body, CancellationToken ct)
    {
        var etag = ETagOf(body);
        await using var conn = await db.Open(ct);
        await using var cmd = Sql.Command(conn, "INSERT INTO remote_config (body, etag) VALUES ($1, $2)", body, etag);
        await cmd.ExecuteNonQueryAsync(ct);
        return etag;
    }

    /// <summary>The values as the game reads them, except that a value of the wrong kind is a problem here where
    /// the game would quietly use its default.</summary>
    sealed class StrictConfig(IReadOnlyDictionary<string, JsonElement> values, List<string> problems) : IRemoteConfig
    {
        public event Action? FetchCompleted { add { } remove { } }
        public void Fetch(World world) { }

        public float GetFloat(string key, float defaultValue)
        {
            if (!values.TryGetValue(key, out var v)) return defaultValue;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d)) return (float)d;
            problems.Add($"{key}: {Shown(v)} is not a number");
            return defaultValue;
        }

        public int GetInt(string key, int defaultValue)
        {
            if (!values.TryGetValue(key, out var v)) return defaultValue;
            if (v.ValueKind == JsonValueKind.Number)
            {
                if (v.TryGetInt32(out int n)) return n;
                if (v.TryGetDouble(out double d) && d == Math.Floor(d))
                {
                    // Out of the int range: still a number the rules must refuse, not one to wrap.
                    return d > int.MaxValue ? int.MaxValue : d < int.MinValue ? int.MinValue : (int)d;
                }
            }
            problems.Add($"{key}: {Shown(v)} is not a whole number");
            return defaultValue;
        }

        static string Shown(JsonElement v)
        {
            var raw = v.GetRawText();
            return raw.Length > 40 ? raw[..37] + "..." : raw;
        }
    }
}
