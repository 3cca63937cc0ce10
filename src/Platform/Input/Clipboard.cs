namespace Clobbix.Platform;

/// <summary>The system clipboard, as far as the host gives it (headless there is none).</summary>
public static class Clipboard
{
    /// <summary>The host's way to read the clipboard's text; null means "cannot".</summary>
    public static Func<string?>? Reader { get; set; }

    /// <summary>The clipboard's text, or null when there is none or it cannot be read.</summary>
    public static string? GetText()
    {
        var read = Reader;
        if (read == null) return null;
        try { return read(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warn($"The clipboard could not be read: {ex.Message}");
            return null;
        }
    }
}
