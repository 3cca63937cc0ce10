using System.Buffers.Binary;

namespace Clobbix.Platform;

/// <summary>
/// Looks at a store's write-ahead journal before SQLite does: SQLite reads a journal only up to its first
/// damaged frame and then throws the rest away, so a damaged journal would silently cost every change after it.
/// </summary>
internal static class WalFile
{
    private const int HeaderBytes = 32, FrameHeaderBytes = 24;

    /// <summary>
    /// Why the journal at <paramref name="walPath"/> is damaged, or null when it is sound. A journal cut short
    /// by a killed process (its last frames missing or half written) is sound: nothing committed is lost there.
    /// Damage is a bad header, or a frame that fails its checksum while frames written after it are still there.
    /// </summary>
    public static string? Damage(string walPath)
    {
        try
        {
            if (!File.Exists(walPath)) return null;
            using var fs = new FileStream(walPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16, FileOptions.SequentialScan);
            return Damage(fs);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; } // SQLite will say
    }

    // Frame by frame, never the whole file at once: a journal may be larger than memory should hold (one of
    // over 2 GB could not be read at all, and SQLite then threw it away unseen).
    private static string? Damage(FileStream fs)
    {
        long length = fs.Length;
        if (length == 0) return null;
        if (length < HeaderBytes) return $"{length} bytes, shorter than its header";
        var header = new byte[HeaderBytes];
        fs.ReadExactly(header);
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic is not (0x377f0682 or 0x377f0683)) return "its header is not that of a journal";
        bool bigEndian = magic == 0x377f0683;
        if (BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)) != 3007000) return "its header names an unknown version";
        uint pageSize = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(8));
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return "its header names an impossible page size";
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(16)), salt2 = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(20));
        uint s0 = 0, s1 = 0;
        Checksum(header.AsSpan(0, 24), bigEndian, ref s0, ref s1);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28)))
            return "its header fails its checksum";

        int frameBytes = FrameHeaderBytes + (int)pageSize;
        long frames = (length - HeaderBytes) / frameBytes;
        var frame = new byte[frameBytes];
        long broken = -1;
        for (long i = 0; i < frames; i++)
        {
            fs.ReadExactly(frame);
            if (!SameSalt(frame, salt1, salt2))
            {
                broken = i;
                break;
            }
            Checksum(frame.AsSpan(0, 8), bigEndian, ref s0, ref s1);
            Checksum(frame.AsSpan(FrameHeaderBytes), bigEndian, ref s0, ref s1);
            if (s0 != BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(16)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(20)))
            {
                broken = i;
                break;
            }
        }
        if (broken < 0) return null;
        // Frames of this journal are written in order: one of them after the broken frame means the broken one
        // was damaged after it was written. Frames with other salts are left from before the journal restarted.
        var head = new byte[FrameHeaderBytes];
        for (long j = broken + 1; j < frames; j++)
        {
            fs.Position = HeaderBytes + j * frameBytes;
            fs.ReadExactly(head);
            if (SameSalt(head, salt1, salt2))
                return $"frame {broken + 1} of {frames} is damaged and later frames would be thrown away with it";
        }
        return null;
    }

    private static bool SameSalt(ReadOnlySpan<byte> frame, uint salt1, uint salt2) =>
        BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) == salt2;

    private static void Checksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s0, ref uint s1)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            unchecked
            {
                s0 += x0 + s1;
                s1 += x1 + s0;
            }
        }
    }
}
