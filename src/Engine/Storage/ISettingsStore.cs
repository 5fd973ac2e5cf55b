namespace Spindrome.Engine;

/// <summary>Integers and strings under string keys; each key holds one kind, and absent or other-kind keys read as the caller's default.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
