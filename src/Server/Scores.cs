using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using Spindrome.Game.Replay;

namespace Spindrome.Server;

/// <summary>A score submission as it arrived, checked for types and ranges; its replay decoded.</summary>
public sealed record Submission(Guid? RunId, int Score, int DurationMs, int Level, int Coins, byte[]? Replay)
{
    public static Submission Read(JsonElement body)
    {
        byte[]? replay = null;
        if (Field.Optional(body, "replay") is { } r)
        {
            if (r.ValueKind != JsonValueKind.String || !r.TryGetBytesFromBase64(out replay)) throw ApiProblem.BadRequest("\"replay\" must be base64");
            if (replay.Length > ReplayRules.MaxBytes) throw new ApiProblem(413, "too_large", $"a replay holds at most {ReplayRules.MaxBytes} bytes");
        }
        return new Submission(
            Field.OptionalUuid(body, "runId"),
            Field.Int(body, "score", 0, int.MaxValue),
            Field.Int(body, "durationMs", 0, Plausibility.MaxDurationMs),
            Field.Int(body, "level", 0, 1_000_000),
            Field.Int(body, "coins", 0, int.MaxValue),
            replay);
    }

    /// <summary>What makes two submissions the same request: the board and every field (the replay by its hash).</summary>
    public byte[] Hash(string board)
    {
        var replay = Replay is null ? "" : Convert.ToHexStringLower(SHA256.HashData(Replay));
        var text = $"{board}\n{RunId}\n{Score}\n{DurationMs}\n{Level}\n{Coins}\n{replay}";
        return SHA256.HashData(Encoding.UTF8.GetBytes(text));
    }
}

/// <summary>Keep-best submissions. A repeat gets the answer stored for the first; otherwise the ticket and the
/// plausibility are checked, the replay (a daily board's must have one) is played again on the replay pool, and the
/// claim of the Idempotency-Key and the best score are one transaction: a repeat sent at the same moment waits for
/// the first and gets its answer. A refused submission changes no row.</summary>
public sealed class Scores(Database db, Leaderboard board, RedisRanks? redis, ReplayPool replays, RemoteSettings config, int maxFrames)
{
    public async Task<string> Submit(Guid player, Board target, Guid idempotencyKey, Submission s, CancellationToken ct)
    {
        if (s.RunId is { } run && run != idempotencyKey)
            throw ApiProblem.BadRequest("the Idempotency-Key of a run with a ticket is its runId");
        var hash = s.Hash(target.Name);
        var now = DateTime.UtcNow;
        int? seed = null;

        await using (var conn = await db.Open(ct))
        {
            // Answered before: the same answer, without playing the replay again.
            if (await Stored(conn, player, target.Name, idempotencyKey, hash, ct) is { } answered) return answered;
            if (s.RunId is { } runId) seed = await CheckTicket(conn, player, target, runId, s, now, ct);
            else if (!target.TakesScores(now)) throw Closed(target);
        }
        if (target.Day != null && s.Replay is null)
            throw ApiProblem.BadRequest("a score on a daily board comes with its \"replay\"");
        if (!Plausibility.Allows(s.Score, s.DurationMs))
            throw new ApiProblem(422, "score_implausible",
                $"{s.Score} points cannot be made in {s.DurationMs / 1000.0:0.###} s (at most {Plausibility.MaxScorePerSecond:0.##} a second)");

        bool verified = false;
        if (s.Replay is { } replay)
        {
            var served = await config.ServedTuning(ct);
            verified = await replays.Run(limit => ReplayRules.Check(replay, s.Score, target, seed, served, maxFrames, limit), ct);
        }

        bool improved;
        long bestKey;
        await using (var conn = await db.Open(ct))
        {
            await using var tx = await conn.BeginTransactionAsync(ct);
            await using (var claim = Sql.Command(conn, tx,
                "INSERT INTO submissions (player_id, board, idem_key, request_hash) VALUES ($1, $2, $3, $4) ON CONFLICT DO NOTHING",
                player, target.Name, idempotencyKey, hash))
            {
                if (await claim.ExecuteNonQueryAsync(ct) == 0)
                {
                    await tx.RollbackAsync(ct);
                    return await Stored(conn, player, target.Name, idempotencyKey, hash, ct) ?? throw TicketUsed();
                }
            }

            var achieved = ApiTime.TruncateToSeconds(now);
            // Only a verified best keeps its replay, for whoever wants to watch it.
            var kept = new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bytea, Value = verified ? s.Replay! : DBNull.Value };
            await using (var upsert = Sql.Command(conn, tx, """
                INSERT INTO best_scores (board, player_id, score, achieved_at, rank_key, duration_ms, level, coins, run_id, verified, replay)
                VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11)
                ON CONFLICT (board, player_id) DO UPDATE SET
                    score = EXCLUDED.score, achieved_at = EXCLUDED.achieved_at, rank_key = EXCLUDED.rank_key,
                    duration_ms = EXCLUDED.duration_ms, level = EXCLUDED.level, coins = EXCLUDED.coins,
                    run_id = EXCLUDED.run_id, verified = EXCLUDED.verified, replay = EXCLUDED.replay, updated_at = now()
                WHERE best_scores.score < EXCLUDED.score
                RETURNING rank_key
                """, target.Name, player, s.Score, achieved, RankKey.Encode(s.Score, achieved), s.DurationMs, s.Level, s.Coins, s.RunId, verified, kept))
            {
                var key = await upsert.ExecuteScalarAsync(ct);
                improved = key is long;
                bestKey = key as long? ?? 0;
            }
            if (!improved)
            {
                await using var best = Sql.Command(conn, tx, "SELECT rank_key FROM best_scores WHERE board = $1 AND player_id = $2", target.Name, player);
                bestKey = (long)(await best.ExecuteScalarAsync(ct))!;
            }
            await using (var record = Sql.Command(conn, tx,
                "UPDATE submissions SET improved = $4, best_key = $5, verified = $6 WHERE player_id = $1 AND board = $2 AND idem_key = $3",
                player, target.Name, idempotencyKey, improved, bestKey, verified))
                await record.ExecuteNonQueryAsync(ct);
            await tx.CommitAsync(ct);
        }

        if (improved && redis != null) await redis.Apply(target.Name, player, bestKey);
        return await Answer(player, target.Name, idempotencyKey, improved, verified, bestKey, ct);
    }

    /// <summary>The answer to a repeat (null when the key has not been used): the one stored, or (when the first
    /// attempt ended between its commit and storing its answer) one made from what it committed. Its best goes to
    /// Redis again, so a copy that died before doing that is made good by the client's retry.</summary>
    async Task<string?> Stored(NpgsqlConnection conn, Guid player, string boardName, Guid key, byte[] hash, CancellationToken ct)
    {
        await using var cmd = Sql.Command(conn, "SELECT request_hash, improved, best_key, response, verified FROM submissions WHERE player_id = $1 AND board = $2 AND idem_key = $3",
            player, boardName, key);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        if (!((byte[])r[0]).AsSpan().SequenceEqual(hash) || r.IsDBNull(1)) throw TicketUsed();
        bool improved = r.GetBoolean(1);
        long bestKey = r.GetInt64(2);
        string? stored = r.IsDBNull(3) ? null : r.GetString(3);
        bool verified = !r.IsDBNull(4) && r.GetBoolean(4);
        await r.DisposeAsync();
        if (redis != null) await redis.Apply(boardName, player, bestKey);
        return stored ?? await Answer(player, boardName, key, improved, verified, bestKey, ct);
    }

    static ApiProblem TicketUsed() => new(409, "ticket_used", "this Idempotency-Key was already used for another submission");

    async Task<string> Answer(Guid player, string boardName, Guid key, bool improved, bool verified, long bestKey, CancellationToken ct)
    {
        int score = RankKey.Score(bestKey);
        long rank = await board.RankOf(boardName, score, ct);
        var answer = JsonSerializer.Serialize(new SubmitBody(improved, verified, new BestBody(score, rank, ApiTime.Format(RankKey.AchievedAt(bestKey)))), ApiJson.Default.SubmitBody);
        await using var conn = await db.Open(ct);
        await using var store = Sql.Command(conn, "UPDATE submissions SET response = $4 WHERE player_id = $1 AND board = $2 AND idem_key = $3 AND response IS NULL",
            player, boardName, key, answer);
        await store.ExecuteNonQueryAsync(ct);
        return answer;
    }

    /// <summary>The ticket's checks; its seed (null for a ticket issued before tickets dealt seeds).</summary>
    static async Task<int?> CheckTicket(NpgsqlConnection conn, Guid player, Board target, Guid runId, Submission s, DateTime now, CancellationToken ct)
    {
        await using var cmd = Sql.Command(conn, "SELECT player_id, issued_at, expires_at, seed FROM runs WHERE id = $1", runId);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) throw ApiProblem.NotFound("no such run ticket");
        var owner = r.GetGuid(0);
        var issued = r.GetDateTime(1).ToUniversalTime();
        var expires = r.GetDateTime(2).ToUniversalTime();
        int? seed = r.IsDBNull(3) ? null : r.GetInt32(3);
        if (owner != player) throw new ApiProblem(403, "forbidden", "the run ticket is another player's");
        if (now >= expires) throw new ApiProblem(409, "ticket_expired", "the run ticket has expired");
        if (s.DurationMs > (now - issued).TotalMilliseconds + Plausibility.TicketSlackMs)
            throw new ApiProblem(422, "score_implausible", "the run claims to be longer than its ticket is old");
        // A run started while its board was open may end after it closed.
        if (!target.TakesScores(now) && !target.Covers(issued)) throw Closed(target);
        return seed;
    }

    static ApiProblem Closed(Board b) => new(409, "board_closed", $"{b.Name} takes no scores now");
}

/// <summary>Run tickets: one per run, asked for when it starts.</summary>
public sealed class Runs(Database db)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(6);

    /// <summary>A ticket and the seed of its run's road: the day's on a daily board (the one every player drives that
    /// day), a fresh random one elsewhere, which the game then plays, so that the run's replay cannot have been made
    /// before the ticket.</summary>
    public async Task<RunBody> Issue(Guid player, Board target, CancellationToken ct)
    {
        var now = ApiTime.TruncateToMilliseconds(DateTime.UtcNow);
        if (!target.TakesScores(now)) throw new ApiProblem(409, "board_closed", $"{target.Name} takes no scores now");
        var id = Guid.CreateVersion7();
        int seed = target.Day is { } day ? DailyRun.SeedOf(day) : BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4));
        await using var conn = await db.Open(ct);
        await using var cmd = Sql.Command(conn, "INSERT INTO runs (id, player_id, board, issued_at, expires_at, seed) VALUES ($1, $2, $3, $4, $5, $6)",
            id, player, target.Name, now, now + Lifetime, seed);
        await cmd.ExecuteNonQueryAsync(ct);
        return new RunBody(id, ApiTime.Format(now), ApiTime.Format(now + Lifetime), seed);
    }
}
