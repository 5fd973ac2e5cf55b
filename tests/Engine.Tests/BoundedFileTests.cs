/*
 * Checks the capped file reader against real files in a temporary folder: the cap itself, the byte
 * order mark, and paths that are not regular files. xUnit builds a new instance for each case, so
 * each has its own folder, removed by Dispose, and the cases can reuse file names. Refusals must
 * come as UnreadableFileException, while a missing path keeps the usual FileNotFoundException.
 */
using System.Diagnostics;
using Spindrome.Engine;

namespace Spindrome.Engine.Tests;

/// <summary>Files from outside are read only when they are regular files within their cap: a device, a pipe or a
/// link to one never hangs the reader or fills its memory.</summary>
public sealed class BoundedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spindrome-bounded-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The cap is inclusive: 16 bytes pass under a cap of 16, and an empty file gives an empty
    /// array.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(16, 16)]
    [InlineData(10_000, 1 << 20)]
    public void ReadsARegularFileUpToItsCap(int length, int cap)
    {
        var path = Path.Combine(_dir, "f.bin");
        var data = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, data);
        Assert.Equal(data, BoundedFile.ReadAllBytes(path, cap));
    }

    [Fact]
    public void OneByteOverTheCapIsRefused()
    {
        var path = Path.Combine(_dir, "f.bin");
        File.WriteAllBytes(path, new byte[17]);
        var e = Assert.Throws<UnreadableFileException>(() => BoundedFile.ReadAllBytes(path, 16));
        Assert.Contains("more than 16 bytes", e.Message);
    }

    [Fact]
    public void TextSkipsTheByteOrderMark()
    {
        var path = Path.Combine(_dir, "t.json");
        // Five bytes on disk, of which the three of the UTF-8 mark must not show up as a character
        // in the text.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", BoundedFile.ReadAllText(path, 64));
    }

    public enum Planted { ZeroDevice, LinkToZeroDevice, Pipe, Folder }

    [SkippableTheory]
    [InlineData(Planted.ZeroDevice)]
    [InlineData(Planted.LinkToZeroDevice)]
    [InlineData(Planted.Pipe)]
    [InlineData(Planted.Folder)]
    public void WhatIsNotARegularFileIsRefusedAtOnce(Planted kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices and pipes as on Linux");
        var path = Path.Combine(_dir, "planted");
        switch (kind)
        {
            case Planted.ZeroDevice: path = "/dev/zero"; break;
            case Planted.LinkToZeroDevice: File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Waits for mkfifo to exit, so the pipe exists before the read starts.
            case Planted.Pipe: Process.Start("mkfifo", path)!.WaitForExit(); break;
            case Planted.Folder: Directory.CreateDirectory(path); break;
        }
        // A pipe with no writer would block a plain open for ever: the read must come back by itself.
        var read = Task.Run(() => BoundedFile.ReadAllBytes(path, 1 << 20));
        // WhenAny returns whichever task ends first, so a reader that hangs loses to the 10 s
        // delay and fails here instead of blocking the test run.
        Assert.Same(read, Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))).Result);
        // The task wraps its failure in an AggregateException, so the real one is the inner. A
        // read that succeeded has no exception and fails this check too.
        Assert.IsType<UnreadableFileException>(read.Exception?.InnerException);
    }

    [Fact]
    public void AMissingFileIsNotFound() =>
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(Path.Combine(_dir, "none"), 16));
}
