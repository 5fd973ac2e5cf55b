using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Spindrome.Engine;

/// <summary>
/// A leaderboard kept on this machine: every submitted score with its date in a table of leaderboard.db. The
/// scores are read once when the file opens (on the writer's thread) and kept in memory, so showing the board
/// never touches the disk; submissions are queued to the writer. The cloud switches of the initialisation
/// mean nothing here and are only reported.
/// </summary>
public sealed class LocalLeaderboard : ILeaderboard, IDisposable
{
    public const string FileName = "leaderboard.db";

    /// <summary>Scores waiting for a board many players share (see <see cref="OnlineLeaderboard"/>): the board, the
    /// score and the facts it is judged by, the run's ticket (null: the run had none), the key that makes a repeat
    /// of the submission harmless and the run's recording (null: none goes with it); each row's sent mark says whether
    /// the server has it.</summary>
    public static readonly EventTable SharedScores = new("submissions", "board TEXT NOT NULL", "score INTEGER NOT NULL",
        "run_id TEXT", "idempotency_key TEXT NOT NULL", "duration_ms INTEGER NOT NULL", "level INTEGER NOT NULL", "coins INTEGER NOT NULL",
        "replay BLOB");

    internal const int ScoresTable = 0, SharedScoresTable = 1;

    private static readonly EventTable[] Tables = { new("scores", "board TEXT NOT NULL", "score INTEGER NOT NULL"), SharedScores };

    private readonly SqliteEventWriter _writer;
    private readonly Log _log;
    private readonly Lock _gate = new();
    private LeaderboardScores _scores = new();
    // Submitted before the earlier scores were read: they come after them.
    private readonly List<(string Board, LeaderboardEntry Entry)> _early = new();
    private bool _loaded;
    private World? _world;

    public LocalLeaderboard(string dataDirectory, Log log, EventWriterOptions? options = null)
    {
        _log = log;
        _writer = new SqliteEventWriter(Path.Combine(dataDirectory, FileName), Tables, log, options, Load);
    }

    public event Action? InitializeCompleted;

    /// <summary>Scores submitted in this run.</summary>
    public int Submissions { get; private set; }

    /// <summary>The scores already in the file have been read.</summary>
    public bool Loaded { get { lock (_gate) return _loaded; } }

    public SqliteEventWriter Writer => _writer;

    public void Initialize(World world, bool cloudSave, bool autoSignIn, bool autoCloudLoad)
    {
        _world = world;
        _log.Info($"leaderboard: scores kept on this machine in {FileName} (cloud save {(cloudSave ? "on" : "off")}, " +
                  $"sign-in {(autoSignIn ? "automatic" : "manual")}, cloud load {(autoCloudLoad ? "automatic" : "manual")})");
        world.Post(() => InitializeCompleted?.Invoke());
    }

    public void Submit(string board, long score, Action<bool>? onDone = null)
    {
        var entry = new LeaderboardEntry(score, DateTime.Now);
        lock (_gate)
        {
            if (_loaded) _scores.Add(board, entry);
            else _early.Add((board, entry));
        }
        Submissions++;
        bool queued = _writer.Enqueue(ScoresTable, board, score);
        if (onDone is null) return;
        if (_world != null) _world.Post(() => onDone(queued));
        else onDone(queued);
    }

    public IReadOnlyList<LeaderboardEntry> Top(string board, int count)
    {
        lock (_gate) return _loaded ? _scores.Top(board, count) : Pending().Top(board, count);
    }

    public LeaderboardEntry? Latest(string board)
    {
        lock (_gate) return _loaded ? _scores.Latest(board) : Pending().Latest(board);
    }

    // What is known before the file is read: this run's scores only.
    private LeaderboardScores Pending()
    {
        var s = new LeaderboardScores();
        foreach (var (b, e) in _early) s.Add(b, e);
        return s;
    }

    private void Load(SqliteConnection connection)
    {
        // A file made anew after a bad one was moved aside has nothing to add to what is known.
        lock (_gate) if (_loaded) return;
        var scores = new LeaderboardScores();
        int bad = 0;
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT board, score, time FROM scores ORDER BY id";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                // A row someone edited by hand costs only itself.
                if (reader.IsDBNull(0) || reader.GetFieldType(1) != typeof(long)
                    || !DateTime.TryParse(reader.IsDBNull(2) ? "" : reader.GetString(2), CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
                {
                    bad++;
                    continue;
                }
                scores.Add(reader.GetString(0), new LeaderboardEntry(reader.GetInt64(1), DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime()));
            }
        }
        if (bad > 0) _log.Warn($"{FileName}: {bad} unreadable score rows were skipped");
        lock (_gate)
        {
            foreach (var (b, e) in _early) scores.Add(b, e);
            _early.Clear();
            _scores = scores;
            _loaded = true;
        }
    }

    public void Dispose() => _writer.Dispose();
}
