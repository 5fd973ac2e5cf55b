using Spindrome.Engine;

/// <summary>The game's text tables: one per language, built from the "localisation" table on first use.</summary>
public class LocalisationSystem
{
    public enum Language { English = 0, French = 1, Spanish = 2 }

    public static Language language = Language.English;
    public static Dictionary<string, string>? localisedEN;
    public static Dictionary<string, string>? localisedFR;
    public static Dictionary<string, string>? localisedES;
    public static bool isInit;
    public static CSVLoader? csvLoader;

    /// <summary>The device's language as a two-letter code; the host sets it from the locale or --lang.</summary>
    public static string deviceLanguage = "en";
    /// <summary>Where the table resource is read from; a log line reports a missing file.</summary>
    public static string contentDirectory = Path.Combine(AppContext.BaseDirectory, "content");
    public static Log? log;

    public static string? GetLocalisedValue(string key) => null;
    public static void Init() { }
    public static void UpdateDisctionaries() { }
    public static void AutoSetLanguage() { }
    public static Dictionary<string, string> GetDictionaryForEditor() => new();

    /// <summary>Back to the state of a fresh process (tests).</summary>
    public static void Reset() { }
}
