using Raylib_cs;
using EngineRenderTexture = Clobbix.Platform.RenderTexture;

namespace Clobbix.Window;

/// <summary>
/// The Raylib render targets behind the engine's render textures. The 3D renderer fills them when a
/// camera has a target texture; the canvas renderer asks for them to draw a RawImage.
/// Raylib keeps render textures bottom-up: draw them with a negative source height.
/// Targets that nobody drew into or asked for during a few seconds are freed (menus make a new
/// texture for each preview and icon).
/// </summary>
internal static class TextureRegistry
{
    private const long FramesKept = 300;

    private sealed class Entry
    {
        public RenderTexture2D Target;
        public long LastUsed;
    }

    private static readonly Dictionary<EngineRenderTexture, Entry> _targets = new(ReferenceEqualityComparer.Instance);
    private static readonly List<EngineRenderTexture> _stale = new();
    private static long _frame;

    public static int Count => _targets.Count;

    /// <summary>The texture a camera drew into, or false when none has drawn into it yet.</summary>
    public static bool TryGetRenderTexture(EngineRenderTexture texture, out RenderTexture2D target)
    {
        if (_targets.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            target = e.Target;
            return true;
        }
        target = default;
        return false;
    }

    /// <summary>Like <see cref="TryGetRenderTexture"/>, for callers that only need the colour texture.</summary>
    public static Texture2D? GetRenderTexture(EngineRenderTexture texture) =>
        TryGetRenderTexture(texture, out var t) ? t.Texture : null;

    /// <summary>The target for a camera to draw into, made on first use (needs the window's GL context).</summary>
    internal static RenderTexture2D Acquire(EngineRenderTexture texture)
    {
        if (!_targets.TryGetValue(texture, out var e))
        {
            var t = Raylib.LoadRenderTexture(Math.Max(1, texture.width), Math.Max(1, texture.height));
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            e = new Entry { Target = t };
            _targets[texture] = e;
        }
        e.LastUsed = _frame;
        return e.Target;
    }

    /// <summary>Once a frame, after drawing: frees targets unused for a while.</summary>
    internal static void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var kv in _targets)
            if (_frame - kv.Value.LastUsed > FramesKept) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            Raylib.UnloadRenderTexture(_targets[_stale[i]].Target);
            _targets.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    /// <summary>Frees every target (at shutdown, while the window still exists).</summary>
    internal static void UnloadAll()
    {
        foreach (var e in _targets.Values) Raylib.UnloadRenderTexture(e.Target);
        _targets.Clear();
        _frame = 0;
    }
}
