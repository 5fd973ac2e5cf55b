using System.Runtime.InteropServices;

namespace Spindrome.Engine;

/// <summary>What lstat tells of a path without following a final link: kind, owner and permission bits. .NET has
/// no call for the owner, which is what tells a folder of ours from one planted for us.</summary>
internal static class UnixFiles
{
    public readonly record struct Status(bool Exists, bool IsLink, bool IsDirectory, uint Owner, uint Permissions);

    private const uint TypeMask = 0xF000, LinkType = 0xA000, DirectoryType = 0x4000;
    private const int NoSuchEntry = 2;

    /// <summary>The path's status, or null where the layout of the answer is not known (other systems or processors).</summary>
    /// <exception cref="IOException">lstat failed for another reason than a missing entry</exception>
    public static unsafe Status? LStat(string path)
    {
        // Offsets of st_mode and st_uid in struct stat: the x86-64 layout and the generic one of 64-bit ARM.
        int modeAt, ownerAt, version;
        if (!OperatingSystem.IsLinux()) return null;
        switch (RuntimeInformation.ProcessArchitecture)
        {
            case Architecture.X64: (modeAt, ownerAt, version) = (24, 28, 1); break;
            case Architecture.Arm64: (modeAt, ownerAt, version) = (16, 24, 0); break;
            default: return null;
        }
        var buffer = stackalloc byte[256];
        int result;
        try
        {
            result = lstat(path, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            // C libraries before 2.33 export only the versioned form.
            result = __lxstat(version, path, buffer);
        }
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == NoSuchEntry) return new Status(false, false, false, 0, 0);
            throw new IOException($"cannot inspect {path} (error {errno})");
        }
        var mode = *(uint*)(buffer + modeAt);
        var owner = *(uint*)(buffer + ownerAt);
        return new Status(true, (mode & TypeMask) == LinkType, (mode & TypeMask) == DirectoryType, owner, mode & 0xFFF);
    }

    /// <summary>The user this process acts as.</summary>
    public static uint EffectiveUser() => geteuid();

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern unsafe int lstat(string path, byte* buffer);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern unsafe int __lxstat(int version, string path, byte* buffer);

    [DllImport("libc")]
    private static extern uint geteuid();
}
