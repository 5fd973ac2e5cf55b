using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Spindrome.Server;

/// <summary>The PostgreSQL record: one pooled data source, the migrations, and what counts as "the database is down".</summary>
public sealed class Database : IAsyncDisposable
{
    /// <summary>Two copies starting together take this lock in turn, so one applies the migrations and the other
    /// finds them applied.</summary>
    const long MigrationLock = 0x5370_696e_6472_6f6d; // "Spindrom"

    public NpgsqlDataSource Source { get; }
    volatile bool _migrated;

    public Database(string connectionString)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        // Fail fast while the database is down: the request gets a 503 rather than waiting out the defaults.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.ContainsKey("Timeout")) csb.Timeout = 3;
        if (!given.ContainsKey("Command Timeout") && !given.ContainsKey("CommandTimeout")) csb.CommandTimeout = 15;
        Source = NpgsqlDataSource.Create(csb.ConnectionString);
    }

    /// <summary>Whether the migrations are in place (a copy started while the database was down waits for it).</summary>
    public bool Migrated => _migrated;

    public ValueTask<NpgsqlConnection> Open(CancellationToken ct = default) => Source.OpenConnectionAsync(ct);

    /// <summary>Whether an error means the database cannot be reached (or is going away) rather than a fault of ours.</summary>
    public static bool IsUnavailable(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) // connection
                                || pg.SqlState.StartsWith("53", StringComparison.Ordinal) // out of resources, too many connections
                                || pg.SqlState is "57P01" or "57P02" or "57P03", // shut down, crashed, starting
        NpgsqlException => true, // no server message: the connection itself failed
        SocketException or TimeoutException => true,
        _ => e.InnerException is { } inner && IsUnavailable(inner),
    };

    /// <summary>The migration scripts embedded in this assembly, in order.</summary>
    public static IReadOnlyList<(int Version, string Name, string Sql)> Migrations()
    {
        var asm = typeof(Database).Assembly;
        var list = new List<(int, string, string)>();
        foreach (var resource in asm.GetManifestResourceNames())
        {
            if (!resource.StartsWith("Migrations/", StringComparison.Ordinal) || !resource.EndsWith(".sql", StringComparison.Ordinal)) continue;
            var name = resource["Migrations/".Length..^4];
            int version = int.Parse(name.AsSpan(0, name.IndexOf('_')), System.Globalization.CultureInfo.InvariantCulture);
            using var reader = new StreamReader(asm.GetManifestResourceStream(resource)!);
            list.Add((version, name, reader.ReadToEnd()));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>Applies the migrations not yet recorded in schema_migrations, each in its own transaction, under an
    /// advisory lock. Returns the names applied.</summary>
    public async Task<IReadOnlyList<string>> Migrate(CancellationToken ct = default)
    {
        var applied = new List<string>();
        await using var conn = await Open(ct);
        await using (var lk = new NpgsqlCommand("SELECT pg_advisory_lock($1)", conn) { Parameters = { new() { Value = MigrationLock } } })
            await lk.ExecuteNonQueryAsync(ct);
        try
        {
            await using (var create = new NpgsqlCommand(
                "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, name text NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())", conn))
                await create.ExecuteNonQueryAsync(ct);
            var done = new HashSet<int>();
            await using (var q = new NpgsqlCommand("SELECT version FROM schema_migrations", conn))
            await using (var r = await q.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct)) done.Add(r.GetInt32(0));
            foreach (var (version, name, sql) in Migrations())
            {
                if (done.Contains(version)) continue;
                await using var tx = await conn.BeginTransactionAsync(ct);
                await using (var run = new NpgsqlCommand(sql, conn, tx)) await run.ExecuteNonQueryAsync(ct);
                await using (var record = new NpgsqlCommand("INSERT INTO schema_migrations (version, name) VALUES ($1, $2)", conn, tx)
                             { Parameters = { new() { Value = version }, new() { Value = name } } })
                    await record.ExecuteNonQueryAsync(ct);
                await tx.CommitAsync(ct);
                applied.Add(name);
            }
        }
        finally
        {
            await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock($1)", conn) { Parameters = { new() { Value = MigrationLock } } };
            await unlock.ExecuteNonQueryAsync(CancellationToken.None);
        }
        _migrated = true;
        return applied;
    }

    /// <summary>Migrates at start, retrying until the database answers.</summary>
    public async Task MigrateWhenReachable(ILogger log, CancellationToken ct)
    {
        for (int attempt = 1; !ct.IsCancellationRequested; attempt++)
        {
            try
            {
                var applied = await Migrate(ct);
                log.LogInformation("Schema up to date; applied {Applied}", applied.Count == 0 ? "nothing new" : string.Join(", ", applied));
                return;
            }
            catch (Exception e) when (IsUnavailable(e) && !ct.IsCancellationRequested)
            {
                if (attempt == 1 || attempt % 30 == 0) log.LogWarning("The database cannot be reached yet ({Reason}); retrying", e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), ct); } catch (OperationCanceledException) { return; }
            }
        }
    }

    public ValueTask DisposeAsync() => Source.DisposeAsync();
}

/// <summary>Shorthands for parameterised commands.</summary>
public static class Sql
{
    public static NpgsqlCommand Command(NpgsqlConnection conn, string sql, params object?[] args) => Command(conn, null, sql, args);

    public static NpgsqlCommand Command(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, params object?[] args)
    {
        var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var a in args) cmd.Parameters.Add(a as NpgsqlParameter ?? new NpgsqlParameter { Value = a ?? DBNull.Value });
        return cmd;
    }
}
