using System.Buffers.Binary;
using System.Text;

namespace Throng.Net;

/// <summary>Writes a message into a preallocated buffer; running out of room marks it failed instead of throwing.</summary>
internal ref struct WireWriter(Span<byte> buffer)
{
    readonly Span<byte> buffer = buffer;

    public int Length { get; private set; }
    public bool Failed { get; private set; }

    Span<byte> Take(int count)
    {
        if (Failed || Length + count > buffer.Length)
        {
            Failed = true;
            return default;
        }
        var span = buffer.Slice(Length, count);
        Length += count;
        return span;
    }

    public void U8(int value)
    {
        var s = Take(1);
        if (!Failed) s[0] = (byte)value;
    }

    public void U16(int value)
    {
        var s = Take(2);
        if (!Failed) BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)value);
    }

    public void U64(ulong value)
    {
        var s = Take(8);
        if (!Failed) BinaryPrimitives.WriteUInt64LittleEndian(s, value);
    }

    /// <summary>Unsigned LEB128: frames below 16,384 take two bytes.</summary>
    public void Var(uint value)
    {
        while (value >= 0x80)
        {
            U8((int)(value | 0x80));
            value >>= 7;
        }
        U8((int)value);
    }

    /// <summary>A signed difference, zigzagged so small ones either way take one byte.</summary>
    public void SVar(int value) => Var((uint)((value << 1) ^ (value >> 31)));

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        var s = Take(bytes.Length);
        if (!Failed) bytes.CopyTo(s);
    }

    /// <summary>A short text: one length byte, then UTF-8, cut to <paramref name="maxBytes"/> on a character boundary.</summary>
    public void Text(string text, int maxBytes)
    {
        var room = Math.Min(Math.Min(maxBytes, 255), buffer.Length - Length - 1);
        if (Failed || room < 0)
        {
            Failed = true;
            return;
        }
        var used = 0;
        try
        {
            if (room > 0 && text.Length > 0)
                Encoding.UTF8.GetEncoder().Convert(text.AsSpan(), buffer.Slice(Length + 1, room), true, out _, out used, out _);
        }
        catch (ArgumentException)
        {
            // Not even the first character fits: the text goes empty.
        }
        buffer[Length] = (byte)used;
        Length += 1 + used;
    }
}
