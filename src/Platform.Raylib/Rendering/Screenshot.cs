using Clobbix.Platform;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>Saves what has been drawn this frame as a PNG at a given path.</summary>
internal static class Screenshot
{
    /// <summary>Call after drawing and before the frame is shown.</summary>
    public static bool Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A named pipe there would hold the game until someone read it, a device would swallow the picture.
            if (UserFile.NotRegular(full) is string kind) throw new IOException(kind);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool saved = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (saved) Log.Info($"Screenshot saved to {full}");
            else Log.Error($"Could not write the screenshot {full}.");
            return saved;
        }
        catch (Exception ex)
        {
            Log.Error($"Could not write the screenshot {path}: {ex.Message}");
            return false;
        }
    }
}
