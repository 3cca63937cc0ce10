using Raylib_cs;
using EngineRenderTexture = Clobbix.Platform.RenderTexture;

namespace Clobbix.Window;

/// <summary>
/// The Raylib render targets behind the engine's render textures. The 3D renderer fills them when a
/// camera has a target texture; the canvas renderer asks for them to draw a RawImage.
/// Raylib keeps render textures bottom-up: draw them with a negative source height.
/// </summary>
internal static class TextureRegistry
{
    private static readonly Dictionary<EngineRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>The texture a camera drew into, or false when none has drawn into it yet.</summary>
    public static bool TryGetRenderTexture(EngineRenderTexture texture, out RenderTexture2D target) =>
        _targets.TryGetValue(texture, out target);

    /// <summary>Like <see cref="TryGetRenderTexture"/>, for callers that only need the colour texture.</summary>
    public static Texture2D? GetRenderTexture(EngineRenderTexture texture) =>
        _targets.TryGetValue(texture, out var t) ? t.Texture : null;

    /// <summary>The target for a camera to draw into, made on first use (needs the window's GL context).</summary>
    internal static RenderTexture2D Acquire(EngineRenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var t)) return t;
        t = Raylib.LoadRenderTexture(Math.Max(1, texture.width), Math.Max(1, texture.height));
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _targets[texture] = t;
        return t;
    }

    /// <summary>Frees every target (at shutdown, while the window still exists).</summary>
    internal static void UnloadAll()
    {
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
    }
}
