using System.Runtime.InteropServices;
using System.Text;

namespace Clobbix.Platform;

/// <summary>
/// How long a path the data folder's files may have. The operating system takes paths of a few thousand bytes,
/// but SQLite's file layer opens a database only when its full path (links resolved) leaves room for the
/// journal's suffix within 512 bytes: 504 bytes at most. A data folder whose store would pass that is told at
/// start, instead of taking writes "for later" that no later run can ever read back.
/// </summary>
public static partial class PathLimits
{
    /// <summary>The longest full path, in bytes, of a store file SQLite opens on this system.</summary>
    public const int StoreBytes = 504;

    /// <summary>The longest path, in bytes, the system takes (Linux 4095, macOS 1023); 0 where it is not a concern.</summary>
    public static int SystemBytes => OperatingSystem.IsLinux() ? 4095 : OperatingSystem.IsMacOS() ? 1023 : 0;

    /// <summary>Null when the store at <paramref name="storePath"/> can be opened as far as its path goes; else why not.</summary>
    public static string? StoreProblem(string storePath)
    {
        if (OperatingSystem.IsWindows()) return null; // SQLite's limit there is tens of thousands of characters
        string full = Real(Path.GetFullPath(storePath));
        int bytes = Encoding.UTF8.GetByteCount(full);
        if (bytes <= StoreBytes) return null;
        return $"the store's file there would have a path of {bytes:N0} bytes{(full != Path.GetFullPath(storePath) ? " (links resolved)" : "")}, and the store opens paths of at most {StoreBytes} bytes";
    }

    /// <summary>Null when every path below <paramref name="dir"/> ending in one of <paramref name="longestNames"/> fits the system's limit; else why not.</summary>
    public static string? FolderProblem(string dir, params string[] longestNames)
    {
        int limit = SystemBytes;
        if (limit == 0) return null;
        string full = Path.GetFullPath(dir);
        int dirBytes = Encoding.UTF8.GetByteCount(full);
        foreach (var name in longestNames)
        {
            int bytes = dirBytes + 1 + Encoding.UTF8.GetByteCount(name);
            if (bytes > limit)
                return $"its path is {dirBytes:N0} bytes long, so {name} in it would take {bytes:N0}, past the system's limit of {limit:N0} bytes";
        }
        return null;
    }

    // The folder's real path (links resolved), with the file's name after it; the path as given when the folder
    // is not there yet or cannot be resolved.
    private static string Real(string full)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return full;
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir)) return full;
        IntPtr p = IntPtr.Zero;
        try
        {
            p = RealPath(dir, IntPtr.Zero);
            if (p == IntPtr.Zero) return full;
            var real = Marshal.PtrToStringUTF8(p);
            return string.IsNullOrEmpty(real) ? full : Path.Combine(real, Path.GetFileName(full));
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return full;
        }
        finally
        {
            if (p != IntPtr.Zero) Free(p);
        }
    }

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr RealPath(string path, IntPtr resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(IntPtr p);
}
