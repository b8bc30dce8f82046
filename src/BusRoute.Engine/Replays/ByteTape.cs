using System.Buffers.Binary;
using System.Text;

namespace BusRoute.Engine.Replays;

/// <summary>A growing buffer of bytes with the few encodings a replay uses: whole numbers as
/// variable-length integers, floats and doubles as their bits, strings as UTF-8 with a length.</summary>
public sealed class TapeWriter
{
    private byte[] _bytes;

    public TapeWriter(int capacity = 4096) => _bytes = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Byte(int b)
    {
        Room(1);
        _bytes[Length++] = (byte)b;
    }

    /// <summary>An unsigned number in 7-bit groups, low group first: small numbers take one byte.</summary>
    public void VarUInt(ulong v)
    {
        Room(10);
        while (v >= 0x80)
        {
            _bytes[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _bytes[Length++] = (byte)v;
    }

    /// <summary>A signed number, zig-zagged so that small negative numbers stay short too.</summary>
    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void Float(float f)
    {
        Room(4);
        BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(Length), f);
        Length += 4;
    }

    public void Double(double d)
    {
        Room(8);
        BinaryPrimitives.WriteDoubleLittleEndian(_bytes.AsSpan(Length), d);
        Length += 8;
    }

    public void Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        VarUInt((ulong)n);
        Room(n);
        Length += Encoding.UTF8.GetBytes(s, _bytes.AsSpan(Length));
    }

    public void Bytes(ReadOnlySpan<byte> data)
    {
        VarUInt((ulong)data.Length);
        Room(data.Length);
        data.CopyTo(_bytes.AsSpan(Length));
        Length += data.Length;
    }

    public void Raw(ReadOnlySpan<byte> data)
    {
        Room(data.Length);
        data.CopyTo(_bytes.AsSpan(Length));
        Length += data.Length;
    }

    private void Room(int n)
    {
        if (Length + n <= _bytes.Length) return;
        Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + n));
    }
}

/// <summary>Reads what a <see cref="TapeWriter"/> wrote; running off the end throws a
/// <see cref="ReplayFormatException"/> that says the file is cut short.</summary>
public ref struct TapeReader
{
    private readonly ReadOnlySpan<byte> _bytes;

    public TapeReader(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
        Position = 0;
    }

    public int Position { get; private set; }

    public readonly bool AtEnd => Position >= _bytes.Length;

    public int Byte()
    {
        Need(1);
        return _bytes[Position++];
    }

    public ulong VarUInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            int b = Byte();
            v |= (ulong)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new ReplayFormatException("a number in it runs on past its end");
    }

    public long VarInt()
    {
        ulong z = VarUInt();
        return (long)(z >> 1) ^ -(long)(z & 1);
    }

    /// <summary>A count that must fit in what is left of the data (each item at least one byte).</summary>
    public int Count(string what)
    {
        ulong n = VarUInt();
        if (n > (ulong)(_bytes.Length - Position)) throw new ReplayFormatException($"its {what} count ({n}) is larger than what follows");
        return (int)n;
    }

    public float Float()
    {
        Need(4);
        float f = BinaryPrimitives.ReadSingleLittleEndian(_bytes[Position..]);
        Position += 4;
        return f;
    }

    public double Double()
    {
        Need(8);
        double d = BinaryPrimitives.ReadDoubleLittleEndian(_bytes[Position..]);
        Position += 8;
        return d;
    }

    public string Text()
    {
        int n = Count("text length");
        var s = Encoding.UTF8.GetString(_bytes.Slice(Position, n));
        Position += n;
        return s;
    }

    public ReadOnlySpan<byte> Bytes()
    {
        int n = Count("section length");
        var span = _bytes.Slice(Position, n);
        Position += n;
        return span;
    }

    private readonly void Need(int n)
    {
        if (Position + n > _bytes.Length) throw new ReplayFormatException("it ends in the middle of its data");
    }
}

/// <summary>A replay file that cannot be read, with the reason in words for the player.</summary>
public sealed class ReplayFormatException(string reason) : Exception(reason);
