/*
 * Packs values into a growing byte array and reads them back from a span. The writer's methods all
 * reserve their room through its Take, and the reader's all advance through its own Take, which is
 * where running past the end is caught. The bytes carry no type tags or field names, so a reader
 * must make the matching calls in the order they were written.
 */
using System.Buffers.Binary;
using System.Text;

namespace Spindrome.Engine;

/// <summary>Writes the compact binary of recordings: variable-length integers (small ones take a byte), zig-zag for
/// signed ones, raw floats and doubles, length-prefixed strings and blocks. Grows its own buffer, doubling.</summary>
public sealed class PackedWriter(int capacity = 256)
{
    private byte[] _buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }
    /// <summary>
    /// A view of the live buffer, not a copy: a later write may move to a new array, and writes
    /// after Clear overwrite the same bytes.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);
    public byte[] ToArray() => Written.ToArray();
    public void Clear() => Length = 0;

    private Span<byte> Take(int n)
    {
        if (Length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(Length + n, _buffer.Length * 2));
        var span = _buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }

    public void Byte(byte b) => Take(1)[0] = b;

    public void Varint(ulong v)
    {
        // Low seven bits go first, with the top bit set while more follow: 300 becomes AC 02.
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    public void Varint(long v)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(v);
        Varint((ulong)v);
    }

    /// <summary>
    /// Folds the sign into the lowest bit so small negatives stay short: -3 becomes 5, 3 becomes 6.
    /// </summary>
    public void Zigzag(long v) => Varint((ulong)((v << 1) ^ (v >> 63)));
    public void Float(float f) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), BitConverter.SingleToInt32Bits(f));
    public void Double(double d) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), BitConverter.DoubleToInt64Bits(d));
    public void Bytes(ReadOnlySpan<byte> b) { Varint((ulong)b.Length); b.CopyTo(Take(b.Length)); }
    public void Raw(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));
    public void String(string s) => Bytes(Encoding.UTF8.GetBytes(s));
}

/// <summary>Reads what <see cref="PackedWriter"/> wrote. Anything that runs past the end, overflows or is out of its
/// stated bounds throws <see cref="InvalidDataException"/>: a damaged or forged recording never reads as garbage.</summary>
public ref struct PackedReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;

    public int Position { get; private set; }
    public readonly bool AtEnd => Position == _data.Length;
    public readonly int Left => _data.Length - Position;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Comparing with what is left, rather than adding n to Position, cannot overflow for a
        // huge n.
        if (n < 0 || n > _data.Length - Position) throw new InvalidDataException("the data ends too soon");
        var span = _data.Slice(Position, n);
        Position += n;
        return span;
    }

    public byte Byte() => Take(1)[0];

    public ulong Varint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                // The tenth byte has room for bit 63 only; anything above 1 would lose bits in the
                // shift, so it is refused.
                if (shift == 63 && b > 1) break;
                return v;
            }
        }
        throw new InvalidDataException("a number runs on too long");
    }

    /// <summary>A whole number that must lie in [0, max].</summary>
    public int Count(int max)
    {
        ulong v = Varint();
        // Compared as ulong before the cast, so a value beyond int cannot wrap into range.
        if (v > (ulong)max) throw new InvalidDataException($"{v} is more than the {max} allowed here");
        return (int)v;
    }

    public long Zigzag()
    {
        ulong v = Varint();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    public float Float() => BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(Take(4)));
    public double Double() => BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(Take(8)));
    /// <summary>
    /// The result is a slice of the input, not a copy.
    /// </summary>
    public ReadOnlySpan<byte> Bytes(int max) => Take(Count(max));
    public ReadOnlySpan<byte> Raw(int n) => Take(n);

    public string String(int maxBytes)
    {
        // The strict decoder throws on malformed bytes instead of substituting replacement
        // characters; the limit counts bytes, not characters.
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Bytes(maxBytes)); }
        catch (DecoderFallbackException) { throw new InvalidDataException("a text is not UTF-8"); }
    }
}
