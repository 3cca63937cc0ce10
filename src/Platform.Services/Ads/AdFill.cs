using System.Globalization;

namespace Clobbix.Platform.Services;

/// <summary>How often the house ad network has an ad to give: always, never, or a percentage of loads.</summary>
public readonly record struct AdFill(int Percent)
{
    public static readonly AdFill Always = new(100);
    public static readonly AdFill Never = new(0);

    /// <summary>"always", "never" or a percentage ("50", "50%"); anything else fills always, with a log line.</summary>
    public static AdFill Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Always;
        var t = text.Trim().ToLowerInvariant();
        if (t == "always") return Always;
        if (t == "never") return Never;
        if (t.EndsWith('%')) t = t[..^1];
        if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p is >= 0 and <= 100) return new AdFill(p);
        Log.Warn($"Ad fill setting '{text}' is not always, never or a percentage 0-100; filling always.");
        return Always;
    }
}
