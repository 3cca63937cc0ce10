using System.Numerics;
using System.Text;
using Clobbix.Platform;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>
/// World texts drawn flat over the 3D view at their projected position, sized by distance so they
/// keep their world size, with a thin outline. The UTF-8 bytes are cached until the text changes.
/// </summary>
internal sealed unsafe class WorldTextDrawer
{
    private sealed class Cached
    {
        public string Source = "";
        public byte[] Utf8 = [0];
    }

    private readonly Dictionary<WorldText, Cached> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<WorldText> _dead = new();
    private long _frame;

    private Font _font;
    private bool _fontLoaded;

    // The font is made the first time a world text shows, or else on the second frame drawn: making its atlas
    // takes a good part of a frame on a software GL, and the first frame (most often without any world text)
    // need not wait for it, nor should the first text that floats up in play.
    private Font TheFont()
    {
        if (!_fontLoaded)
        {
            _font = FontLibrary.Get();
            _fontLoaded = true;
        }
        return _font;
    }

    public void Draw(World world, Camera cam)
    {
        if (++_frame == 2) TheFont();
        int mask = cam.cullingMask;
        float h = Raylib.GetScreenHeight(), w = Raylib.GetScreenWidth();
        float tan = MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2);
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not WorldText t || string.IsNullOrEmpty(t.text)) continue;
            if ((mask & (1 << (t.gameObject.layer & 31))) == 0) continue;
            var vp = cam.WorldToViewportPoint(t.transform.position);
            if (vp.Z < cam.nearClipPlane || vp.Z > cam.farClipPlane) continue;
            float px = t.size * MathF.Abs(t.transform.lossyScale.Y) * h / (2 * vp.Z * tan);
            if (px < 3) continue;
            var c = Text(t);
            var font = TheFont();
            var screen = new Vector2(vp.X * w, (1 - vp.Y) * h);
            fixed (byte* s = c.Utf8)
            {
                var size = Raylib.MeasureTextEx(font, (sbyte*)s, px, 0);
                var at = screen - size / 2;
                if (t.outline.a > 0)
                {
                    var oc = t.outline.ToRaylib();
                    float o = MathF.Max(1, px * 0.06f);
                    Raylib.DrawTextEx(font, (sbyte*)s, at + new Vector2(-o, -o), px, 0, oc);
                    Raylib.DrawTextEx(font, (sbyte*)s, at + new Vector2(o, -o), px, 0, oc);
                    Raylib.DrawTextEx(font, (sbyte*)s, at + new Vector2(-o, o), px, 0, oc);
                    Raylib.DrawTextEx(font, (sbyte*)s, at + new Vector2(o, o), px, 0, oc);
                }
                Raylib.DrawTextEx(font, (sbyte*)s, at, px, 0, t.color.ToRaylib());
            }
        }
        if (_frame % 300 == 0) Sweep();
    }

    private Cached Text(WorldText t)
    {
        if (!_cache.TryGetValue(t, out var c))
        {
            c = new Cached();
            _cache[t] = c;
        }
        // The reference check avoids comparing letters when the same string object comes back.
        if (!ReferenceEquals(c.Source, t.text))
        {
            // A fresh string with the same letters (set every frame) keeps the bytes it has.
            bool same = string.Equals(c.Source, t.text, StringComparison.Ordinal);
            c.Source = t.text;
            if (same) return c;
            // The extra byte stays zero and ends the string for Raylib: "é" takes 2 bytes, so its
            // array has 3.
            var bytes = new byte[Encoding.UTF8.GetByteCount(t.text) + 1];
            Encoding.UTF8.GetBytes(t.text, bytes);
            c.Utf8 = bytes;
        }
        return c;
    }

    /// <summary>
    /// The cache holds strong references, so without this sweep dead texts would stay in memory. It
    /// runs on every 300th Draw.
    /// </summary>
    private void Sweep()
    {
        _dead.Clear();
        foreach (var kv in _cache)
            if (!kv.Key.Alive()) _dead.Add(kv.Key);
        for (int i = 0; i < _dead.Count; i++) _cache.Remove(_dead[i]);
        _dead.Clear();
    }
}
