/*
 * Turns the command line's arguments into one LaunchOptions object, or stops with a UsageException
 * whose message names the fault. Parse walks the arguments once, looks each name up in the Options
 * table and lets that row's Apply convert the value and store it, through the Parse helpers where
 * a value has a form to check. Rules that involve two options are checked only after the walk, so
 * the order in which they were typed does not matter. Usage prints its option list from the same
 * table, while VersionLine stands apart and only formats a string.
 */
using System.Globalization;

namespace Spindrome;

/// <summary>What the command line asked for.</summary>
internal sealed class LaunchOptions
{
    public string? DataDir { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }
    /// <summary>
    /// Null when no seed was asked for; zero and negative numbers are valid seeds, so test for null
    /// and not for 0.
    /// </summary>
    public int? Seed { get; set; }
    public string? Language { get; set; }
    /// <summary>
    /// Stays 0 when --frames was not given. The parser accepts 1 or more, so 0 cannot come from the
    /// user, and Parse relies on that when it compares this with ScreenshotAt.
    /// </summary>
    public int Frames { get; set; }
    public string? Screenshot { get; set; }
    public int? ScreenshotAt { get; set; }
    public string? Stats { get; set; }
    public bool Silent { get; set; }
    public Uri? ProbeUrl { get; set; }
    public string? RemoteConfig { get; set; }
    public Uri? Server { get; set; }
    public Engine.AdMode Ads { get; set; } = Engine.AdMode.On;
    /// <summary>A recording to watch in the window, or to check headlessly (with the score it is held to).</summary>
    public string? Replay { get; set; }
    public string? Verify { get; set; }
    public int? Claim { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    /// <summary>Values of options that other parts of the program read themselves, by option name.</summary>
    public Dictionary<string, string?> Extra { get; } = new(StringComparer.Ordinal);
}

/// <summary>A bad command line: the message says what was wrong; the caller prints it on one line and exits with 2.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The option table and its parser. New options (--autoplay, --remote-config ...) are one more row in
/// <see cref="Options"/>: a name, an optional value placeholder, a help line and what to do with the value.
/// </summary>
internal static class CommandLine
{
    /// <summary>One option: <paramref name="Value"/> names its argument, or is null for a switch.</summary>
    public sealed record Option(string Name, string? Value, string Help, Action<LaunchOptions, string> Apply);

    /// <summary>
    /// Row order is the order of the help text. Names are matched exactly, case included, and Find
    /// takes the first match, so a second row with the same name would never be reached. A switch's
    /// Apply receives an empty string, which is why those rows ignore it.
    /// </summary>
    public static readonly List<Option> Options = new()
    {
        new("--data-dir", "DIR", "folder for settings, statistics, screenshots and the log", (o, v) => o.DataDir = ParseFolder("--data-dir", v)),
        new("--size", "WxH", "window size in pixels (default 540x960; fitted to the display)", (o, v) => (o.Width, o.Height) = ParseSize(v)),
        new("--fullscreen", null, "start full screen (F11 toggles)", (o, _) => o.Fullscreen = true),
        new("--seed", "N", "seed the random generator, for reproducible runs", (o, v) => o.Seed = ParseInt("--seed", v, int.MinValue)),
        new("--lang", "en|fr|es", "language of the texts (default: the system's)", (o, v) => o.Language = ParseLanguage(v)),
        new("--frames", "N", "quit after N frames", (o, v) => o.Frames = ParseInt("--frames", v, 1)),
        new("--screenshot", "PATH", "write a PNG of the frame given by --screenshot-at (default: the last frame)", (o, v) => o.Screenshot = v),
        new("--screenshot-at", "N", "frame number (from 1) of the --screenshot", (o, v) => o.ScreenshotAt = ParseInt("--screenshot-at", v, 1)),
        new("--stats", "PATH", "write frame times, GC counts and game figures as JSON at exit", (o, v) => o.Stats = v),
        new("--silent", null, "do not open the audio device", (o, _) => o.Silent = true),
        Autoplay.Option,
        new("--probe-url", "URL", "address the connectivity check asks (http or https)", (o, v) => o.ProbeUrl = ParseHttpUrl("--probe-url", v)),
        new("--remote-config", "FILE|URL", "JSON object of remote settings: a file, or an http(s) address", (o, v) => o.RemoteConfig = ParseConfigSource(v)),
        new("--server", "URL", "the game server (http or https): global boards, statistics and settings", (o, v) => o.Server = ParseServer(v)),
        new("--ads", "on|off|fail", "rewarded videos: play (default), never ready, or every show fails", (o, v) => o.Ads = ParseAds(v)),
        new("--replay", "FILE", "watch a recorded run in the window (Space pauses, Left/Right x1/x2/x4, Escape leaves)", (o, v) => o.Replay = v),
        new("--verify", "FILE", "play a recorded run again without a window; prints one line of JSON", (o, v) => o.Verify = v),
        new("--claim", "N", "with --verify: the score the run must reach (default: the one it recorded)", (o, v) => o.Claim = ParseInt("--claim", v, int.MinValue)),
        new("--version", null, "print the version and the commit it was built from", (o, _) => o.Version = true),
        new("--help", null, "show this help", (o, _) => o.Help = true),
    };

    /// <summary>
    /// The first fault throws, so the caller gets either a complete LaunchOptions or none. --help
    /// and --version only set a flag: parsing goes on, and a bad option after them still throws. An
    /// option given twice is applied twice, and the later value wins.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        bool optionsEnded = false;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Everything after "--" is an argument, never an option; the game takes none.
            if (optionsEnded) throw new UsageException($"unexpected argument '{arg}'");
            // A closing "--" is accepted, but whatever follows it, even a second "--", meets the
            // check above and throws.
            if (arg == "--") { optionsEnded = true; continue; }
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            if (name is "-h" or "-?") name = "--help";
            var option = Options.Find(o => o.Name == name)
                ?? throw new UsageException(arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{arg}'");
            string value = "";
            if (option.Value != null)
            {
                // Without an inline value the next argument is consumed whatever it looks like.
                // That lets "--seed -5" work, but it also makes "--stats --silent" write to a path
                // named "--silent" with the sound left on.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else throw new UsageException($"{name} needs a value ({option.Value})");
                // Catches both "--stats=" and an empty argument after the name. A value of blanks
                // passes here; the helpers that care about it refuse it themselves.
                if (value.Length == 0) throw new UsageException($"{name} needs a value ({option.Value})");
            }
            else if (inline != null) throw new UsageException($"{name} takes no value");
            // Runs before the entry in Extra is written, so a value that Apply rejects is never
            // recorded there. Switches are recorded with null, which makes the presence of the key
            // the sign that one was given.
            option.Apply(options, value);
            if (option.Value != null) options.Extra[name] = value;
            else options.Extra[name] = null;
        }
        if (options.ScreenshotAt is int at && options.Screenshot is null) throw new UsageException("--screenshot-at needs --screenshot");
        // Frame numbers start at 1 and the last one counts: with --frames 100, 100 is accepted and
        // 101 refused. Without --frames there is no last frame to compare with.
        if (options.ScreenshotAt is int a2 && options.Frames > 0 && a2 > options.Frames)
            throw new UsageException($"--screenshot-at {a2} is after the last frame (--frames {options.Frames})");
        if (options.Claim is not null && options.Verify is null) throw new UsageException("--claim needs --verify");
        if (options.Verify is not null && options.Replay is not null) throw new UsageException("--verify and --replay do not go together");
        return options;
    }

    public static string Usage()
    {
        var lines = new List<string> { "usage: Spindrome [options] [--]", "", "options:" };
        foreach (var o in Options)
        {
            var left = o.Value is null ? o.Name : $"{o.Name} {o.Value}";
            // Pads the left column to 26 characters so the help texts line up; a longer entry is
            // not cut, it pushes its own help text to the right.
            lines.Add($"  {left,-26} {o.Help}");
        }
        lines.Add("");
        lines.Add("exit status: 0 done, 1 no window could be opened (or the stats file not written), 2 bad command line,");
        lines.Add("             3 the game is already running with this data directory, 4 the game stopped on an unexpected");
        lines.Add("             error (its crash report is in the data directory's crashes folder)");
        lines.Add("  --verify:  0 the replay reaches its score (or --claim's), 1 it does not, 2 the file cannot be read");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>"Spindrome 1.2.0 (e0ce90a1b2)": the version of Directory.Build.props and the commit stamped in at build
    /// time (the SDK appends it to the informational version as "+sha"), "unknown" when not built from git.</summary>
    public static string VersionLine(string? informationalVersion)
    {
        // Null or empty gives "Spindrome 0.0.0 (unknown)", and "1.2.0+" also counts as having no
        // commit.
        var text = string.IsNullOrEmpty(informationalVersion) ? "0.0.0" : informationalVersion;
        int plus = text.IndexOf('+');
        string version = plus < 0 ? text : text[..plus];
        string commit = plus < 0 || plus == text.Length - 1 ? "unknown" : text[(plus + 1)..];
        // Shortens only a pure hexadecimal hash. Any other suffix, such as a hash followed by
        // "-dirty", is kept whole so that its extra mark is not lost.
        if (commit.Length > 10 && commit.All(char.IsAsciiHexDigit)) commit = commit[..10];
        return $"Spindrome {version} ({commit})";
    }

    /// <summary>
    /// Passing int.MinValue as min means no lower bound, and also picks the message that mentions
    /// none. A number too large for an int fails TryParse and gets the same message as text that is
    /// no number.
    /// </summary>
    private static int ParseInt(string name, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new UsageException(min > int.MinValue ? $"{name} needs a whole number of at least {min}, not '{v}'" : $"{name} needs a whole number, not '{v}'");
        return n;
    }

    // A blank name would quietly mean the default folder, which is not what was asked for.
    private static string ParseFolder(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{name} needs a folder, not a blank name") : v;

    private static Uri ParseHttpUrl(string name, string v)
    {
        if (Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        throw new UsageException($"{name} needs an http or https address, not '{v}'");
    }

    private static Uri ParseServer(string v) =>
        Engine.ServerClient.TryParseAddress(v, out var address) ? address
            : throw new UsageException($"--server needs an http or https address without a query, such as http://127.0.0.1:8080, not '{v}'");

    private static string ParseConfigSource(string v)
    {
        if (string.IsNullOrWhiteSpace(v)) throw new UsageException("--remote-config needs a file or an address");
        if (Engine.LocalRemoteConfig.IsWebAddress(v, out _)) return v;
        if (Uri.TryCreate(v, UriKind.Absolute, out var uri))
        {
            if (uri.IsFile) return uri.LocalPath;
            // Any other scheme (ftp:, data: ...) is neither a file nor an address we fetch.
            throw new UsageException($"--remote-config needs a file or an http or https address, not '{v}'");
        }
        return v;
    }

    private static Engine.AdMode ParseAds(string v) => v.ToLowerInvariant() switch
    {
        "on" => Engine.AdMode.On,
        "off" => Engine.AdMode.Off,
        "fail" => Engine.AdMode.Fail,
        _ => throw new UsageException($"--ads must be on, off or fail, not '{v}'"),
    };

    // Wider than any desktop in use (8K is 7680x4320); the window is fitted to the real display once it is known.
    private const int MaxWindowSide = 8192;

    /// <summary>
    /// NumberStyles.None admits digits only, so signs and spaces are refused: "540X960" gives (540,
    /// 960), while "+540x960", "540 x 960" and "540x960x2" throw. Both limits are inclusive.
    /// </summary>
    private static (int, int) ParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 160 && h >= 160 && w <= MaxWindowSide && h <= MaxWindowSide)
            return (w, h);
        throw new UsageException($"--size needs WIDTHxHEIGHT in pixels, each 160..{MaxWindowSide}, such as 540x960, not '{v}'");
    }

    /// <summary>
    /// Returns the lower-case form, so "FR" is stored as "fr" and later comparisons need not care
    /// about case.
    /// </summary>
    private static string ParseLanguage(string v)
    {
        var lang = v.ToLowerInvariant();
        return lang is "en" or "fr" or "es" ? lang : throw new UsageException($"--lang must be en, fr or es, not '{v}'");
    }
}
