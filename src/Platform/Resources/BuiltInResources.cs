using System.Reflection;

namespace Clobbix.Platform;

/// <summary>
/// Built-in assets shipped inside the program, by path without extension ("level", "AESConfig").
/// Assemblies that carry resources register themselves at start.
/// </summary>
public static class BuiltInResources
{
    private static readonly List<Assembly> _assemblies = new();

    public static void Register(Assembly assembly)
    {
        lock (_assemblies) if (!_assemblies.Contains(assembly)) _assemblies.Add(assembly);
    }

    /// <summary>The bytes of a resource, or null when there is none. The path may omit the extension.</summary>
    public static byte[]? LoadBytes(string path)
    {
        lock (_assemblies)
        {
            foreach (var a in _assemblies)
            {
                foreach (var n in a.GetManifestResourceNames())
                {
                    if (n == path || (n.StartsWith(path, StringComparison.Ordinal) && n.Length > path.Length && n[path.Length] == '.' && n.IndexOf('.', path.Length + 1) < 0))
                    {
                        using var s = a.GetManifestResourceStream(n);
                        if (s == null) continue;
                        using var ms = new MemoryStream();
                        s.CopyTo(ms);
                        return ms.ToArray();
                    }
                }
            }
        }
        return null;
    }

    /// <summary>The UTF-8 text of a resource, or null.</summary>
    public static string? LoadText(string path)
    {
        var b = LoadBytes(path);
        if (b == null) return null;
        var span = b.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}
