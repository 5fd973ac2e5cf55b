using Npgsql;

namespace Spindrome.Server;

/// <summary>A place on a board: its rank key and its player. Boards are ordered by key high to low, then player
/// id high to low.</summary>
public readonly record struct Slot(long Key, Guid Player);

/// <summary>Order reads of one board, served by PostgreSQL or by a Redis sorted set.</summary>
public interface IRankReader
{
    /// <summary>How many entries have a key of at least <paramref name="minKey"/>.</summary>
    Task<long> CountFrom(string board, long minKey, CancellationToken ct);
    /// <summary>How many entries come before <paramref name="slot"/>.</summary>
    Task<long> CountBefore(string board, Slot slot, CancellationToken ct);
    /// <summary>Up to <paramref name="count"/> entries right after <paramref name="slot"/> (from the top when null), in board order.</summary>
    Task<List<Slot>> After(string board, Slot? slot, int count, CancellationToken ct);
    /// <summary>Up to <paramref name="count"/> entries right before <paramref name="slot"/>, in board order.</summary>
    Task<List<Slot>> Before(string board, Slot slot, int count, CancellationToken ct);
}

/// <summary>Ranks from the best_scores index (board, rank_key DESC, player_id DESC): the top of a board is quick,
/// an exact rank deep in a big board counts the rows above it.</summary>
public sealed class PostgresRanks(Database db) : IRankReader
{
    public async Task<long> CountFrom(string board, long minKey, CancellationToken ct)
    {
        await using var conn = await db.Open(ct);
        await using var cmd = Sql.Command(conn, "SELECT count(*) FROM best_scores WHERE board = $1 AND rank_key >= $2", board, minKey);
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    public async Task<long> CountBefore(string board, Slot slot, CancellationToken ct)
    {
        await using var conn = await db.Open(ct);
        await using var cmd = Sql.Command(conn, "SELECT count(*) FROM best_scores WHERE board = $1 AND (rank_key, player_id) > ($2, $3)", board, slot.Key, slot.Player);
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    public Task<List<Slot>> After(string board, Slot? slot, int count, CancellationToken ct) => slot is { } s
        ? Read("SELECT rank_key, player_id FROM best_scores WHERE board = $1 AND (rank_key, player_id) < ($3, $4) ORDER BY rank_key DESC, player_id DESC LIMIT $2",
            false, ct, board, count, s.Key, s.Player)
        : Read("SELECT rank_key, player_id FROM best_scores WHERE board = $1 ORDER BY rank_key DESC, player_id DESC LIMIT $2", false, ct, board, count);

    public Task<List<Slot>> Before(string board, Slot slot, int count, CancellationToken ct) =>
        Read("SELECT rank_key, player_id FROM best_scores WHERE board = $1 AND (rank_key, player_id) > ($3, $4) ORDER BY rank_key ASC, player_id ASC LIMIT $2",
            true, ct, board, count, slot.Key, slot.Player);

    async Task<List<Slot>> Read(string sql, bool reverse, CancellationToken ct, params object[] args)
    {
        var list = new List<Slot>();
        await using var conn = await db.Open(ct);
        await using var cmd = Sql.Command(conn, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(new Slot(r.GetInt64(0), r.GetGuid(1)));
        if (reverse) list.Reverse();
        return list;
    }
}

/// <summary>The entries of a board with their competition ranks (equal scores share a rank, the next one skips),
/// names and verified marks, whichever store serves the order.</summary>
public sealed class Leaderboard(Database db, PostgresRanks postgres, RedisRanks? redis)
{
    public const int MaxLimit = 100, MaxAround = 50;

    async Task<T> Read<T>(string board, Func<IRankReader, Task<T>> read)
    {
        if (redis != null && await redis.IsReady(board))
        {
            try { return await read(redis); }
            catch (Exception e) when (RedisRanks.IsRedisFault(e)) { redis.Failed(board, e); }
        }
        return await read(postgres);
    }

    public Task<TopBody> Top(string board, int limit, Slot? cursor, CancellationToken ct) => Read(board, async ranks =>
    {
        var slots = await ranks.After(board, cursor, limit + 1, ct);
        string? next = null;
        if (slots.Count > limit)
        {
            slots.RemoveAt(limit);
            next = Cursor.Write(slots[^1]);
        }
        long first = cursor is null ? 0 : slots.Count > 0 ? await ranks.CountBefore(board, slots[0], ct) : 0;
        return new TopBody(await Entries(board, slots, first, ranks, ct), next);
    });

    /// <summary>The player's own slot on the board, from the record.</summary>
    public async Task<(Slot Slot, bool Found)> SlotOf(string board, Guid player, CancellationToken ct)
    {
        await using var conn = await db.Open(ct);
        await using var cmd = Sql.Command(conn, "SELECT rank_key FROM best_scores WHERE board = $1 AND player_id = $2", board, player);
        var key = await cmd.ExecuteScalarAsync(ct);
        return key is long k ? (new Slot(k, player), true) : (default, false);
    }

    public async Task<AroundBody> Around(string board, Guid player, int before, int after, CancellationToken ct)
    {
        var (me, found) = await SlotOf(board, player, ct);
        if (!found) return new AroundBody([], null);
        return await Read(board, async ranks =>
        {
            var above = before > 0 ? await ranks.Before(board, me, before, ct) : [];
            var below = after > 0 ? await ranks.After(board, me, after, ct) : [];
            long position = await ranks.CountBefore(board, me, ct);
            var slots = new List<Slot>(above.Count + 1 + below.Count);
            slots.AddRange(above);
            slots.Add(me);
            slots.AddRange(below);
            var entries = await Entries(board, slots, position - above.Count, ranks, ct);
            return new AroundBody(entries, entries.FirstOrDefault(e => e.PlayerId == player));
        });
    }

    public async Task<EntryBody?> Entry(string board, Guid player, CancellationToken ct)
    {
        var (me, found) = await SlotOf(board, player, ct);
        if (!found) return null;
        return (await Read(board, ranks => Entries(board, [me], -1, ranks, ct))).FirstOrDefault();
    }

    /// <summary>The replay of the player's best on the board when the server verified it, else null.</summary>
    public async Task<byte[]?> Replay(string board, Guid player, CancellationToken ct)
    {
        await using var conn = await db.Open(ct);
        await using var cmd = Sql.Command(conn, "SELECT replay FROM best_scores WHERE board = $1 AND player_id = $2 AND verified", board, player);
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>The rank a score has on the board: one more than the entries with a higher score.</summary>
    public Task<long> RankOf(string board, int score, CancellationToken ct) =>
        Read(board, async ranks => await ranks.CountFrom(board, RankKey.Above(score), ct) + 1);

    /// <summary>Entries for consecutive slots, the first at 0-based <paramref name="firstPosition"/> (-1: unknown,
    /// for a single slot). Only the first needs counting: after it, a new score's rank is its position.</summary>
    async Task<List<EntryBody>> Entries(string board, List<Slot> slots, long firstPosition, IRankReader ranks, CancellationToken ct)
    {
        var entries = new List<EntryBody>(slots.Count);
        if (slots.Count == 0) return entries;
        long rank = firstPosition == 0 ? 1 : await ranks.CountFrom(board, RankKey.Above(RankKey.Score(slots[0].Key)), ct) + 1;

        var ids = slots.Select(s => s.Player).ToArray();
        var details = new Dictionary<Guid, (string Name, bool Verified)>(ids.Length);
        await using (var conn = await db.Open(ct))
        await using (var cmd = Sql.Command(conn, """
            SELECT b.player_id, p.name, b.verified FROM best_scores b JOIN players p ON p.id = b.player_id
            WHERE b.board = $1 AND b.player_id = ANY($2)
            """, board, ids))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) details[r.GetGuid(0)] = (r.GetString(1), r.GetBoolean(2));

        for (int i = 0; i < slots.Count; i++)
        {
            int score = RankKey.Score(slots[i].Key);
            if (i > 0 && score != RankKey.Score(slots[i - 1].Key)) rank = firstPosition + i + 1;
            var (name, verified) = details.GetValueOrDefault(slots[i].Player, (Players.DefaultName(slots[i].Player), false));
            entries.Add(new EntryBody(rank, slots[i].Player, name, score, ApiTime.Format(RankKey.AchievedAt(slots[i].Key)), verified));
        }
        return entries;
    }
}

/// <summary>The opaque keyset cursor of a top list: the last slot of the page.</summary>
public static class Cursor
{
    public static string Write(Slot s)
    {
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s.Key}.{s.Player:N}");
        return Convert.ToBase64String(System.Text.Encoding.ASCII.GetBytes(text)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public static Slot Read(string cursor)
    {
        try
        {
            if (cursor.Length > 128) throw new FormatException();
            var b64 = cursor.Replace('-', '+').Replace('_', '/');
            b64 += new string('=', (4 - b64.Length % 4) % 4);
            var text = System.Text.Encoding.ASCII.GetString(Convert.FromBase64String(b64));
            int dot = text.IndexOf('.');
            if (dot < 0) throw new FormatException();
            long key = long.Parse(text.AsSpan(0, dot), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
            return new Slot(key, Guid.ParseExact(text.AsSpan(dot + 1), "N"));
        }
        catch (FormatException) { throw ApiProblem.BadRequest("the cursor is not one this server gave"); }
        catch (OverflowException) { throw ApiProblem.BadRequest("the cursor is not one this server gave"); }
    }
}
