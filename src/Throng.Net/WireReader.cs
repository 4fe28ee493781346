using System.Buffers.Binary;
using System.Text;

namespace Throng.Net;

/// <summary>Reads a received message; reading past its end or a bad value marks it failed instead of throwing.</summary>
internal ref struct WireReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> data = data;
    int position;

    public bool Failed { get; private set; }
    public readonly bool AtEnd => position == data.Length;
    public readonly int Remaining => data.Length - position;

    ReadOnlySpan<byte> Take(int count)
    {
        if (Failed || count < 0 || position + count > data.Length)
        {
            Failed = true;
            return default;
        }
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    public void Fail() => Failed = true;

    public int U8()
    {
        var s = Take(1);
        return Failed ? 0 : s[0];
    }

    public int U16()
    {
        var s = Take(2);
        return Failed ? 0 : BinaryPrimitives.ReadUInt16LittleEndian(s);
    }

    public ulong U64()
    {
        var s = Take(8);
        return Failed ? 0 : BinaryPrimitives.ReadUInt64LittleEndian(s);
    }

    /// <summary>Unsigned LEB128 of at most 5 bytes, as an int (values past int.MaxValue fail).</summary>
    public int Var()
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = U8();
            if (Failed) return 0;
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value > int.MaxValue) break;
                return (int)value;
            }
        }
        Failed = true;
        return 0;
    }

    public int SVar()
    {
        var v = (uint)Var();
        return (int)(v >> 1) ^ -(int)(v & 1);
    }

    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    /// <summary>A text written by <see cref="WireWriter.Text"/>; invalid UTF-8 becomes replacement characters.</summary>
    public string Text(int maxBytes)
    {
        var length = U8();
        if (length > maxBytes) Failed = true;
        var s = Take(length);
        return Failed ? "" : Encoding.UTF8.GetString(s);
    }
}
