namespace Spindrome.Engine;

/// <summary>The in-memory map behind both stores: one typed entry per key, integers unboxed. Not locked: its owner locks.</summary>
internal sealed class SettingsCache
{
    // A null Text marks an integer entry; strings are never null, so the kind needs no extra field.
    private readonly record struct Entry(int Int, string? Text);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) && e.Text is null ? e.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) && e.Text is not null ? e.Text : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    /// <summary>Stores the value; false when the key already held exactly this, so the caller can skip the disk.</summary>
    public bool SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var e) && e.Text is null && e.Int == value) return false;
        _entries[key] = new Entry(value, null);
        return true;
    }

    /// <summary>Stores the value; false when the key already held exactly this.</summary>
    public bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_entries.TryGetValue(key, out var e) && string.Equals(e.Text, value, StringComparison.Ordinal)) return false;
        _entries[key] = new Entry(0, value);
        return true;
    }

    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.Remove(key);
    }
}
