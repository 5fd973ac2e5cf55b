using System.Globalization;

namespace Spindrome.Engine;

/// <summary>
/// The one running copy of the game per data directory: a lock on a file in it, held until disposed and released
/// by the system when the process ends in any way (a kill included). Two copies writing one store would each
/// overwrite the other's coins and best score with their own older view.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "spindrome.lock";
    // The lock sits past the process id written at the start, so a second copy can still read who holds it
    // (Windows keeps locked bytes from being read).
    private const long LockedByte = 1 << 20;

    private readonly FileStream _file;

    private DataDirectoryLock(FileStream file) { _file = file; }

    /// <summary>Takes the lock of the folder.</summary>
    /// <exception cref="DataDirectoryInUseException">another running copy holds it</exception>
    /// <exception cref="IOException">the lock file cannot be made or locked (a read-only folder, a file system without locks)</exception>
    public static DataDirectoryLock Acquire(string directory)
    {
        var path = Path.Combine(directory, FileName);
        if (OperatingSystem.IsMacOS())
        {
            // No byte-range locks there: the whole file is kept from a second opener instead, holder unknown.
            try { return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
            catch (IOException e) when (HeldElsewhere(e)) { throw new DataDirectoryInUseException(directory, null); }
        }
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            try
            {
                file.Lock(LockedByte, 1);
            }
            catch (IOException e) when (HeldElsewhere(e))
            {
                throw new DataDirectoryInUseException(directory, ReadHolder(file));
            }
            file.SetLength(0);
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.Write(id);
            file.Flush();
            return new DataDirectoryLock(file);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    // EAGAIN or EACCES from fcntl (35 is macOS's EAGAIN); ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows.
    private static bool HeldElsewhere(IOException e) => (e.HResult & 0xFFFF) is 11 or 13 or 35 or 32 or 33;

    private static int? ReadHolder(FileStream file)
    {
        try
        {
            file.Position = 0;
            var buffer = new byte[32];
            var read = file.Read(buffer);
            return int.TryParse(System.Text.Encoding.ASCII.GetString(buffer, 0, read).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}

/// <summary>Another running copy of the game uses the data directory.</summary>
public sealed class DataDirectoryInUseException(string directory, int? holder)
    : IOException(holder is int id
        ? $"the game is already running with the data folder {directory} (process {id}); close it first, or start this one with another --data-dir"
        : $"the game is already running with the data folder {directory}; close it first, or start this one with another --data-dir")
{
    public string Folder { get; } = directory;
    public int? HolderProcessId { get; } = holder;
}
