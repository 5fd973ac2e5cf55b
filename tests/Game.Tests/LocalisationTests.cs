/*
 * Tests the static LocalisationSystem by writing small CSV tables to a temporary folder, pointing
 * the system at it and looking texts up. The first lookup or an explicit Init loads the table, so
 * folder and device language must be set before either. Because that state is static, it is reset
 * before and after each test, and the class sits in the "global" collection. Further tests cover
 * files that cannot be read as a table, a label in a running world, and the shipped table with its
 * line endings.
 */
using Spindrome.Engine;

namespace Spindrome.Game.Tests;

using Spindrome.Game.Cars;
using Spindrome.Game.Localisation;

/// <summary>The language table: parsing rules, language choice, failures, and the shipped content.</summary>
[Collection("global")]
public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder and no
    /// table carries over to the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spindrome-loc-" + Guid.NewGuid().ToString("N"));

    public LocalisationTests()
    {
        Directory.CreateDirectory(_dir);
        LocalisationSystem.Reset();
    }

    public void Dispose()
    {
        LocalisationSystem.Reset();
        // A folder that cannot be removed because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only writes the file and sets the fields; nothing is parsed here. Call it before the first
    /// lookup, while the system is still in its reset state.
    /// </summary>
    private void UseTable(string text, string device = "en")
    {
        File.WriteAllText(Path.Combine(_dir, "localisation.csv"), text);
        LocalisationSystem.contentDirectory = _dir;
        LocalisationSystem.deviceLanguage = device;
    }

    /// <summary>
    /// Each row exercises one parsing rule: a comma inside quotes, no quotes, spaces before the
    /// opening quote, a space after the closing quote, missing columns, a repeated key and an empty
    /// line. The tests below rely on the exact rows and their count.
    /// </summary>
    private const string Table =
        "\"key\",\"en\",\"fr\",\"es\"\n" +
        "\"comma\",\"Hello, world\",\"Bonjour, monde\",\"Hola, mundo\"\n" +
        "plain,Plain,Simple,Sencillo\n" +
        "   \"lead\",   \"Spaced\",\"Espacé\",\"Espaciado\"\n" +
        "\"after\",\"Kept\" ,\"Gardé\" ,\"Guardado\" \n" +
        "\"short\",\"Only English\"\n" +
        "\"dup\",\"first\",\"premier\",\"primero\"\n" +
        "\"dup\",\"second\",\"second\",\"segundo\"\n" +
        "\n";

    /// <summary>
    /// A closing quote is dropped only at the very end of a field, so a space behind it leaves both
    /// in the text, as in the "after" rows. The first of two duplicate keys wins. A missing French
    /// or Spanish text gives null and does not fall back to English, while an unknown device
    /// language such as "de" does select English. Region suffixes and letter case do not matter.
    /// </summary>
    [Theory]
    [InlineData("en", "comma", "Hello, world")]
    [InlineData("fr", "comma", "Bonjour, monde")]
    [InlineData("es", "plain", "Sencillo")]
    [InlineData("en", "lead", "Spaced")]
    [InlineData("en", "after", "Kept\" ")]
    [InlineData("es", "after", "Guardado\" ")]
    [InlineData("en", "short", "Only English")]
    [InlineData("fr", "short", null)]
    [InlineData("es", "short", null)]
    [InlineData("en", "dup", "first")]
    [InlineData("es", "dup", "primero")]
    [InlineData("en", "absent", null)]
    [InlineData("de", "comma", "Hello, world")]
    [InlineData("fr-CA", "comma", "Bonjour, monde")]
    [InlineData("ES", "plain", "Sencillo")]
    public void Lookup_follows_the_table_rules(string device, string key, string? expected)
    {
        UseTable(Table, device);
        Assert.Equal(expected, LocalisationSystem.GetLocalisedValue(key));
    }

    [Fact]
    public void Tables_hold_one_entry_per_key_and_skip_short_rows_per_language()
    {
        UseTable(Table);
        // The tables are read directly below, with no lookup to load them first.
        LocalisationSystem.Init();
        // comma, plain, lead, after, short, dup; the trailing empty line adds nothing.
        Assert.Equal(6, LocalisationSystem.localisedEN!.Count);
        // The "short" row has no French column, so it is left out of this table: 6 − 1 = 5. The
        // header row is not counted in either table.
        Assert.Equal(5, LocalisationSystem.localisedFR!.Count);
        Assert.False(LocalisationSystem.localisedES!.ContainsKey(""));
    }

    [Fact]
    public void Carriage_returns_stay_at_the_end_of_the_last_column()
    {
        UseTable("\"key\",\"en\",\"fr\",\"es\"\r\n\"a\",\"One\",\"Un\",\"Uno\"\r\nb,Two,Deux,Dos\r\n", "es");
        // Rows are cut at the line feed, so the last field arrives as "Uno" plus a carriage
        // return. The closing quote is then not the last character and stays, along with the
        // carriage return.
        Assert.Equal("Uno\"\r", LocalisationSystem.GetLocalisedValue("a"));
        Assert.Equal("Dos\r", LocalisationSystem.GetLocalisedValue("b"));
        // Changing the language after loading is enough to read from another table. English is not
        // the last column, so its text has no leftovers.
        LocalisationSystem.language = LocalisationSystem.Language.English;
        Assert.Equal("One", LocalisationSystem.GetLocalisedValue("a"));
    }

    [Fact]
    public void A_language_missing_from_the_header_gets_an_empty_table()
    {
        UseTable("\"key\",\"en\",\"fr\"\n\"a\",\"One\",\"Un\"\n", "es");
        Assert.Null(LocalisationSystem.GetLocalisedValue("a"));
        // The table is empty but not null, so lookups in the missing language give null while the
        // other columns load normally.
        Assert.Empty(LocalisationSystem.localisedES!);
        Assert.Equal("One", LocalisationSystem.localisedEN!["a"]);
    }

    [Fact]
    public void The_key_column_header_must_not_contain_a_language_id()
    {
        // "reference" contains "en", so the English texts come from the key column.
        UseTable("\"reference\",\"en\",\"fr\",\"es\"\n\"a\",\"One\",\"Un\",\"Uno\"\n");
        // The header is matched by containment and the first matching column is taken. That is
        // column 0 here, so looking up "a" returns the key itself instead of "One".
        Assert.Equal("a", LocalisationSystem.GetLocalisedValue("a"));
    }

    [Fact]
    public void A_missing_table_file_logs_once_and_yields_empty_texts()
    {
        var log = new Log { ToConsole = false };
        LocalisationSystem.log = log;
        LocalisationSystem.contentDirectory = Path.Combine(_dir, "nowhere");
        Assert.Null(LocalisationSystem.GetLocalisedValue("popup_destroy"));
        Assert.Null(LocalisationSystem.GetLocalisedValue("popup_highscore"));
        // A failed load still counts as initialised. That is why the second lookup does not try
        // the file again and the log holds a single line.
        Assert.True(LocalisationSystem.isInit);
        Assert.Single(log.Recent, l => l.Contains("localisation", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pipe blocks a plain read because nothing writes to it, and the zero device never reaches an
    /// end. Oversized is an ordinary file beyond the size limit.
    /// </summary>
    public enum PlantedTable { Pipe, LinkToZeroDevice, Oversized }

    [SkippableTheory]
    [InlineData(PlantedTable.Pipe, false)]
    [InlineData(PlantedTable.LinkToZeroDevice, false)]
    [InlineData(PlantedTable.Oversized, false)]
    [InlineData(PlantedTable.Pipe, true)]
    [InlineData(PlantedTable.Oversized, true)]
    public void A_table_that_is_no_regular_file_or_too_big_yields_empty_texts_at_once(PlantedTable kind, bool readAtStartUp)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices and pipes as on Linux");
        var path = Path.Combine(_dir, "localisation.csv");
        switch (kind)
        {
            case PlantedTable.Pipe: System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit(); break;
            case PlantedTable.LinkToZeroDevice: File.CreateSymbolicLink(path, "/dev/zero"); break;
            // A valid table comes first and the padding alone is CSVLoader.MaxBytes long, so the
            // file exceeds the limit. A null for "comma" therefore shows that the file is refused
            // whole, not cut off at the limit.
            case PlantedTable.Oversized: File.WriteAllText(path, Table + new string(' ', CSVLoader.MaxBytes)); break;
        }
        LocalisationSystem.contentDirectory = _dir;
        // At start-up the table is read on a worker before the log exists; its line still reaches the log.
        if (readAtStartUp) LocalisationSystem.StartLoading();
        var log = new Log { ToConsole = false };
        LocalisationSystem.log = log;

        // The lookup runs on another thread so that a blocked read fails the test after ten
        // seconds instead of hanging the whole run. "comma" has a text in all three languages, so
        // null cannot come from a short row.
        var lookup = Task.Run(() => LocalisationSystem.GetLocalisedValue("comma"));
        Assert.True(lookup.Wait(TimeSpan.FromSeconds(10)), "the lookup hangs");
        Assert.Null(lookup.Result);
        Assert.Single(log.Recent, l => l.Contains("localisation table", StringComparison.Ordinal)
            && l.Contains(kind == PlantedTable.Oversized ? "more than" : "not a regular file", StringComparison.Ordinal));
    }

    [Fact]
    public void A_label_fills_itself_on_its_first_frame_only()
    {
        UseTable(Table, "fr");
        var world = new World(new MemorySettingsStore(), seed: 1);
        var label = new SceneObject("Label");
        var text = label.AddComponent<Text>();
        label.AddComponent<TextLocaliserUI>().localisedString = "comma";
        world.Add(label);
        world.Step(1f / 60f);
        Assert.Equal("Bonjour, monde", text.Value);
        // Stands for other code setting the text later; the second step must not overwrite it with
        // the table's text.
        text.Value = "changed";
        world.Step(1f / 60f);
        Assert.Equal("changed", text.Value);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    [InlineData("es")]
    public void The_shipped_table_is_complete_in_every_language(string device)
    {
        // No test table is written here, so Init reads from the content directory that Reset
        // leaves in place.
        LocalisationSystem.deviceLanguage = device;
        LocalisationSystem.Init();
        var en = LocalisationSystem.localisedEN!;
        var table = device switch { "fr" => LocalisationSystem.localisedFR!, "es" => LocalisationSystem.localisedES!, _ => en };
        // A row without a text in some language is skipped for that language only, so a missing
        // translation shows up as a lower count than English.
        Assert.Equal(en.Count, table.Count);
        foreach (var (key, text) in table)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), key);
            // A quote or carriage return inside a text is what a space after a closing quote or a
            // CR LF line ending would leave behind.
            Assert.DoesNotContain('"', text);
            Assert.DoesNotContain('\r', text);
            Assert.Equal(text.Trim(), text);
        }
        var cars = CarContent.Build(new MemorySettingsStore());
        var keys = new List<string> { "popup_tutorial_1", "popup_destroy", "popup_catchchest", "popup_highscore", "dev_car_desc" };
        // Car names serve as table keys here, so a new car in the list needs a row of its own in
        // the table.
        foreach (var car in cars.carList) keys.Add(car.GetComponent<CarModel>()!.carName);
        foreach (var key in keys) Assert.True(table.ContainsKey(key), $"{device}: {key}");
    }

    /// <summary>Rows are cut at line feeds only, so a checkout that turned them into CR LF would end every Spanish
    /// text (the last column) in a stray quote and carriage return. Git is asked to check the table out the way a
    /// Windows machine would, and must still write line feeds.</summary>
    [SkippableFact]
    public void The_table_keeps_line_feeds_in_any_checkout()
    {
        // Climbs from the test binaries to the folder holding the solution file. GetDirectoryName
        // gives null above the file system root, which ends the loop and leads to the skip.
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Spindrome.slnx"))) root = Path.GetDirectoryName(root);
        // In a linked worktree .git is a file, not a folder, so both forms are accepted.
        Skip.If(root is null || !Directory.Exists(Path.Combine(root, ".git")) && !File.Exists(Path.Combine(root, ".git")),
            "not run from a git checkout");
        const string table = "src/Game/content/localisation.csv";
        Assert.DoesNotContain((byte)'\r', File.ReadAllBytes(Path.Combine(root!, table)));

        // The -c settings apply to this one command. With --temp, git writes the indexed table to
        // a temporary file and leaves the working copy untouched.
        var git = new System.Diagnostics.ProcessStartInfo("git", ["-c", "core.autocrlf=true", "-c", "core.eol=crlf", "checkout-index", "--temp", "--", table])
        {
            WorkingDirectory = root!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        System.Diagnostics.Process p;
        try { p = System.Diagnostics.Process.Start(git)!; }
        catch (System.ComponentModel.Win32Exception) { throw new SkipException("git is not installed"); }
        // Output is read before waiting, since a process blocked on a full pipe would never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        // Git prints the temporary name, a tab and the table's path, so the part before the tab is
        // the file to read.
        var temp = Path.Combine(root!, output.Split('\t')[0]);
        try
        {
            var bytes = File.ReadAllBytes(temp);
            Assert.DoesNotContain((byte)'\r', bytes);
            // The copy comes from the index, so edits to the table must be staged for this
            // comparison to hold.
            Assert.Equal(File.ReadAllBytes(Path.Combine(root!, table)), bytes);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
