using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Npgsql;

namespace Spindrome.Server;

/// <summary>Sessions, tokens and names. A token is 256 random bits in base64url; only its SHA-256 is stored.</summary>
public sealed class Players(Database db)
{
    public const int MaxNameLength = 20;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The hash a token is stored as, or null for anything that is not a token of ours.</summary>
    public static byte[]? HashOf(string token)
    {
        if (token.Length != 43) return null;
        foreach (char c in token)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return null;
        var b64 = token.Replace('-', '+').Replace('_', '/') + "=";
        var bytes = new byte[32];
        return Convert.TryFromBase64String(b64, bytes, out int n) && n == 32 ? SHA256.HashData(Encoding.ASCII.GetBytes(token)) : null;
    }

    /// <summary>The name after trimming, when it is 1-20 printable characters; else a 400 bad_name.</summary>
    public static string CheckName(string? raw)
    {
        if (raw is null) throw new ApiProblem(400, "bad_name", "a name holds printable characters only");
        var name = raw.Trim();
        int count = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            count++;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                throw new ApiProblem(400, "bad_name", "a name holds printable characters only");
        }
        if (!Field.IsCleanText(name)) throw new ApiProblem(400, "bad_name", "a name holds printable characters only");
        if (count < 1 || count > MaxNameLength)
            throw new ApiProblem(400, "bad_name", $"a name is 1 to {MaxNameLength} printable characters after trimming");
        return name;
    }

    public static string DefaultName(Guid playerId) => "Driver-" + playerId.ToString("N")[..4];

    /// <summary>The player of an install, made on its first call; every call gives a new token and retires the old.</summary>
    public async Task<SessionBody> StartSession(Guid installId, string? name, CancellationToken ct)
    {
        var token = NewToken();
        var hash = HashOf(token)!;
        var id = Guid.CreateVersion7();
        await using var conn = await db.Open(ct);
        // The name of a returning player stays as it is; only PATCH changes it.
        await using var cmd = Sql.Command(conn, """
            INSERT INTO players (id, install_id, name, token_hash) VALUES ($1, $2, $3, $4)
            ON CONFLICT (install_id) DO UPDATE SET token_hash = EXCLUDED.token_hash
            RETURNING id, name
            """, id, installId, name ?? DefaultName(id), hash);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        return new SessionBody(r.GetGuid(0), token, r.GetString(1));
    }

    /// <summary>The player whose bearer token the request carries, or a 401.</summary>
    public async Task<Guid> Authenticate(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            throw ApiProblem.Unauthorized("this needs Authorization: Bearer <token>");
        var hash = HashOf(header[7..].Trim()) ?? throw ApiProblem.Unauthorized("the token is not one of ours");
        await using var conn = await db.Open(http.RequestAborted);
        await using var cmd = Sql.Command(conn, "SELECT id FROM players WHERE token_hash = $1", hash);
        var id = await cmd.ExecuteScalarAsync(http.RequestAborted);
        var player = id as Guid? ?? throw ApiProblem.Unauthorized("the token is unknown or was replaced by a newer session");
        http.Items[PlayerKey] = player;
        return player;
    }

    public const string PlayerKey = "spindrome.player";

    public async Task<PlayerBody> Rename(Guid player, string name, CancellationToken ct)
    {
        await using var conn = await db.Open(ct);
        await using var cmd = Sql.Command(conn, "UPDATE players SET name = $2 WHERE id = $1", player, name);
        await cmd.ExecuteNonQueryAsync(ct);
        return new PlayerBody(player, name);
    }

    /// <summary>Names of players by id, for the entries of a board.</summary>
    public static async Task<Dictionary<Guid, string>> Names(NpgsqlConnection conn, Guid[] ids, CancellationToken ct)
    {
        var names = new Dictionary<Guid, string>(ids.Length);
        if (ids.Length == 0) return names;
        await using var cmd = Sql.Command(conn, "SELECT id, name FROM players WHERE id = ANY($1)", ids);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) names[r.GetGuid(0)] = r.GetString(1);
        return names;
    }
}
