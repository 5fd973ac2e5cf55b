using System.Globalization;

namespace Spindrome.Engine;

/// <summary>The in-memory map behind both stores: one typed entry per key, integers unboxed. Not locked: its owner locks.</summary>
internal sealed class SettingsCache
{
    // A null Text marks an integer entry; strings are never null, so the kind needs no extra field.
    private readonly record struct Entry(int Int, string? Text);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public int GetInt(string key, int defaultValue) => GetInt(key, defaultValue, out _);

    /// <summary>The integer under the key, or the number a text under it holds ("100", an older or hand-edited store);
    /// <paramref name="otherKind"/> tells a text that is no number from an absent key.</summary>
    public int GetInt(string key, int defaultValue, out bool otherKind)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_entries.TryGetValue(key, out var e)) { otherKind = false; return defaultValue; }
        if (e.Text is null) { otherKind = false; return e.Int; }
        otherKind = !TryNumber(e.Text, out int number);
        return otherKind ? defaultValue : number;
    }

    /// <summary>A whole number in the text, or the whole part of a decimal one, when it fits 32 bits.</summary>
    internal static bool TryNumber(string text, out int value)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return TryWhole(d, out value);
        value = 0;
        return false;
    }

    /// <summary>The whole part of a finite number that fits 32 bits.</summary>
    internal static bool TryWhole(double number, out int value)
    {
        double whole = Math.Truncate(number);
        bool fits = whole is >= int.MinValue and <= int.MaxValue; // false for NaN and the infinities too
        value = fits ? (int)whole : 0;
        return fits;
    }

    public string GetString(string key, string defaultValue) => GetString(key, defaultValue, out _);

    public string GetString(string key, string defaultValue, out bool otherKind)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_entries.TryGetValue(key, out var e)) { otherKind = false; return defaultValue; }
        otherKind = e.Text is null;
        return e.Text ?? defaultValue;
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

    /// <summary>Every entry as a write, for a file that has to be filled from scratch.</summary>
    public void CopyTo(Dictionary<string, StoreWrite> writes)
    {
        foreach (var (key, e) in _entries) writes[key] = e.Text is null ? StoreWrite.Int(e.Int) : StoreWrite.Text(e.Text);
    }
}

/// <summary>One change waiting for the disk: the key's latest integer or text, or its deletion.</summary>
internal readonly record struct StoreWrite(StoreWrite.Kind What, int Number, string? Value)
{
    public enum Kind : byte { Int, Text, Delete }

    public static StoreWrite Int(int value) => new(Kind.Int, value, null);
    public static StoreWrite Text(string value) => new(Kind.Text, 0, value);
    public static StoreWrite Delete() => new(Kind.Delete, 0, null);
}
