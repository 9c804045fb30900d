using System.Buffers.Binary;
using System.Text;

namespace FlashCut.Engine;

/// <summary>A recording that cannot be read: not one of ours, from another format, or damaged.</summary>
public sealed class RecordingFormatException(string message) : Exception(message);

/// <summary>A growable little-endian byte buffer, reused from frame to frame.</summary>
public sealed class ByteWriter
{
    private byte[] _buffer = new byte[256];

    public int Length { get; private set; }
    /// <summary>
    /// A view of the current array, not a copy: use it up before the next write or Clear, which may
    /// overwrite those bytes or move on to a larger array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    /// <summary>
    /// Only the length is reset; the array stays at its grown size, so later records of similar
    /// length allocate nothing.
    /// </summary>
    public void Clear() => Length = 0;

    /// <summary>Overwrites one byte already written (a mask known only after what follows it).</summary>
    public void Patch(int at, byte b) => _buffer[at] = b;

    public void WriteByte(byte b)
    {
        Ensure(1);
        _buffer[Length++] = b;
    }

    /// <summary>An unsigned LEB128 number: seven bits a byte, low bits first.</summary>
    public void WriteVarint(ulong v)
    {
        // Ten bytes is the longest case: nine carry 63 bits and a tenth the last one. Reserving
        // them here spares the loop a check per byte.
        Ensure(10);
        while (v >= 0x80)
        {
            // The set top bit says that more bytes follow; the cast drops everything above the low
            // eight. 300 becomes 0xAC, 0x02.
            _buffer[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[Length++] = (byte)v;
    }

    /// <summary>A signed number, zig-zag coded so that small negatives stay short.</summary>
    public void WriteSignedVarint(long v) => WriteVarint((ulong)((v << 1) ^ (v >> 63)));

    public void WriteU16(ushort v)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(Length), v);
        Length += 2;
    }

    public void WriteU32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(Length), v);
        Length += 4;
    }

    public void WriteI64(long v)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(Length), v);
        Length += 8;
    }

    public void WriteF32(float v)
    {
        // The exact bit pattern is stored, so a replay gets back the very float that was recorded,
        // without rounding.
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(Length), v);
        Length += 4;
    }

    public void WriteF64(double v)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(_buffer.AsSpan(Length), v);
        Length += 8;
    }

    /// <summary>UTF-8 text after its byte length.</summary>
    public void WriteString(string s)
    {
        // Counts bytes, not characters, because the reader must slice the text out before decoding
        // it: "é" counts as 2.
        int n = Encoding.UTF8.GetByteCount(s);
        WriteVarint((ulong)n);
        Ensure(n);
        Encoding.UTF8.GetBytes(s, _buffer.AsSpan(Length));
        Length += n;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    private void Ensure(int more)
    {
        if (Length + more <= _buffer.Length) return;
        // Doubling keeps repeated small appends cheap; the second operand covers one large write.
        // With 10 bytes in a 256-byte array, 1000 more give 1010, not 512.
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + more));
    }
}

/// <summary>Reads what <see cref="ByteWriter"/> wrote; running past the end is a damaged recording.</summary>
public ref struct ByteReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;

    /// <summary>
    /// Part of a struct, so a reader passed by value advances only the copy's position.
    /// </summary>
    public int Position { get; private set; }
    public readonly bool AtEnd => Position >= _data.Length;
    public readonly ReadOnlySpan<byte> Rest => _data[Position..];

    public byte ReadByte()
    {
        Need(1);
        return _data[Position++];
    }

    public ulong ReadVarint()
    {
        ulong v = 0;
        // Shifts run from 0 to 63, ten bytes in all; if the tenth still has its top bit set, the
        // loop ends and the number is rejected.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = ReadByte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new RecordingFormatException("a number in the recording runs on too long");
    }

    public long ReadSignedVarint()
    {
        ulong v = ReadVarint();
        // The low bit holds the sign and the rest the magnitude: 4 gives 2, while 3 gives 1 ^ -1 =
        // -2.
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>A count or index, which must fit in an int.</summary>
    public int ReadCount()
    {
        ulong v = ReadVarint();
        // Tested before the cast, which could otherwise turn a large value into a negative count.
        if (v > int.MaxValue) throw new RecordingFormatException("a count in the recording is out of range");
        return (int)v;
    }

    public ushort ReadU16()
    {
        Need(2);
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(_data[Position..]);
        Position += 2;
        return v;
    }

    public uint ReadU32()
    {
        Need(4);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data[Position..]);
        Position += 4;
        return v;
    }

    public long ReadI64()
    {
        Need(8);
        long v = BinaryPrimitives.ReadInt64LittleEndian(_data[Position..]);
        Position += 8;
        return v;
    }

    public float ReadF32()
    {
        Need(4);
        float v = BinaryPrimitives.ReadSingleLittleEndian(_data[Position..]);
        Position += 4;
        return v;
    }

    public double ReadF64()
    {
        Need(8);
        double v = BinaryPrimitives.ReadDoubleLittleEndian(_data[Position..]);
        Position += 8;
        return v;
    }

    public string ReadString()
    {
        int n = ReadCount();
        Need(n);
        string s = Encoding.UTF8.GetString(_data.Slice(Position, n));
        Position += n;
        return s;
    }

    private readonly void Need(int n)
    {
        // Reading right up to the end is allowed. RecordingReader.Next gives the reader a single
        // record's bytes, so there this stops a read from straying into the following record.
        if (Position + n > _data.Length) throw new RecordingFormatException("a record of the recording ends early");
    }
}

/// <summary>
/// The checksums of a recording: CRC-32 (the reflected polynomial 0xEDB88320, as in zip and PNG)
/// over each record, and CRC-8 (polynomial 0x07) over a record's length, so that a damaged length
/// is told apart from a file that ends inside its last record.
/// </summary>
public static class RecordChecksum
{
    private static readonly uint[] s_table = MakeTable();

    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data) c = s_table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    public static byte Crc8(ReadOnlySpan<byte> data)
    {
        int c = 0;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 0x80) != 0 ? ((c << 1) ^ 0x07) & 0xFF : (c << 1) & 0xFF;
        }
        return (byte)c;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
