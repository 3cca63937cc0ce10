using System.Runtime.InteropServices;
using System.Text;

namespace Clobbix.Platform;

/// <summary>
/// Reads a file whose path came from the person running the program (an option, a setting). Only a regular
/// file is opened: a device never ends and a named pipe blocks the opener until someone writes. The cap
/// counts the bytes as they arrive, so a file that grows while it is read is stopped too.
/// </summary>
public static partial class UserFile
{
    /// <summary>Null when <paramref name="path"/> names a regular file (a link to one counts); else what is wrong with it.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrEmpty(path)) return "no file named";
        if (Directory.Exists(path)) return $"{path} is a folder, not a file";
        if (!File.Exists(path)) return $"{path} does not exist";
        return KindProblem(path);
    }

    /// <summary>
    /// Null when nothing is at <paramref name="path"/> or it is a regular file (a link to one counts); else what
    /// is there instead. For the files the program writes itself: a named pipe blocks the writer until someone
    /// reads it, a device swallows what is written and a folder takes nothing.
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path)) return $"{path} is a folder, not a file";
        return File.Exists(path) ? KindProblem(path) : null;
    }

    private static string? KindProblem(string path) => FileType(path) switch
    {
        FileKind.Regular or FileKind.Unknown => null,
        FileKind.Pipe => $"{path} is a named pipe, not a regular file",
        FileKind.Device => $"{path} is a device, not a regular file",
        _ => $"{path} is not a regular file",
    };

    /// <summary>The whole file as bytes; throws IOException naming the problem when it is not a regular file or holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadBytes(string path, long maxBytes)
    {
        var problem = Problem(path);
        if (problem != null) throw new IOException(problem);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new IOException($"{path} holds more than {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The whole file as UTF-8 text (a leading byte-order mark dropped), with the checks and cap of <see cref="ReadBytes"/>.</summary>
    public static string ReadText(string path, long maxBytes)
    {
        var bytes = ReadBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private enum FileKind { Unknown, Regular, Directory, Pipe, Device, Other }

    // statx has one layout on every Linux architecture (stat does not): the file type sits in stx_mode at byte 28.
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int ModeOffset = 28;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);

    private static FileKind FileType(string path)
    {
        if (!OperatingSystem.IsLinux()) return FileKind.Unknown;
        Span<byte> buf = stackalloc byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buf) != 0) return FileKind.Unknown;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return FileKind.Unknown;
        }
        int mode = BitConverter.ToUInt16(buf[ModeOffset..]) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            _ => FileKind.Other,
        };
    }
}
