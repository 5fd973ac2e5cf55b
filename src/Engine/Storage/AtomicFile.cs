using System.Security.Cryptography;

namespace Spindrome.Engine;

/// <summary>Writes a file whole or not at all: into a fresh temporary file beside it (created new, so a link planted
/// under that name is refused rather than followed), flushed to the disk, then renamed over the old one (a rename
/// replaces a link at the final name instead of writing through it). A reader sees the old file or the new one.</summary>
public static class AtomicFile
{
    /// <exception cref="IOException">the folder is a link, or the write failed (nothing is left behind)</exception>
    /// <exception cref="UnauthorizedAccessException">the folder may not be written</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? throw new IOException($"{path} has no folder");
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(6))}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Makes a folder of the user's own under <paramref name="path"/> (owner-only where the system has modes),
    /// refusing one that is a link to somewhere else.</summary>
    public static string PrivateFolder(string path)
    {
        var full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(full);
        else Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (new DirectoryInfo(full).LinkTarget is not null) throw new IOException($"{full} is a link, not a folder of the game's own");
        return full;
    }
}
