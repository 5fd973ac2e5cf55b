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

    // The table read on a worker by StartLoading, for the first use to take.
    static Task<CSVLoader.TableText>? _reading;
    static string? _readingPath;

    /// <summary>How long the first use waits for a table started by <see cref="StartLoading"/>; after that the texts are empty.</summary>
    public static readonly TimeSpan ReadWait = TimeSpan.FromSeconds(2);

    /// <summary>Starts reading the table on a worker (at start-up, beside the content), so that its first use, on the
    /// main thread, only takes what was read.</summary>
    public static void StartLoading()
    {
        var path = CSVLoader.TablePath();
        _readingPath = path;
        _reading = Task.Run(() => CSVLoader.Read(path));
    }

    public static void Init()
    {
        csvLoader = new CSVLoader();
        var reading = Interlocked.Exchange(ref _reading, null);
        if (reading is null || _readingPath != CSVLoader.TablePath()) csvLoader.LoadCSV();
        else csvLoader.Take(reading.Wait(ReadWait) ? reading.Result
            : new CSVLoader.TableText("", $"localisation table '{_readingPath}' was not read within {ReadWait.TotalSeconds:0} s; texts will be empty"));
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
        _reading = null;
        _readingPath = null;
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
