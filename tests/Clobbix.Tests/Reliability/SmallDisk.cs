using System.Diagnostics;

namespace Clobbix.Tests.Reliability;

/// <summary>
/// A real file system of its own, small enough to fill and able to turn read-only: a tmpfs mounted for the
/// test. The tests run as root, whom file modes do not stop; a mount does. Needs the right to mount (root).
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "clobbix-disk-" + Guid.NewGuid().ToString("N"));
    private string Filler => System.IO.Path.Combine(Path, "filler");

    public SmallDisk(int kilobytes)
    {
        Directory.CreateDirectory(Path);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path);
    }

    /// <summary>Writes a file until the disk says it is full.</summary>
    public void Fill()
    {
        using var fs = new FileStream(Filler, FileMode.Append, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                fs.Write(block);
                fs.Flush();
            }
        }
        catch (IOException) { } // no space left on device
    }

    public void Unfill() => File.Delete(Filler);

    public void ReadOnly(bool readOnly) => Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Path);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Run("umount", "-l", Path); } catch (InvalidOperationException) { }
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed (the tests need to mount a small disk, as root): {err}");
    }
}
