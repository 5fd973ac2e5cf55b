namespace Spindrome.Engine;

/// <summary>
/// The data folder's replays/: recordings written and read on one worker thread, in the order asked, so no frame waits
/// on the disk. Each write is whole or nothing (<see cref="AtomicFile"/>); each read is a regular file within the
/// recordings' cap (<see cref="BoundedFile"/>), its answer delivered on the main loop. A failure is logged and the
/// game plays on.
/// </summary>
public sealed class ReplayFolder
{
    private readonly Log _log;
    private readonly object _gate = new();
    private Task _queue = Task.CompletedTask;

    public ReplayFolder(string path, Log log)
    {
        Path = path;
        _log = log;
    }

    public string Path { get; }

    /// <summary>The full path of a recording by its file name (a bare name: no folders, nothing that climbs out).</summary>
    public string PathOf(string name)
    {
        if (name.Length == 0 || name != System.IO.Path.GetFileName(name) || name is "." or "..")
            throw new ArgumentException($"'{name}' is not a recording's file name", nameof(name));
        return System.IO.Path.Combine(Path, name);
    }

    private void Enqueue(Action work)
    {
        lock (_gate) _queue = _queue.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Writes a recording under <paramref name="name"/>; <paramref name="make"/> (the encoding) runs on the
    /// worker too. With <paramref name="keepNewest"/>, older files whose names start with <paramref name="historyPrefix"/>
    /// beyond that many are removed afterwards.</summary>
    public void Save(string name, Func<byte[]> make, string? historyPrefix = null, int keepNewest = 0) => Save([name], make, historyPrefix, keepNewest);

    /// <summary>Writes one recording under several names (the best run is also the last and one of the history).</summary>
    public void Save(IReadOnlyList<string> names, Func<byte[]> make, string? historyPrefix = null, int keepNewest = 0)
    {
        var paths = names.Select(PathOf).ToArray();
        Enqueue(() =>
        {
            try
            {
                var bytes = make();
                AtomicFile.PrivateFolder(Path);
                foreach (var path in paths) AtomicFile.Write(path, bytes);
                if (historyPrefix != null && keepNewest > 0) Prune(historyPrefix, keepNewest);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayRefusedException)
            {
                _log.Warn($"replays: {string.Join(", ", names)} could not be written: {e.Message}");
            }
        });
    }

    // The history's names carry their date and time, so the newest sort last.
    private void Prune(string prefix, int keep)
    {
        var old = new DirectoryInfo(Path).EnumerateFiles(prefix + "*.replay")
            .Select(f => f.Name).Order(StringComparer.Ordinal).ToList();
        for (int i = 0; i < old.Count - keep; i++) File.Delete(PathOf(old[i]));
    }

    /// <summary>Reads a recording on the worker; <paramref name="done"/> gets its bytes on <paramref name="world"/>'s
    /// main loop, or null with the reason when there is none or it cannot be read.</summary>
    public void Load(World world, string name, Action<byte[]?, string?> done)
    {
        var path = PathOf(name);
        Enqueue(() =>
        {
            byte[]? bytes = null;
            string? problem = null;
            try { bytes = BoundedFile.ReadAllBytes(path, ReplayFile.MaxFileBytes); }
            catch (FileNotFoundException) { problem = $"there is no {name} yet"; }
            catch (DirectoryNotFoundException) { problem = $"there is no {name} yet"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"{name} cannot be read: {e.Message}";
                _log.Warn($"replays: {problem}");
            }
            world.Post(() => done(bytes, problem));
        });
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for the writes asked so far: the game's last act before it exits.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task last;
        lock (_gate) last = _queue;
        return last.Wait(timeout);
    }
}
