namespace Clobbix.Platform;

/// <summary>Which names a bundle and its assets may carry.</summary>
public static class BundleNames
{
    public const int MaxLength = 200;

    /// <summary>
    /// An asset name is a relative name: segments split by "/", none empty, "." or ".."; no backslash, colon
    /// or control character; not absolute. Assets are never written out, but such names are refused anyway:
    /// a bundle holding one was not made by our tools.
    /// </summary>
    public static bool IsSafeAssetName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength) return false;
        foreach (char c in name)
        {
            if (c < 32 || c == 127 || c == '\\' || c == ':') return false;
        }
        if (name[0] == '/' || name[^1] == '/') return false;
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        return true;
    }

    /// <summary>
    /// A bundle name becomes a folder of the cache, so it is one plain segment: letters, digits, ".", "-" and "_",
    /// not starting with a dot.
    /// </summary>
    public static bool IsSafeBundleName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '.') return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '-' || c == '_')) return false;
        }
        return true;
    }
}
