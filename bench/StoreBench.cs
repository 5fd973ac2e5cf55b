using BenchmarkDotNet.Attributes;
using Spindrome.Engine;

namespace Spindrome.Bench;

/// <summary>Cost of a settings write (one committed SQLite statement) and of a cached read.</summary>
[MemoryDiagnoser]
public class StoreBench
{
    private string _dir = "";
    private SqliteSettingsStore _store = null!;
    private int _coins;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("spindrome-bench-").FullName;
        _store = (SqliteSettingsStore)SqliteSettingsStore.Open(Path.Combine(_dir, "settings.db"), new Log { ToConsole = false });
        for (var i = 0; i < 200; i++) _store.SetInt($"key {i}", i); // a store the size a player's grows to
        _store.SetInt("coins", 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    // A new value each call, as on every coin gained, so no write is skipped as unchanged.
    [Benchmark]
    public void SetInt() => _store.SetInt("coins", ++_coins);

    [Benchmark]
    public int GetIntFromCache() => _store.GetInt("coins");
}
