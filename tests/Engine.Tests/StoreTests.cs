/*
 * Tests the settings stores on real files in a temporary folder, and the choice of data and cache
 * folders from made-up environment values. The tests that check what is kept write through one
 * store, dispose it, then read through a second one opened on the same path, so the values must
 * have come from the file. One log is handed to the stores a test opens, and its recent lines are
 * asserted as part of the result. The assembly also serves as its own child process: with an
 * environment variable set, it becomes a writer that the parent test kills midway.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Spindrome.Engine.Tests;

public sealed partial class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each gets its own empty
    /// folder and no file is carried over.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("spindrome-store-").FullName;
    /// <summary>
    /// Shared by the first opening and the reopening within a test, so an assertion on its recent
    /// lines covers both.
    /// </summary>
    private readonly Log _log = new() { ToConsole = false };

    private string DbPath => Path.Combine(_dir, "settings.db");

    /// <summary>
    /// Recursive because tests leave moved-aside files and subfolders here. Stores held by using
    /// are closed by then, which matters where an open file can't be deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Open can also return a MemorySettingsStore when the path is unusable. The type check makes
    /// such a fallback fail at once, instead of letting a test pass without touching the file.
    /// </summary>
    private SqliteSettingsStore OpenSqlite() => Assert.IsType<SqliteSettingsStore>(SqliteSettingsStore.Open(DbPath, _log));

    [Fact]
    public void ValuesSurviveReopening()
    {
        using (var store = OpenSqlite())
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            // The second write to a key has to replace the first, so 12 is expected after
            // reopening.
            store.SetInt("coins", 5);
            store.SetInt("coins", 12);
            store.SetString("empty", "");
            store.SetString("digits", "42"); // must stay text, not become the integer 42
            store.SetString("name", "Zoë 🚗");
            // A key may change kind: the text written next must replace the integer, and reading
            // it as an integer then gives the default.
            store.SetInt("kind", 3);
            store.SetString("kind", "now text");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
        }

        using var reopened = OpenSqlite();
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(12, reopened.GetInt("coins"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("42", reopened.GetString("digits"));
        Assert.Equal(42, reopened.GetInt("digits", -1)); // a numeric text reads as its number
        Assert.Equal("Zoë 🚗", reopened.GetString("name"));
        Assert.Equal("now text", reopened.GetString("kind"));
        Assert.Equal(-1, reopened.GetInt("kind", -1));
        Assert.False(reopened.HasKey("gone"));
        // Reading a key as the other kind is the one thing worth a line.
        Assert.Collection(_log.Recent, l => Assert.Contains("'kind' holds a text that is no number", l));
    }

    /// <summary>
    /// Both stores run the same assertions, so code that gets the in-memory fallback sees the same
    /// answers as with the file.
    /// </summary>
    public static TheoryData<string> StoreKinds => new() { "memory", "sqlite" };

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void AbsentOrOtherKindKeysReadTheDefault(string kind)
    {
        ISettingsStore store = kind == "memory" ? new MemorySettingsStore() : OpenSqlite();
        store.SetInt("n", 7);
        store.SetString("s", "seven");
        store.SetString("flip", "text");
        // Zero is written on purpose: reading it back with a default of -1 shows that a stored
        // zero isn't taken for an absent key.
        store.SetInt("flip", 0);

        Assert.Equal("d", store.GetString("n", "d"));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal("d", store.GetString("flip", "d"));
        Assert.Equal(0, store.GetInt("flip", -1));
        Assert.Equal(-1, store.GetInt("absent", -1));
        Assert.Equal("d", store.GetString("absent", "d"));
        Assert.True(store.HasKey("n") && store.HasKey("s"));
        Assert.False(store.HasKey("absent"));
        store.DeleteKey("absent"); // deleting what is not there is no error
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void OddKeysRoundTripWithoutColliding()
    {
        // Near-identical pairs catch case folding, trimming, and truncation at a NUL.
        string[] keys =
        [
            "", " ", "coins", "Coins", "coins ", "a", "a\0b", "it's", "\"quoted\"", "'; DROP TABLE settings; --",
            "$key", "?1", "%_*", "line\nbreak", "ключ", "🚗", new string('k', 5000),
        ];
        using (var store = OpenSqlite())
        {
            for (var i = 0; i < keys.Length; i++)
            {
                // Each key holds its own index and, under the key plus "/s", its own text. Two
                // keys treated as one would share the later index: "coins" is 2 and "Coins" is 3,
                // so case folding would make both read 3.
                store.SetInt(keys[i], i);
                store.SetString(keys[i] + "/s", keys[i]);
            }
        }

        using var reopened = OpenSqlite();
        // The defaults -1 and "?" match nothing that was written, so a lost key shows up as a
        // difference.
        Assert.Equal(
            keys.Select((k, i) => (k, i, k)),
            keys.Select(k => (k, reopened.GetInt(k, -1), reopened.GetString(k + "/s", "?"))));
    }

    /// <summary>
    /// The parent sets this to the database path for the child only; its presence is what selects
    /// writer mode.
    /// </summary>
    private const string WriterVariable = "SPINDROME_STORE_WRITER";
    /// <summary>
    /// Enough writes to keep the child busy until it is killed. The parent fails the test if all of
    /// them were reported.
    /// </summary>
    private const int WriterKeys = 1_000_000;

    /// <summary>Child-process mode of this assembly: writes keys and reports each write once it has returned. The game's
    /// writes wait a few milliseconds at most (a slow disk leaves a returned write queued for the writer); here each
    /// one waits for its commit, so what the kill checks is that a commit survives it.</summary>
    [ModuleInitializer]
#pragma warning disable CA2255 // the test assembly doubles as the writer process, so it needs a hook before Main
    internal static void RunAsWriterWhenAsked()
#pragma warning restore CA2255
    {
        // A module initializer runs whenever the assembly is loaded, so an ordinary test run
        // passes through here too and must leave at once.
        if (Environment.GetEnvironmentVariable(WriterVariable) is not { } path) return;
        var store = (SqliteSettingsStore)SqliteSettingsStore.Open(path, new Log { ToConsole = false });
        store.WriteWait = TimeSpan.FromMinutes(1);
        for (var i = 0; i < WriterKeys; i++)
        {
            store.SetInt($"k{i}", i);
            // Printed after SetInt has returned, so a line the parent reads stands for a returned
            // write. Console.Out flushes each write, so no finished line waits in a buffer that
            // the kill would discard.
            Console.Out.WriteLine($"ok {i}");
        }
        // Ends the process here so that the assembly's normal entry point doesn't start a test run
        // inside the child.
        Environment.Exit(0);
    }

    [Fact]
    public void AWritePerCoinAllocatesNothingAndIsKept()
    {
        using (var store = OpenSqlite())
        {
            // The first writes that wait for their commit make the thread's wait handle; the steady ones allocate nothing.
            for (int i = -10; i <= 0; i++) store.SetInt("coinCount", i);
            // Counts the current thread alone, so work done on other threads isn't measured. The
            // key is a literal, so the loop below adds no allocation of its own.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Each value differs from the one before, so no write repeats the stored value, and
            // the last one, 500, is what reopening must find.
            for (int i = 1; i <= 500; i++) store.SetInt("coinCount", i);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        using var reopened = OpenSqlite();
        Assert.Equal(500, reopened.GetInt("coinCount"));
    }

    [Fact]
    public void KilledWriterLosesNoReturnedWrite()
    {
        // The child is started as "dotnet" plus the assembly path. When the tests run under
        // another executable, the current process can't serve as host, so the variable or the
        // dotnet on the search path is used.
        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? self
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(host, [typeof(StoreTests).Assembly.Location])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment[WriterVariable] = DbPath;
        using var writer = Process.Start(start)!;
        // Only a guard against a hung child; nothing here depends on timing.
        using var guard = new Timer(_ => writer.Kill(), null, TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);

        var reported = new List<int>();
        // The pipe closes when the child dies, which gives a null line and ends the loop. If the
        // guard does the killing, the loop ends the same way and the count below decides.
        while (writer.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith("ok ", StringComparison.Ordinal)) continue;
            reported.Add(int.Parse(line.AsSpan(3)));
            // Equality makes this a single kill. The loop goes on afterwards, so the list may grow
            // past 500, and those extra writes are checked as well.
            if (reported.Count == 500) writer.Kill(); // lines already in the pipe are still read to the end
        }
        writer.WaitForExit();

        Assert.True(reported.Count >= 500, "writer reported too little: " + writer.StandardError.ReadToEnd());
        Assert.True(reported.Count < WriterKeys, "writer finished before it was killed");
        using var reopened = OpenSqlite();
        // Key k7 holds 7, so reading back the reported numbers must give the same list; a lost
        // write shows as -1.
        Assert.Equal(reported, reported.Select(i => reopened.GetInt($"k{i}", -1)));
        // Opening after the kill must be quiet: a warning here would mean the file had been
        // treated as damaged.
        Assert.Empty(_log.Recent);
    }

    public static TheoryData<string> BadFiles => new()
    {
        "garbage", "garbage with -wal and -shm", "zeroed header", "truncated", "foreign database", "newer schema", "directory",
    };

    /// <summary>
    /// Puts something at DbPath that the store must refuse. Stores and connections used for this
    /// are disposed first, so the file is closed when the test opens it.
    /// </summary>
    private void MakeBadFile(string kind)
    {
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(DbPath, Garbage());
                break;
            case "garbage with -wal and -shm":
                foreach (var suffix in new[] { "", "-wal", "-shm" }) File.WriteAllBytes(DbPath + suffix, Garbage());
                break;
            case "zeroed header":
                WriteRealStore(keys: 10);
                // OpenWrite doesn't shorten an existing file, so just the first 100 bytes, the
                // SQLite header, turn to zero and the rest stays.
                using (var file = File.OpenWrite(DbPath)) file.Write(new byte[100]);
                break;
            case "truncated":
                // 3000 values of 100 characters make at least 300,000 bytes, so cutting the file
                // in half removes data while the header stays intact.
                WriteRealStore(keys: 3000);
                using (var file = File.OpenWrite(DbPath)) file.SetLength(file.Length / 2);
                break;
            case "foreign database":
                // A valid SQLite file, so it opens without error; only its contents show that it
                // isn't a settings store.
                Sql("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1)");
                break;
            case "newer schema":
                WriteRealStore(keys: 10);
                Sql($"PRAGMA user_version = {SqliteSettingsStore.SchemaVersion + 1}");
                break;
            case "directory":
                // Creates DbPath itself as a folder with a subfolder in it, so what has to be
                // moved aside is a directory that isn't empty.
                Directory.CreateDirectory(Path.Combine(DbPath, "inside"));
                break;
        }
    }

    /// <summary>
    /// The same bytes on each call. The cast keeps the low eight bits: i = 7 gives 270, stored as
    /// 14.
    /// </summary>
    private static byte[] Garbage() => Enumerable.Range(0, 10_000).Select(i => (byte)(i * 37 + 11)).ToArray();

    /// <summary>
    /// The test relies on these contents: "key 1" and coins = 100 must no longer be readable once
    /// the file has been set aside.
    /// </summary>
    private void WriteRealStore(int keys)
    {
        using var store = OpenSqlite();
        for (var i = 0; i < keys; i++) store.SetString($"key {i}", new string('v', 100));
        store.SetInt("coins", 100);
    }

    /// <summary>
    /// Without pooling, disposing the connection really closes the file; a pooled one could keep it
    /// open while the store tries to move it.
    /// </summary>
    private void Sql(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnreadableFileIsMovedAsideAndDefaultsRead(string kind)
    {
        MakeBadFile(kind);
        // Null in the directory case, as File.Exists is false for a folder; the byte comparison is
        // then skipped.
        var before = File.Exists(DbPath) ? File.ReadAllBytes(DbPath) : null;
        var hadWal = File.Exists(DbPath + "-wal");

        using (var store = OpenSqlite())
        {
            // The default 5 differs from the 100 that WriteRealStore saved, so a value salvaged
            // from the old file would fail here.
            Assert.Equal(5, store.GetInt("coins", 5));
            Assert.False(store.HasKey("key 1"));
            store.SetInt("coins", 1);
        }

        var asideSet = Directory.GetFileSystemEntries(_dir, "settings.db.corrupt-*");
        var aside = Assert.Single(asideSet, e => !e.EndsWith("-wal", StringComparison.Ordinal) && !e.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Matches(@"\.corrupt-\d{8}-\d{6}$", aside);
        // The file must be kept byte for byte, so the failed opening may not have changed it
        // before the move.
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(aside));
        // The side files move under the same new name as the main file. Sorted, the bare name
        // comes first, then -shm, then -wal; without side files beforehand none may appear.
        Assert.Equal(hadWal ? [aside, aside + "-shm", aside + "-wal"] : [aside], asideSet.Order());
        var warning = Assert.Single(_log.Recent);
        Assert.StartsWith("[warn]", warning);
        Assert.Contains(DbPath, warning);
        Assert.Contains(aside, warning);

        // The fresh store is a healthy one: it keeps values and is not moved aside again.
        using var reopened = OpenSqlite();
        Assert.Equal(1, reopened.GetInt("coins"));
        Assert.Single(_log.Recent);
    }

    [Fact]
    public void NoWritableFolderFallsBackToMemory()
    {
        // A plain file stands where the folder should be, so the folder can't be made, whatever
        // rights the test runs with.
        File.WriteAllText(Path.Combine(_dir, "a-file"), "");
        var store = SqliteSettingsStore.Open(Path.Combine(_dir, "a-file", "settings.db"), _log);

        Assert.IsType<MemorySettingsStore>(store);
        store.SetInt("coins", 3);
        Assert.Equal(3, store.GetInt("coins"));
        var error = Assert.Single(_log.Recent);
        Assert.StartsWith("[error]", error);
        Assert.Contains("won't be kept", error);
    }

    /// <summary>
    /// The Linux cases show the order: an override is used as given, then an absolute
    /// XDG_DATA_HOME, then HOME, then the temporary folder with USER in the name. An empty or
    /// relative XDG_DATA_HOME counts as unset.
    /// </summary>
    [Theory]
    // env entries are NAME=value, with @ standing for a temporary root; "-" means no override
    [InlineData("Linux", "XDG_DATA_HOME=@/xdg;HOME=@/home", "-", "@/xdg/spindrome")]
    [InlineData("Linux", "XDG_DATA_HOME=@/xdg", "@/custom", "@/custom")]
    [InlineData("Linux", "XDG_DATA_HOME=;HOME=@/home", "-", "@/home/.local/share/spindrome")]
    [InlineData("Linux", "XDG_DATA_HOME=relative/xdg;HOME=@/home", "-", "@/home/.local/share/spindrome")]
    [InlineData("Linux", "USER=sam", "-", "@/tmp/spindrome-sam")]
    [InlineData("Windows", "APPDATA=@/roaming;HOME=@/home", "-", "@/roaming/Spindrome")]
    [InlineData("MacOS", "HOME=@/home;XDG_DATA_HOME=@/xdg", "-", "@/home/Library/Application Support/Spindrome")]
    public void DataDirectoryFollowsThePlatform(string os, string env, string overrideDir, string expected)
    {
        string Root(string s) => s.Replace("@", _dir);
        // "XDG_DATA_HOME=" splits into a name and an empty text, so it is passed as set but empty,
        // while a name not listed gives null.
        var vars = env.Split(';').Select(p => p.Split('=')).ToDictionary(p => p[0], p => Root(p[1]));

        // The lookup, the system and the temporary folder are all passed in, so each platform's
        // rules can be tested on any machine.
        var dir = DataDirectory.Resolve(
            overrideDir == "-" ? null : Root(overrideDir),
            name => vars.GetValueOrDefault(name),
            Enum.Parse<DataDirectory.HostOs>(os),
            Path.Combine(_dir, "tmp"));

        // GetFullPath turns the slashes of the expected text into the running platform's
        // separators.
        Assert.Equal(Path.GetFullPath(Root(expected)), dir);
        Assert.True(Directory.Exists(dir));
    }

    /// <summary>
    /// Unlike the data folder, a cache folder that can't be placed falls back to "cache" inside the
    /// data folder.
    /// </summary>
    [Theory]
    // as above; the data folder is @/data
    [InlineData("Linux", "XDG_CACHE_HOME=@/xcache;HOME=@/home", "-", "@/xcache/spindrome")]
    [InlineData("Linux", "XDG_CACHE_HOME=relative;HOME=@/home", "-", "@/home/.cache/spindrome")]
    [InlineData("Linux", "XDG_CACHE_HOME=@/xcache", "@/data", "@/data/cache")]    // --data-dir keeps everything in it
    [InlineData("Linux", "XDG_CACHE_HOME=@/a-file/sub", "-", "@/data/cache")]    // cannot be made: the data folder's
    [InlineData("Linux", "USER=someone", "-", "@/data/cache")]                     // no home: never a name in the shared temp
    [InlineData("Windows", "LOCALAPPDATA=@/local;APPDATA=@/roaming", "-", "@/local/Spindrome/Cache")]
    [InlineData("MacOS", "HOME=@/home", "-", "@/home/Library/Caches/Spindrome")]
    public void CacheDirectoryFollowsThePlatform(string os, string env, string overrideDir, string expected)
    {
        string Root(string s) => s.Replace("@", _dir);
        // Needed by the "@/a-file/sub" case: a folder can't be made beneath a plain file, which
        // forces the fallback.
        File.WriteAllText(Path.Combine(_dir, "a-file"), "");
        var vars = env.Split(';').Select(p => p.Split('=')).ToDictionary(p => p[0], p => Root(p[1]));

        var dir = DataDirectory.ResolveCache(
            overrideDir == "-" ? null : Root(overrideDir), Root("@/data"),
            name => vars.GetValueOrDefault(name),
            Enum.Parse<DataDirectory.HostOs>(os),
            Path.Combine(_dir, "tmp"));

        Assert.Equal(Path.GetFullPath(Root(expected)), dir);
        Assert.True(Directory.Exists(dir));
    }
}
