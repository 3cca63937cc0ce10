using Raylib_cs;

namespace Clobbix.Window;

/// <summary>Reads image files into plain RGBA bytes (no window needed); used to check screenshots.</summary>
internal static unsafe class ImageFiles
{
    /// <summary>Width, height and RGBA rows from the top; (0, 0, empty) when the file cannot be read.</summary>
    public static (int width, int height, byte[] rgba) LoadRgba(string path)
    {
        if (!File.Exists(path)) return (0, 0, []);
        var img = Raylib.LoadImage(path);
        if (img.Width <= 0 || img.Height <= 0 || img.Data == null) return (0, 0, []);
        return Take(img);
    }

    /// <summary>The pixels of a texture on the GPU, rows from the top (render textures are flipped back).</summary>
    public static (int width, int height, byte[] rgba) FromTexture(Texture2D texture, bool renderTarget)
    {
        var img = Raylib.LoadImageFromTexture(texture);
        if (img.Width <= 0 || img.Height <= 0 || img.Data == null) return (0, 0, []);
        if (renderTarget) Raylib.ImageFlipVertical(ref img);
        return Take(img);
    }

    private static (int, int, byte[]) Take(Image img)
    {
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        int w = img.Width, h = img.Height;
        Raylib.UnloadImage(img);
        return (w, h, bytes);
    }
}
