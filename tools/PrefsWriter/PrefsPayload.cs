using System.Globalization;
using System.Text;

namespace Clobbix.Tools.PrefsWriter;

/// <summary>Self-checking values: the index, the length and a checksum of the body, so a torn value shows.</summary>
public static class PrefsPayload
{
    public const int Keys = 37;

    public static string KeyOf(long i) => "k" + (i % Keys).ToString(CultureInfo.InvariantCulture);

    public static string Make(long i)
    {
        // Lengths from a few bytes to past a database page, so some values span pages.
        int len = 1 + (int)(i * 7919 % 9000);
        var sb = new StringBuilder(len + 40);
        sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append(':').Append(len.ToString(CultureInfo.InvariantCulture)).Append(':');
        uint h = 2166136261;
        for (int n = 0; n < len; n++)
        {
            char c = (char)('a' + (int)((i + n * 31L) % 26));
            sb.Append(c);
            h = (h ^ c) * 16777619;
        }
        sb.Append(':').Append(h.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>The index of a whole value, or -1 when it is torn or malformed.</summary>
    public static long Check(string value)
    {
        var parts = value.Split(':');
        if (parts.Length != 4 || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long i)) return -1;
        return Make(i) == value ? i : -1;
    }
}
