using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Spindrome.Engine;

/// <summary>Why a recording was refused.</summary>
public enum ReplayRefusal
{
    /// <summary>Bigger than a recording can be.</summary>
    TooLarge,
    /// <summary>Not a recording at all (another kind of file, or empty).</summary>
    NotAReplay,
    /// <summary>A recording in a newer format than this build reads.</summary>
    NewerFormat,
    /// <summary>Cut short or changed since it was written: its checksum or its contents do not hold.</summary>
    Damaged,
    /// <summary>Made by another build of the game, whose simulation may differ.</summary>
    OtherBuild,
}

/// <summary>A recording that cannot be played, with a sentence saying why.</summary>
public sealed class ReplayRefusedException(ReplayRefusal reason, string message) : Exception(message)
{
    public ReplayRefusal Reason { get; } = reason;
}

/// <summary>
/// A recording's file: a versioned header (magic, format, the build that made it, the frame count), the game's record
/// of the run's start and of what the run claims to have reached (both opaque here), the frames compressed, and a
/// CRC-32 of everything before it. Reading checks each part in turn and refuses, with a reason, whatever does not hold.
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 1;
    /// <summary>Largest file read or written; a long run takes a few KB a minute.</summary>
    public const int MaxFileBytes = 4 << 20;
    /// <summary>Largest the frames may grow to once decompressed.</summary>
    public const int MaxFrameBytes = 32 << 20;
    public const int MaxBlockBytes = 64 * 1024;
    private static ReadOnlySpan<byte> Magic => "SDRP"u8;

    public required string Build { get; init; }
    /// <summary>The game's record of the state the run started from.</summary>
    public required byte[] Start { get; init; }
    /// <summary>The game's record of what the run claims to have reached.</summary>
    public required byte[] Summary { get; init; }
    /// <summary>The frames, as <see cref="InputRecorder.ToBytes"/> gave them.</summary>
    public required byte[] Frames { get; init; }
    public required int FrameCount { get; init; }

    public byte[] Encode()
    {
        if (Frames.Length > MaxFrameBytes || FrameCount > InputRecorder.MaxFrames)
            throw new ReplayRefusedException(ReplayRefusal.TooLarge, "the recording is too long to keep");
        var w = new PackedWriter(Frames.Length / 4 + Start.Length + Summary.Length + 256);
        w.Raw(Magic);
        w.Byte(FormatVersion);
        w.String(Build);
        w.Varint((ulong)FrameCount);
        w.Bytes(Start);
        w.Bytes(Summary);
        w.Varint((ulong)Frames.Length);
        var packed = ArrayPool<byte>.Shared.Rent(BrotliEncoder.GetMaxCompressedLength(Frames.Length));
        try
        {
            if (!BrotliEncoder.TryCompress(Frames, packed, out int written, quality: 9, window: 22))
                throw new InvalidOperationException("the frames could not be compressed");
            w.Bytes(packed.AsSpan(0, written));
        }
        finally { ArrayPool<byte>.Shared.Return(packed); }
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.Of(w.Written));
        w.Raw(crc);
        if (w.Length > MaxFileBytes) throw new ReplayRefusedException(ReplayRefusal.TooLarge, "the recording is too long to keep");
        return w.ToArray();
    }

    /// <summary>Reads a recording; with <paramref name="build"/>, one of another build is refused too.</summary>
    /// <exception cref="ReplayRefusedException">it cannot be played, and why</exception>
    public static ReplayFile Decode(ReadOnlySpan<byte> bytes, string? build = null)
    {
        if (bytes.Length > MaxFileBytes) throw Refuse(ReplayRefusal.TooLarge, $"it holds {bytes.Length} bytes, more than a recording can ({MaxFileBytes})");
        if (bytes.Length < Magic.Length + 1 || !bytes.StartsWith(Magic)) throw Refuse(ReplayRefusal.NotAReplay, "it is not a Spindrome recording");
        int version = bytes[Magic.Length];
        if (version > FormatVersion) throw Refuse(ReplayRefusal.NewerFormat, $"it is a recording of format {version}, newer than this game reads ({FormatVersion}); an update will read it");
        if (version < 1) throw Refuse(ReplayRefusal.Damaged, "its format number is broken");
        if (bytes.Length < Magic.Length + 1 + 4) throw Refuse(ReplayRefusal.Damaged, "it is cut short");
        var body = bytes[..^4];
        if (Crc32.Of(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]))
            throw Refuse(ReplayRefusal.Damaged, "it is damaged or cut short (its checksum does not match)");
        string fileBuild;
        int frameCount, rawLength;
        byte[] start, summary;
        ReadOnlySpan<byte> packed;
        try
        {
            var r = new PackedReader(body[(Magic.Length + 1)..]);
            fileBuild = r.String(256);
            frameCount = r.Count(InputRecorder.MaxFrames);
            start = r.Bytes(MaxBlockBytes).ToArray();
            summary = r.Bytes(MaxBlockBytes).ToArray();
            rawLength = r.Count(MaxFrameBytes);
            packed = body.Slice(Magic.Length + 1 + r.Position);
            var inner = new PackedReader(packed);
            int packedLength = inner.Count(MaxFileBytes);
            packed = packed.Slice(inner.Position);
            if (packed.Length != packedLength) throw new InvalidDataException("its frames are not the length it says");
        }
        catch (InvalidDataException e)
        {
            throw Refuse(ReplayRefusal.Damaged, $"its header is damaged ({e.Message})");
        }
        if (build != null && fileBuild != build)
            throw Refuse(ReplayRefusal.OtherBuild, $"it was recorded by build {fileBuild}, and this is build {build}: another build's runs may play out differently");
        var frames = new byte[rawLength];
        using (var decoder = new BrotliDecoder())
        {
            var status = decoder.Decompress(packed, frames, out int consumed, out int written);
            if (status != OperationStatus.Done || consumed != packed.Length || written != rawLength)
                throw Refuse(ReplayRefusal.Damaged, "its frames do not decompress to what its header says");
        }
        return new ReplayFile { Build = fileBuild, Start = start, Summary = summary, Frames = frames, FrameCount = frameCount };
    }

    /// <summary>The frames ready to play (checked through once).</summary>
    /// <exception cref="ReplayRefusedException">the frames are damaged</exception>
    public InputPlayback Playback()
    {
        try { return new InputPlayback(Frames, FrameCount); }
        catch (InvalidDataException e) { throw Refuse(ReplayRefusal.Damaged, $"its frames are damaged ({e.Message})"); }
    }

    private static ReplayRefusedException Refuse(ReplayRefusal reason, string why) => new(reason, "the recording cannot be played: " + why);
}
