using Clobbix.Platform;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>
/// GPU copies of sprites: uploaded the first time one is drawn, again when its version changes, and
/// dropped after a while unused (sprites are plain objects with no destruction step to hook).
/// </summary>
internal sealed class SpriteTextures
{
    private const int EvictAfterFrames = 1800;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
        public bool Bad;
    }

    private readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _evict = new();

    public int Count => _entries.Count;

    /// <summary>The uploaded texture of a sprite drawn before (tests read it back).</summary>
    internal bool TryGetTexture(Sprite s, out Texture2D texture)
    {
        texture = default;
        if (!_entries.TryGetValue(s, out var e) || e.Bad) return false;
        texture = e.Texture;
        return true;
    }

    /// <summary>The texture id for a sprite, or 0 when its pixels are unusable.</summary>
    public uint Get(Sprite s, int frame)
    {
        if (!_entries.TryGetValue(s, out var e))
        {
            e = new Entry { Version = s.version };
            _entries[s] = e;
            Upload(s, e, replace: false);
        }
        else if (e.Version != s.version)
        {
            e.Version = s.version;
            Upload(s, e, replace: true);
        }
        e.LastUsed = frame;
        return e.Bad ? 0 : e.Texture.Id;
    }

    private static unsafe void Upload(Sprite s, Entry e, bool replace)
    {
        if (s.width <= 0 || s.height <= 0 || s.pixels == null || s.pixels.Length < s.width * s.height * 4)
        {
            if (!e.Bad) Log.Warn($"Sprite '{s.name}' has {s.pixels?.Length ?? 0} bytes for {s.width}x{s.height}; not drawn.");
            if (replace && !e.Bad) Raylib.UnloadTexture(e.Texture);
            e.Bad = true;
            return;
        }
        if (replace && !e.Bad && e.Texture.Width == s.width && e.Texture.Height == s.height)
        {
            fixed (byte* p = s.pixels) Raylib.UpdateTexture(e.Texture, p);
            Raylib.GenTextureMipmaps(ref e.Texture);
            return;
        }
        if (replace && !e.Bad) Raylib.UnloadTexture(e.Texture);
        fixed (byte* p = s.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Texture = Raylib.LoadTextureFromImage(img);
        }
        e.Bad = e.Texture.Id == 0;
        if (e.Bad) return;
        Raylib.GenTextureMipmaps(ref e.Texture);
        Raylib.SetTextureFilter(e.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
    }

    /// <summary>Frees sprites not drawn for a while; call now and then.</summary>
    public void Sweep(int frame)
    {
        _evict.Clear();
        foreach (var kv in _entries)
            if (frame - kv.Value.LastUsed > EvictAfterFrames) _evict.Add(kv.Key);
        for (int i = 0; i < _evict.Count; i++)
        {
            var e = _entries[_evict[i]];
            if (!e.Bad) Raylib.UnloadTexture(e.Texture);
            _entries.Remove(_evict[i]);
        }
    }

    public void Unload()
    {
        foreach (var e in _entries.Values)
            if (!e.Bad) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
