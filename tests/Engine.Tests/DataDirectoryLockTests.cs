using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Spindrome.Engine.Tests;

/// <summary>One running copy per data folder: a second process is refused while the first holds the lock, and told
/// which process that is.</summary>
public sealed class DataDirectoryLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spindrome-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string HolderVariable = "SPINDROME_LOCK_HOLDER";

    /// <summary>Child-process mode of this assembly: takes the folder's lock, says so, and holds it until its input closes.</summary>
    [ModuleInitializer]
#pragma warning disable CA2255 // the test assembly doubles as the holder process, so it needs a hook before Main
    internal static void HoldTheLockWhenAsked()
#pragma warning restore CA2255
    {
        if (Environment.GetEnvironmentVariable(HolderVariable) is not { } dir) return;
        using (DataDirectoryLock.Acquire(dir))
        {
            Console.Out.WriteLine("held");
            Console.In.ReadToEnd();
        }
        Environment.Exit(0);
    }

    [Fact]
    public void ASecondProcessIsRefusedWithTheHoldersProcessIdAndGetsTheFolderOnceItIsFree()
    {
        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? self
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(host, [typeof(DataDirectoryLockTests).Assembly.Location])
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.Environment[HolderVariable] = _dir;
        using var holder = Process.Start(start)!;
        // Only a guard against a hung child; nothing here depends on timing.
        using var guard = new Timer(_ => holder.Kill(), null, TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);
        if (holder.StandardOutput.ReadLine() != "held") Assert.Fail("the holder did not take the lock: " + holder.StandardError.ReadToEnd());

        var refused = Assert.Throws<DataDirectoryInUseException>(() => DataDirectoryLock.Acquire(_dir));
        Assert.Equal(holder.Id, refused.HolderProcessId);
        Assert.Contains($"(process {holder.Id})", refused.Message);
        Assert.Contains(_dir, refused.Message);

        holder.StandardInput.Close();
        holder.WaitForExit();
        using var mine = DataDirectoryLock.Acquire(_dir);
    }
}
