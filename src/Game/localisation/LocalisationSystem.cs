namespace Spindrome.Game.Localisation;

using Spindrome.Engine;

/// <summary>The game's text tables: one per language, built from the "localisation" table on first use.</summary>
public class LocalisationSystem
{
    public enum Language { English = 0, French = 1, Spanish = 2 }

    public static Language language = Language.English;
    public static Dictionary<string, string>? localisedEN;
    public static Dictionary<string, string>? localisedFR;
    public static Dictionary<string, string>? localisedES;
    public static volatile bool isInit;
    // Worlds that replay recordings read the tables from other threads (a server's checks): the first read loads them once.
    private static readonly object InitGate = new();
    public static CSVLoader? csvLoader;

    /// <summary>The device's language as a two-letter code; the host sets it from the locale or --lang.</summary>
    public static string deviceLanguage = "en";
    /// <summary>Where the table resource is read from; a log line reports a missing file.</summary>
    public static string contentDirectory = DefaultContentDirectory;
    public static Log? log;

    private static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static string? GetLocalisedValue(string key)
    {
        if (!isInit) lock (InitGate) if (!isInit) Init();
        if (key is null) return null;
        Dictionary<string, string>? table;
        switch (language)
        {
            case Language.English: table = localisedEN; break;
            case Language.French: table = localisedFR; break;
            case Language.Spanish: table = localisedES; break;
            default: return key;
        }
        return table != null && table.TryGetValue(key, out var text) ? text : null;
    }

    public static void Init()
    {
        csvLoader = new CSVLoader();
        csvLoader.LoadCSV();
        UpdateDisctionaries();
        AutoSetLanguage();
        isInit = true;
    }

    public static void UpdateDisctionaries()
    {
        csvLoader ??= new CSVLoader();
        localisedEN = csvLoader.GetDictionaryValues("en");
        localisedFR = csvLoader.GetDictionaryValues("fr");
        localisedES = csvLoader.GetDictionaryValues("es");
    }

    public static void AutoSetLanguage()
    {
        language = NormaliseLanguage(deviceLanguage) switch
        {
            "fr" => Language.French,
            "es" => Language.Spanish,
            _ => Language.English,
        };
    }

    public static Dictionary<string, string> GetDictionaryForEditor()
    {
        if (!isInit) Init();
        return localisedEN!;
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    public static void Reset()
    {
        language = Language.English;
        localisedEN = localisedFR = localisedES = null;
        isInit = false;
        csvLoader = null;
        deviceLanguage = "en";
        contentDirectory = DefaultContentDirectory;
        log = null;
    }

    /// <summary>"fr-CA", "FR", " fr_FR " → "fr".</summary>
    internal static string NormaliseLanguage(string? code)
    {
        var s = (code ?? "").Trim();
        int cut = s.IndexOfAny(new[] { '-', '_', '.' });
        if (cut >= 0) s = s.Substring(0, cut);
        return s.ToLowerInvariant();
    }

    internal static void Report(string message)
    {
        if (log != null) log.Warn(message);
        else Console.Error.WriteLine("[warn] " + message);
    }
}
