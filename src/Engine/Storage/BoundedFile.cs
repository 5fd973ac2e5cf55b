using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Spindrome.Engine;

/// <summary>A file from outside that is not what it claims to be: not a regular file, or bigger than its cap.</summary>
public sealed class UnreadableFileException(string message) : IOException(message);

/// <summary>
/// Reads a file that came from outside the game (a setting, a configuration, a table, a recording) safely: only a
/// regular file (a link is followed to its target, which must be one), never more than a cap however the file
/// reports its length (a device reports 0), and without blocking on a pipe. Blocking reads still belong on a worker.
/// </summary>
public static class BoundedFile
{
    /// <summary>The whole file, at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">there is no such file</exception>
    /// <exception cref="UnreadableFileException">it is not a regular file, or it holds more than the cap</exception>
    /// <exception cref="IOException">another failure to read it</exception>
    /// <exception cref="UnauthorizedAccessException">it may not be read</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var handle = OpenRegular(path);
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        // The length is only a hint: the count below is what holds the cap.
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(4096L, SafeLength(stream) + 1))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new UnreadableFileException($"{path} holds more than {maxBytes} bytes");
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark is skipped), at most <paramref name="maxBytes"/> bytes.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private static long SafeLength(FileStream stream)
    {
        try { return stream.Length; } catch (IOException) { return 0; } catch (NotSupportedException) { return 0; }
    }

    private static SafeFileHandle OpenRegular(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            // Open without blocking (a pipe with no writer would hang open()), then ask the open file what it is,
            // so nothing can be swapped in between the check and the read.
            int flags = NonBlock | CloseOnExec;
            int fd = open(path, flags);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == NoSuchEntry) throw new FileNotFoundException($"{path} does not exist", path);
                if (errno == AccessDenied) throw new UnauthorizedAccessException($"{path} may not be read");
                if (errno == IsDirectory) throw new UnreadableFileException($"{path} is a folder, not a file");
                throw new IOException($"{path} cannot be opened (error {errno})");
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                if (!IsRegular(fd)) throw new UnreadableFileException($"{path} is not a regular file");
                return handle;
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"{path} does not exist", path);
        if (info.Attributes.HasFlag(FileAttributes.Device)) throw new UnreadableFileException($"{path} is not a regular file");
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
    }

    private static unsafe bool IsRegular(int fd)
    {
        // st_mode's offset in struct stat: the x86-64 layout, the generic one of 64-bit ARM, and macOS's.
        int modeAt;
        int version;
        if (OperatingSystem.IsMacOS()) (modeAt, version) = (4, -1);
        else if (RuntimeInformation.ProcessArchitecture == Architecture.X64) (modeAt, version) = (24, 1);
        else if (RuntimeInformation.ProcessArchitecture == Architecture.Arm64) (modeAt, version) = (16, 0);
        else return true; // a layout we do not know: the cap still holds
        var buffer = stackalloc byte[256];
        int result;
        try { result = fstat(fd, buffer); }
        catch (EntryPointNotFoundException) when (version >= 0) { result = __fxstat(version, fd, buffer); }
        if (result != 0) throw new IOException($"cannot inspect an open file (error {Marshal.GetLastPInvokeError()})");
        uint mode = OperatingSystem.IsMacOS() ? *(ushort*)(buffer + modeAt) : *(uint*)(buffer + modeAt);
        return (mode & 0xF000) == 0x8000;
    }

    private const int NoSuchEntry = 2, AccessDenied = 13, IsDirectory = 21;
    private static int NonBlock => OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    private static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int fstat(int fd, byte* buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int __fxstat(int version, int fd, byte* buffer);
}
