/*
 * Puts a settings store under a fault, then checks that it still reads its values, is not set
 * aside as corrupt, and gets its changes to disk afterwards. Cause starts a trouble by name and
 * returns an Undo that ends it. The store writes on its own thread, so tests wait until the fault
 * is seen, or let Flush or Dispose finish the writing once the fault is lifted. A second store or
 * ReadOnDisk then shows what the file holds, apart from the first store's memory. The last tests
 * plant odd values instead of a fault.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Spindrome.Engine.Tests;

/// <summary>The store against a troubled disk: what is ours stays where it is and nothing the player earned is lost.</summary>
public sealed partial class StoreTests
{
    /// <summary>
    /// Each name must match a case in Cause, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Troubles => new()
    {
        "read-only file", "read-only folder", "write lock held elsewhere", "shared-memory file blocked",
    };

    /// <summary>
    /// Skippable, because ReadOnly throws SkipException on Windows or where chattr fails; a plain
    /// Theory would report that as a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Troubles))]
    public void TroubleWithTheDiskLeavesTheFileAloneAndWritesBackLater(string trouble)
    {
        WriteRealStore(keys: 10);
        var lift = Cause(trouble);
        var store = SqliteSettingsStore.Open(DbPath, _log);
        try
        {
            Assert.Equal(100, store.GetInt("coins"));
            Assert.True(store.HasKey("key 9"));
            store.SetInt("coins", 150);
            store.SetString("date_time", "01/02/2026 10:00:00");
            Assert.Equal(150, store.GetInt("coins"));
            Assert.Empty(Directory.GetFileSystemEntries(_dir, "settings.db.corrupt-*"));
        }
        finally
        {
            // The order matters: disposing the store is its last chance to write the queued
            // values, and with the trouble still there they could not reach the file.
            lift.Dispose();
            (store as IDisposable)?.Dispose();
        }

        using var reopened = OpenSqlite();
        Assert.Equal(150, reopened.GetInt("coins"));
        Assert.Equal("01/02/2026 10:00:00", reopened.GetString("date_time"));
        Assert.True(reopened.HasKey("key 9"));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "settings.db.corrupt-*"));
        // Said once, not once per write.
        Assert.True(_log.Recent.Count(l => !l.StartsWith("[info]", StringComparison.Ordinal)) <= 1, string.Join("\n", _log.Recent));
    }

    [Fact]
    public void AWriteHeldUpByAnotherProgramIsKeptAndMadeOnceTheLockIsGone()
    {
        WriteRealStore(keys: 1);
        var store = OpenSqlite();
        using (Cause("write lock held elsewhere"))
        {
            store.SetInt("coins", 150);
            store.SetInt("coins", 160); // only the newest value matters
            Assert.Equal(160, store.GetInt("coins"));
            // Held until the writer has given up once, so the trouble is seen and said.
            for (var guard = DateTime.UtcNow.AddSeconds(30); store.Trouble != StoreTrouble.Busy && DateTime.UtcNow < guard;) Thread.Sleep(20);
            // The loop above also ends after 30 seconds, so a writer that never reports the
            // trouble fails here and does not hang the test.
            Assert.Equal(StoreTrouble.Busy, store.Trouble);
            // The write lock does not shut out readers, so the file can be read here and still
            // holds the old 100.
            Assert.Equal(100, ReadOnDisk("coins"));
            store.SetInt("coins", 170); // in trouble: queued without a wait
        }

        // Made while the game runs, not only when it closes.
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(StoreTrouble.None, store.Trouble);
        Assert.Equal(170, ReadOnDisk("coins"));
        store.Dispose();
        // Takes the level from between the brackets: in "[warn] ..." the closing bracket is at
        // index 5, so 1..5 gives warn. Just two lines are allowed, one for the trouble and one for
        // its end, however many writes were held up.
        Assert.Equal(["warn", "info"], _log.Recent.Select(l => l[1..l.IndexOf(']')]));
    }

    [Fact]
    public void AValueSetWhileAWriteFailsWinsOverTheRetriedBatch()
    {
        WriteRealStore(keys: 1);
        using var store = OpenSqlite();
        using (Cause("write lock held elsewhere"))
        {
            store.SetInt("coins", 150);
            Thread.Sleep(300); // the writer holds 150 now, waiting for the lock until it gives up
            // Newer than the batch the writer is holding. When that batch fails and is kept for a
            // retry, its 150 must not replace this 170.
            store.SetInt("coins", 170);
            for (var guard = DateTime.UtcNow.AddSeconds(30); store.Trouble != StoreTrouble.Busy && DateTime.UtcNow < guard;) Thread.Sleep(20);
            Assert.Equal(StoreTrouble.Busy, store.Trouble);
        }
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(170, ReadOnDisk("coins"));
    }

    [SkippableFact]
    public void AStoreFileMadeAnewWhileTheGamePlaysReceivesEveryKey()
    {
        WriteRealStore(keys: 10);
        var lift = Cause("read-only file");
        var store = SqliteSettingsStore.Open(DbPath, _log);
        try
        {
            Assert.Equal(100, store.GetInt("coins"));
            // The file goes (the player or a clean-up tool) and the game writes again: into a file made anew.
            lift.Dispose();
            // The journal files go too, so nothing of the old store is left beside the new file.
            // File.Delete accepts a missing file.
            foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(DbPath + suffix);
            store.SetInt("coins", 175);
        }
        finally
        {
            lift.Dispose();
            (store as IDisposable)?.Dispose();
        }
        using var reopened = OpenSqlite();
        Assert.Equal(175, reopened.GetInt("coins"));
        // This key was not set after opening, so it can only be here if the store wrote all its
        // keys to the new file and not just the changed coins.
        Assert.Equal(new string('v', 100), reopened.GetString("key 9"));
    }

    [Fact]
    public void AStoreLockedByAnotherProgramAtStartIsReadAsItIsAndWrittenOnceFree()
    {
        WriteRealStore(keys: 10);
        using (var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            holder.Open();
            using (var lockIt = holder.CreateCommand())
            {
                // Held until closed, readers included: another program's exclusive lock.
                lockIt.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET value = value WHERE key = 'coins'; COMMIT";
                // Exclusive locking mode keeps the lock past COMMIT. The update leaves the value
                // as it was; it is there to make the transaction a real write.
                lockIt.ExecuteNonQuery();
            }
            var store = SqliteSettingsStore.Open(DbPath, _log);
            try
            {
                // Read as it is, and the game plays on with it.
                Assert.Equal(100, store.GetInt("coins", -1));
                Assert.True(store.HasKey("key 9"));
                store.SetInt("coins", 180);
            }
            finally
            {
                // Frees the lock before the store is disposed, so that the 180 can still be
                // written.
                holder.Close();
                (store as IDisposable)?.Dispose();
            }
        }
        Assert.Single(_log.Recent, l => l.StartsWith("[warn]", StringComparison.Ordinal) && l.Contains("locked by another program", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "settings.db.corrupt-*"));
        using var reopened = OpenSqlite();
        Assert.Equal(new string('v', 100), reopened.GetString("key 9"));
        Assert.Equal(180, reopened.GetInt("coins"));
    }

    /// <summary>
    /// Goes past the store with a read-only connection of its own, so it sees only what is
    /// committed. The key must exist and hold an integer: a missing row gives null and a text gives
    /// a string, and the cast throws on both.
    /// </summary>
    private long ReadOnDisk(string key)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM settings WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>Brings the trouble about; disposing the result ends it.</summary>
    private IDisposable Cause(string trouble)
    {
        switch (trouble)
        {
            case "read-only file":
                return ReadOnly(DbPath);
            case "read-only folder":
                return ReadOnly(_dir);
            case "write lock held elsewhere":
                // The open transaction is the trouble, so the connection has to outlive this
                // method; disposing it rolls back and frees the lock.
                var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
                holder.Open();
                using (var begin = holder.CreateCommand())
                {
                    // Takes the write lock at once, where a plain BEGIN would put it off until the
                    // first write. Readers are still let in.
                    begin.CommandText = "BEGIN IMMEDIATE";
                    begin.ExecuteNonQuery();
                }
                return new Undo(holder.Dispose);
            case "shared-memory file blocked":
                // A folder under the name of SQLite's shared-memory file cannot be opened as that
                // file. It can only be made while no such file exists, so the store has to be
                // closed first.
                Directory.CreateDirectory(DbPath + "-shm");
                return new Undo(() => Directory.Delete(DbPath + "-shm"));
            default:
                throw new ArgumentOutOfRangeException(nameof(trouble));
        }
    }

    // Root ignores permission bits, so it gets the immutable attribute, which binds root too.
    private static IDisposable ReadOnly(string path)
    {
        if (OperatingSystem.IsWindows()) throw new SkipException("Unix permissions");
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            // Run gives -1 when chattr is missing and a non-zero exit code when it is refused, so
            // both skip the test.
            Skip.IfNot(Run("chattr", "+i", path) == 0, "chattr +i is not available here");
            return new Undo(() => Run("chattr", "-i", path));
        }
        // Only the write bits are cleared, so 0644 becomes 0444, and the mode read here is put
        // back whole. On a folder this stops files from being made or removed in it, journal files
        // included.
        var mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        return new Undo(() => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode); });
    }

    /// <summary>
    /// Returns the exit code, or -1 if the program cannot be started, so callers can treat a
    /// missing tool like a failed one. Redirecting keeps the tool's messages out of the test
    /// output.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        private Action? _undo = undo;
        public void Dispose()
        {
            // Cleared after the call, so a second Dispose does nothing; a test can lift the
            // trouble early and again in its finally. If the action throws, it stays set and can
            // be tried again.
            _undo?.Invoke();
            _undo = null;
        }
    }

    [SkippableFact]
    public void AFullDiskKeepsTheStoreAndPlaysOn()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "needs root to mount a small file system");
        var mount = Path.Combine(_dir, "small");
        Directory.CreateDirectory(mount);
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mount) == 0, "mount is not allowed here");
        try
        {
            var db = Path.Combine(mount, "settings.db");
            using (var store = Assert.IsType<SqliteSettingsStore>(SqliteSettingsStore.Open(db, _log)))
            {
                for (var i = 0; i < 10; i++) store.SetString($"key {i}", new string('v', 100));
                store.SetInt("coins", 100);
            }
            // Leave 16 KiB: less than the shared-memory index the store's journal wants.
            var filler = Path.Combine(mount, "filler");
            // Fills the disk in 4 KiB steps until a write fails for lack of space; that
            // IOException is the way out of the endless loop.
            using (var fill = File.Create(filler))
            {
                var chunk = new byte[4096];
                try { while (true) { fill.Write(chunk); fill.Flush(); } }
                catch (IOException) { }
            }
            using (var fill = File.OpenWrite(filler)) fill.SetLength(Math.Max(0, fill.Length - 16 * 1024));

            var troubled = SqliteSettingsStore.Open(db, _log);
            try
            {
                Assert.Equal(100, troubled.GetInt("coins"));
                Assert.True(troubled.HasKey("key 9"));
                troubled.SetInt("coins", 175);
                troubled.SetString("big", new string('x', 64 * 1024)); // cannot fit while the disk is full
                Assert.Empty(Directory.GetFileSystemEntries(mount, "settings.db.corrupt-*"));
                // The store writes on its own thread: on a busy machine it may not have met the full disk yet, and
                // making room first would let the write through.
                Assert.True(SpinWait.SpinUntil(() => _log.Contains("disk is full"), TimeSpan.FromSeconds(10)), "the store never met the full disk");
                // Room is made before the store is disposed, so the 175 and the 64 KiB text can
                // both still be written.
                File.Delete(filler);
            }
            finally
            {
                (troubled as IDisposable)?.Dispose();
            }

            Assert.Single(_log.Recent, l => l.Contains("disk is full", StringComparison.Ordinal));
            // Closed when the try block ends, before umount runs; an open file would keep the
            // mount busy.
            using var reopened = Assert.IsType<SqliteSettingsStore>(SqliteSettingsStore.Open(db, _log));
            Assert.Equal(175, reopened.GetInt("coins"));
            Assert.Equal(64 * 1024, reopened.GetString("big").Length);
            Assert.True(reopened.HasKey("key 9"));
            Assert.Empty(Directory.GetFileSystemEntries(mount, "settings.db.corrupt-*"));
        }
        finally
        {
            Run("umount", mount);
        }
    }

    [Theory]
    // An older or hand-edited store: a number written as a text, or with a fraction, is still the player's number.
    [InlineData("'100'", 100)]
    [InlineData("' 100 '", 100)]
    [InlineData("'-7'", -7)]
    [InlineData("'100.0'", 100)]
    [InlineData("'2.5e2'", 250)]
    [InlineData("100.0", 100)]
    [InlineData("99.9", 99)]
    // No number at all, or none that fits: the default.
    [InlineData("'twelve'", -1)]
    [InlineData("''", -1)]
    [InlineData("'NaN'", -1)]
    [InlineData("'99999999999'", -1)]
    [InlineData("x'3130'", -1)]
    public void ANumberStoredAsATextOrWithAFractionReadsAsThatNumber(string stored, int expected)
    {
        WriteRealStore(keys: 1);
        // The stored argument is an SQL literal put in as it stands, so its quotes, fraction or
        // x'' prefix decide the type SQLite is given.
        Sql($"UPDATE settings SET value = {stored} WHERE key = 'coins'");
        using (var store = OpenSqlite())
        {
            Assert.Equal(expected, store.GetInt("coins", -1));
            // A run's coins go on top of it, as they would on top of a stored integer.
            store.SetInt("coins", store.GetInt("coins", -1) + 5);
        }
        using var reopened = OpenSqlite();
        // For '2.5e2' this is 250 + 5 = 255; for 'twelve' the default gives -1 + 5 = 4.
        Assert.Equal(expected + 5, reopened.GetInt("coins"));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "settings.db.corrupt-*"));
    }

    [Fact]
    public void AValueOfTheWrongKindCostsOnlyItsKey()
    {
        WriteRealStore(keys: 10);
        Sql("INSERT INTO settings (key, value) VALUES ('real', 1e300), ('blob', x'00ff'), ('big', 1099511627776), " +
            "('small', -1099511627776), ('coinText', 'twelve')");

        using var store = OpenSqlite();
        Assert.Equal(100, store.GetInt("coins"));
        Assert.True(store.HasKey("key 9"));
        // Each of these keys is read as a number and as a text and gives the default both times,
        // yet only one warning may name it. The two integers are 2 to the power 40 and its
        // negative, outside the range of an int.
        foreach (var key in new[] { "real", "blob", "big", "small" })
        {
            Assert.Equal(-1, store.GetInt(key, -1));
            Assert.Equal("d", store.GetString(key, "d"));
            Assert.Single(_log.Recent, l => l.StartsWith("[warn]", StringComparison.Ordinal) && l.Contains($"'{key}'", StringComparison.Ordinal));
        }
        // A text where the game asks for a number: the default, said once however often it is read.
        Assert.Equal(-1, store.GetInt("coinText", -1));
        Assert.Equal(-1, store.GetInt("coinText", -1));
        Assert.Single(_log.Recent, l => l.StartsWith("[warn]", StringComparison.Ordinal) && l.Contains("'coinText'", StringComparison.Ordinal));
        Assert.Equal("twelve", store.GetString("coinText"));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "settings.db.corrupt-*"));

        // Writing the key again replaces the odd value.
        store.SetInt("real", 3);
        // Disposed here and not left to the end of the test, so the 3 is in the file before it is
        // opened again.
        store.Dispose();
        using var reopened = OpenSqlite();
        Assert.Equal(3, reopened.GetInt("real"));
    }
}
