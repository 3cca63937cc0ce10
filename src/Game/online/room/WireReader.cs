using System.Buffers.Binary;

namespace Clobbix.Game;

/// <summary>
/// Reads a packet from the network front to back, little-endian. Every read checks the length first: past the
/// end it returns false and the reader stays failed, so a cut or garbage packet is refused, never thrown on.
/// </summary>
public ref struct WireReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    public bool Failed { get; private set; }
    public readonly int Remaining => _data.Length - _pos;
    public readonly bool AtEnd => _pos == _data.Length;

    private bool Take(int n, out ReadOnlySpan<byte> bytes)
    {
        if (Failed || _data.Length - _pos < n)
        {
            Failed = true;
            bytes = default;
            return false;
        }
        bytes = _data.Slice(_pos, n);
        _pos += n;
        return true;
    }

    public bool U8(out byte v)
    {
        v = Take(1, out var b) ? b[0] : (byte)0;
        return !Failed;
    }

    public bool I8(out sbyte v)
    {
        v = Take(1, out var b) ? (sbyte)b[0] : (sbyte)0;
        return !Failed;
    }

    public bool U16(out ushort v)
    {
        v = Take(2, out var b) ? BinaryPrimitives.ReadUInt16LittleEndian(b) : (ushort)0;
        return !Failed;
    }

    public bool U32(out uint v)
    {
        v = Take(4, out var b) ? BinaryPrimitives.ReadUInt32LittleEndian(b) : 0u;
        return !Failed;
    }

    public bool U64(out ulong v)
    {
        v = Take(8, out var b) ? BinaryPrimitives.ReadUInt64LittleEndian(b) : 0ul;
        return !Failed;
    }

    public bool U128(out UInt128 v)
    {
        v = Take(16, out var b) ? BinaryPrimitives.ReadUInt128LittleEndian(b) : UInt128.Zero;
        return !Failed;
    }

    /// <summary>A length-prefixed (u16) UTF-8 text of at most <paramref name="maxBytes"/> bytes.</summary>
    public bool Text(int maxBytes, out string v)
    {
        v = "";
        if (!U16(out var n)) return false;
        if (n > maxBytes || !Take(n, out var b)) { Failed = true; return false; }
        try { v = new System.Text.UTF8Encoding(false, true).GetString(b); }
        catch (System.Text.DecoderFallbackException) { Failed = true; return false; }
        return true;
    }
}

/// <summary>
/// Writes a packet into a caller's buffer, little-endian. Writing past the end sets <see cref="Overflowed"/>
/// and writes nothing more, so a caller checks once at the end.
/// </summary>
public ref struct WireWriter(Span<byte> buffer)
{
    private readonly Span<byte> _buf = buffer;

    public int Length { get; private set; }
    public bool Overflowed { get; private set; }

    public readonly ReadOnlySpan<byte> Written => _buf[..Length];

    private Span<byte> Room(int n)
    {
        if (Overflowed || _buf.Length - Length < n)
        {
            Overflowed = true;
            return default;
        }
        var s = _buf.Slice(Length, n);
        Length += n;
        return s;
    }

    public void U8(byte v)
    {
        var s = Room(1);
        if (!s.IsEmpty) s[0] = v;
    }

    public void I8(sbyte v) => U8((byte)v);

    public void U16(ushort v)
    {
        var s = Room(2);
        if (!s.IsEmpty) BinaryPrimitives.WriteUInt16LittleEndian(s, v);
    }

    public void U32(uint v)
    {
        var s = Room(4);
        if (!s.IsEmpty) BinaryPrimitives.WriteUInt32LittleEndian(s, v);
    }

    public void U64(ulong v)
    {
        var s = Room(8);
        if (!s.IsEmpty) BinaryPrimitives.WriteUInt64LittleEndian(s, v);
    }

    public void U128(UInt128 v)
    {
        var s = Room(16);
        if (!s.IsEmpty) BinaryPrimitives.WriteUInt128LittleEndian(s, v);
    }

    /// <summary>Overwrites one byte already written (a count known only at the end).</summary>
    public readonly void PatchU8(int at, byte v) => _buf[at] = v;

    public void Text(string v)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(v);
        if (n > ushort.MaxValue) { Overflowed = true; return; }
        U16((ushort)n);
        var s = Room(n);
        if (!s.IsEmpty) System.Text.Encoding.UTF8.GetBytes(v, s);
    }
}
