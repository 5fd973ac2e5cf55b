namespace Spindrome.Engine;

/// <summary>Settings store that keeps values only for the life of the process (tests, and the fallback when no file can be written).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SettingsCache _cache;
    private readonly Lock _gate = new();

    public MemorySettingsStore() : this(new SettingsCache()) { }

    /// <summary>Starts from values already read (what could be read of a file the game may not write).</summary>
    internal MemorySettingsStore(SettingsCache values) { _cache = values; }

    public int GetInt(string key, int defaultValue = 0) { lock (_gate) return _cache.GetInt(key, defaultValue); }
    public void SetInt(string key, int value) { lock (_gate) _cache.SetInt(key, value); }
    public string GetString(string key, string defaultValue = "") { lock (_gate) return _cache.GetString(key, defaultValue); }
    public void SetString(string key, string value) { lock (_gate) _cache.SetString(key, value); }
    public bool HasKey(string key) { lock (_gate) return _cache.HasKey(key); }
    public void DeleteKey(string key) { lock (_gate) _cache.DeleteKey(key); }
}
