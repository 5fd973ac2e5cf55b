using Npgsql;
using Xunit;

namespace Spindrome.TestSupport;

/// <summary>
/// The real engines the server's tests use, as scripts/test.sh starts them: SPINDROME_TEST_POSTGRES (an Npgsql
/// connection string to a maintenance database the tests may create databases in) and SPINDROME_TEST_REDIS
/// (host:port). Without them a test is skipped with the reason, except under CI=true, where it fails.
/// </summary>
public static class TestEngines
{
    public static string? Postgres => Environment.GetEnvironmentVariable("SPINDROME_TEST_POSTGRES") is { Length: > 0 } s ? s : null;
    public static string? Redis => Environment.GetEnvironmentVariable("SPINDROME_TEST_REDIS") is { Length: > 0 } s ? s : null;

    public static string RequirePostgres() => Postgres ?? Missing("SPINDROME_TEST_POSTGRES", "PostgreSQL");
    public static string RequireRedis() => Redis ?? Missing("SPINDROME_TEST_REDIS", "redis-server");

    static string Missing(string variable, string engine)
    {
        var why = $"{variable} is not set: run the tests with bash scripts/test.sh, which starts a private {engine}";
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(why);
        Skip.If(true, why);
        return null!;
    }
}

/// <summary>A database of its own for one test class, dropped at the end, so test classes run side by side.</summary>
public sealed class TestDatabase : IDisposable
{
    public string Name { get; }
    public string ConnectionString { get; }
    readonly string _maintenance;

    public TestDatabase(string? maintenance = null)
    {
        _maintenance = maintenance ?? TestEngines.RequirePostgres();
        Name = "spindrome_test_" + Guid.NewGuid().ToString("N")[..16];
        using (var conn = new NpgsqlConnection(_maintenance))
        {
            conn.Open();
            // A name of our own making (hex digits): no parameter can stand for a database name.
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {Name}", conn);
            cmd.ExecuteNonQuery();
        }
        ConnectionString = new NpgsqlConnectionStringBuilder(_maintenance) { Database = Name }.ConnectionString;
    }

    public NpgsqlConnection Open()
    {
        var conn = new NpgsqlConnection(ConnectionString);
        conn.Open();
        return conn;
    }

    /// <summary>The first column of the first row of a query.</summary>
    public T Scalar<T>(string sql, params object[] args)
    {
        using var conn = Open();
        using var cmd = new NpgsqlCommand(sql, conn);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        return (T)cmd.ExecuteScalar()!;
    }

    public int Execute(string sql, params object[] args)
    {
        using var conn = Open();
        using var cmd = new NpgsqlCommand(sql, conn);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        return cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            using var conn = new NpgsqlConnection(_maintenance);
            conn.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)", conn);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException) { }
    }
}
