using System.Numerics;
using Clobbix.Platform;
using Raylib_cs;
using EColor = Clobbix.Platform.Color;
using EImage = Clobbix.Platform.Image;
using RColor = Raylib_cs.Color;

namespace Clobbix.Window;

/// <summary>
/// Draws the world's canvases over the 3D view, in sorting order, each element in sibling order
/// (later on top). Called by the window host after the 3D pass, inside BeginDrawing.
/// </summary>
internal sealed class CanvasRenderer
{
    private readonly UIPainter _p = new();
    private readonly UIFonts _fonts = new();
    private readonly OutlinedFonts _outlines = new();
    private readonly SpriteTextures _sprites = new();
    private readonly Dictionary<Text, TextLayout> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> _staleTexts = new();
    private int _frame;

    /// <summary>Elements drawn last frame (for tests and benchmarks).</summary>
    public int LastDrawnGraphics { get; private set; }
    /// <summary>Draw calls the canvases cost last frame: one per change of texture or clip.</summary>
    public int LastDrawCalls => _p.DrawCalls;
    /// <summary>Vertices the canvases sent last frame.</summary>
    public int LastVertices => _p.Vertices;
    /// <summary>Rounded shapes by distance (the default) or as rings of triangles (tests compare the two).</summary>
    internal bool ShapesByDistance
    {
        get => _p.ShapesByDistance;
        set => _p.ShapesByDistance = value;
    }
    /// <summary>Outlined text from glyphs with their outline made once (the default), or as eight offset copies under the face (tests compare the two).</summary>
    internal bool OutlinesMadeOnce { get; set; } = true;
    /// <summary>Time spent building last frame's geometry, before the batch went to the GPU (benchmarks).</summary>
    public double LastBuildMs { get; private set; }

    public void Draw(World world)
    {
        _frame++;
        var ui = world.UI;
        ui.UpdateLayoutForDrawing();
        // Widgets that place things beside a text (a text field's caret) measure with the font drawn here.
        TextMetrics.Source ??= _fonts.Metrics;
        LastDrawnGraphics = 0;
        if (ui.NodeCount == 0) { _p.ClearCounts(); return; }
        _p.Begin();
        _outlines.BeginFrame();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var spans = ui.Spans;
        for (int s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            float k = span.canvas.scaleFactor;
            var toScreen = new Matrix3x2(k, 0, 0, -k, Screen.width / 2f, Screen.height / 2f);
            int end = span.first + span.count;
            for (int i = span.first; i < end; i++)
            {
                ref var n = ref ui.Node(i);
                if (n.alpha <= 0.002f) continue;
                if (!Clip(ref n, toScreen)) continue;
                var comps = n.go.ComponentList;
                bool transformSet = false;
                for (int c = 0; c < comps.Count; c++)
                {
                    if (comps[c] is not Graphic g || !g.enabled || g.IsDestroyed) continue;
                    if (!transformSet)
                    {
                        _p.SetTransform(n.toCanvas * toScreen);
                        transformSet = true;
                    }
                    LastDrawnGraphics++;
                    try
                    {
                        switch (g)
                        {
                            case EImage img: DrawImage(img, n.min, n.size, n.alpha); break;
                            case RawImage raw: DrawRaw(raw, n.min, n.size, n.alpha); break;
                            case Text text: DrawText(text, n.min, n.size, n.alpha); break;
                        }
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        Log.Error($"Drawing {g.GetType().Name} on '{n.go.name}' failed: {ex.Message}");
                        g.enabled = false; // once, not every frame
                    }
                }
            }
        }
        if (_scissor) { Raylib.EndScissorMode(); _scissor = false; }
        int ring = ui.FocusRingNode();
        if (ring >= 0) DrawFocusRing(ui, ring);
        LastBuildMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        _p.End();
        if (_frame % 600 == 0) Sweep();
    }

    private static readonly RColor RingLight = new(255, 226, 77, 255), RingDark = new(24, 20, 48, 230);

    /// <summary>The keyboard and gamepad focus: a bright, gently pulsing frame just outside the focused button.</summary>
    private void DrawFocusRing(UISystem ui, int node)
    {
        ref var n = ref ui.Node(node);
        var span = ui.Spans[n.canvas];
        float k = span.canvas.scaleFactor;
        var toScreen = new Matrix3x2(k, 0, 0, -k, Screen.width / 2f, Screen.height / 2f);
        _p.SetTransform(n.toCanvas * toScreen);
        // The ring breathes outwards a little so the eye finds it; its colours stay solid on any background.
        // The phase is taken in double and wrapped before it becomes a float: a window open for days has more seconds than a float steps smoothly through.
        float pad = 10f + 3f * MathF.Sin((float)(Raylib.GetTime() * 5.0 % (2 * Math.PI)));
        var min = n.min - new Vector2(pad);
        var size = n.size + new Vector2(2 * pad);
        float radius = MathF.Min(36f, MathF.Min(size.X, size.Y) * 0.3f);
        _p.OutlineRounded(min - new Vector2(4), size + new Vector2(8), radius + 4, 4f, RingDark);
        _p.OutlineRounded(min, size, radius, 8f, RingLight);
        _p.OutlineRounded(min + new Vector2(8), size - new Vector2(16), MathF.Max(0, radius - 8), 3f, RingDark);
    }

    private bool _scissor;
    private int _sx, _sy, _sw, _sh;

    /// <summary>Sets the scissor for a node cut by a mask (the batch is flushed only when it changes);
    /// false when the clip leaves nothing of it to draw.</summary>
    private bool Clip(ref UINode n, in Matrix3x2 toScreen)
    {
        if (!n.clipped)
        {
            if (_scissor) { _p.ClipChanged(); Raylib.EndScissorMode(); _scissor = false; }
            return true;
        }
        var a = Vector2.Transform(n.clipMin, toScreen);
        var b = Vector2.Transform(n.clipMax, toScreen);
        int x = (int)MathF.Floor(MathF.Min(a.X, b.X)), y = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        int w = (int)MathF.Ceiling(MathF.Max(a.X, b.X)) - x, h = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y)) - y;
        if (w <= 0 || h <= 0) return false;
        if (_scissor && x == _sx && y == _sy && w == _sw && h == _sh) return true;
        _p.ClipChanged();
        Raylib.BeginScissorMode(x, y, w, h); // flushes what was batched under the old clip
        _scissor = true;
        _sx = x; _sy = y; _sw = w; _sh = h;
        return true;
    }

    private void Sweep()
    {
        // Sprites go after more than 1800 idle frames. With a sweep every 600, one last drawn on
        // frame 600 survives the check at 2400 and is dropped at 3000.
        _sprites.Sweep(_frame);
        _staleTexts.Clear();
        // Destroyed texts are gathered first and removed afterwards, so the dictionary does not
        // change while it is enumerated.
        foreach (var t in _texts.Keys)
            if (t.IsDestroyed) _staleTexts.Add(t);
        for (int i = 0; i < _staleTexts.Count; i++) _texts.Remove(_staleTexts[i]);
    }

    public void Unload()
    {
        _p.Unload();
        _outlines.Unload();
        _fonts.Unload();
        _sprites.Unload();
        _texts.Clear();
    }

    // ---------------- colours ----------------

    private static RColor ToRl(EColor c, float alpha) => new(
        (byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.a * alpha, 0, 1) * 255 + 0.5f));

    /// <summary>The graphic's colour, dimmed when it is the face of a button that cannot be pressed.</summary>
    private static EColor Tinted(Graphic g)
    {
        var c = g.color;
        // Only a Button on the same object counts; a label on a child object keeps its own colour.
        if (g.gameObject.GetComponent<Button>() is { interactable: false } b) c *= b.disabledTint;
        return c;
    }

    // ---------------- images ----------------

    private void DrawImage(EImage img, Vector2 min, Vector2 size, float alpha)
    {
        var color = ToRl(Tinted(img), alpha);
        // A shadow needs an offset: a blur alone, with a zero offset, draws nothing.
        bool hasShadow = img.shadowOffset != Vector2.Zero && img.shadowColor.a > 0;
        if (img.sprite == null) DrawPlain(img, min, size, color, alpha, hasShadow);
        else DrawSprite(img, img.sprite, min, size, color, alpha, hasShadow);
    }

    /// <summary>
    /// An explicit blur wins. Otherwise a nearly opaque shadow gets an edge of two half pixels, and
    /// a fainter one softens with distance: offset (3, -4) has length 5 and gives 2 + 7.5 = 9.5.
    /// </summary>
    private float ShadowBlur(EImage img) =>
        img.shadowBlur > 0 ? img.shadowBlur
        : img.shadowColor.a >= 0.95f ? 2 * _p.HalfPixel
        : 2f + img.shadowOffset.Length() * 1.5f;

    private void DrawPlain(EImage img, Vector2 min, Vector2 size, RColor color, float alpha, bool hasShadow)
    {
        float r = img.cornerRadius;
        if (img.type == ImageType.Filled)
        {
            if (img.fillAmount <= 0) return;
            if (img.fillMethod == FillMethod.Radial360)
            {
                // A radial fill returns here, so it gets neither shadow nor outline.
                if (color.A > 0) RadialFill(img, min, size, r, color, 0);
                return;
            }
            // Bars keep their rounded ends as they shrink, like a casual game's progress bars.
            FillRect(img, ref min, ref size);
        }
        if (hasShadow) _p.ShadowRounded(min + img.shadowOffset, size, r, ShadowBlur(img), ToRl(img.shadowColor, alpha));
        bool outlined = img.outlineWidth > 0 && img.outlineColor.a > 0;
        // The combined call is used only for an opaque face with some interior left inside the
        // outline. A 10x8 box with a 4-wide outline fails (8 is not below 8) and takes the
        // separate fill and outline below.
        if (outlined && color.A == 255 && img.outlineWidth * 2 < MathF.Min(size.X, size.Y))
        {
            _p.FillOutlined(min, size, r, color, img.outlineWidth, ToRl(img.outlineColor, alpha));
            return;
        }
        if (color.A > 0) _p.FillRounded(min, size, r, color);
        if (outlined) _p.OutlineRounded(min, size, r, img.outlineWidth, ToRl(img.outlineColor, alpha));
    }

    /// <summary>Cuts a rectangle to a horizontal or vertical fill from its origin side.</summary>
    private static void FillRect(EImage img, ref Vector2 min, ref Vector2 size)
    {
        // Origin 1 anchors the right or top side, other values the left or bottom. With min.X 10,
        // width 200, fill 0.25 and origin 1, the width becomes 50 and min.X becomes 160.
        float f = Math.Clamp(img.fillAmount, 0, 1);
        if (img.fillMethod == FillMethod.Horizontal)
        {
            float w = size.X * f;
            if (img.fillOrigin == 1) min.X += size.X - w;
            size.X = w;
        }
        else
        {
            float h = size.Y * f;
            if (img.fillOrigin == 1) min.Y += size.Y - h;
            size.Y = h;
        }
    }

    private void DrawSprite(EImage img, Sprite sprite, Vector2 min, Vector2 size, RColor color, float alpha, bool hasShadow)
    {
        // Uploads the sprite if it is new or its version changed, and marks it as used this frame,
        // which keeps it from being swept. Zero means its pixels are unusable.
        uint tex = _sprites.Get(sprite, _frame);
        if (tex == 0) return;
        if (img.preserveAspect && sprite.height > 0 && size.Y > 0)
        {
            // Shrinks the longer direction and centres the result: a 200x100 sprite in a 100x100
            // box becomes 100x50, moved up by 25.
            float aspect = sprite.width / (float)sprite.height;
            if (size.X / size.Y > aspect) { float w = size.Y * aspect; min.X += (size.X - w) / 2; size.X = w; }
            else { float h = size.X / aspect; min.Y += (size.Y - h) / 2; size.Y = h; }
        }
        var shadow = hasShadow ? ToRl(img.shadowColor, alpha) : default;
        switch (img.type)
        {
            // A sliced image whose sprite has no border falls through to the plain stretched quad.
            case ImageType.Sliced when sprite.border != default:
                if (hasShadow) Sliced(img, sprite, min + img.shadowOffset, size, shadow, tex);
                Sliced(img, sprite, min, size, color, tex);
                break;
            case ImageType.Filled when img.fillMethod == FillMethod.Radial360:
                if (img.fillAmount > 0) RadialFill(img, min, size, 0, color, tex);
                break;
            case ImageType.Filled:
            {
                if (img.fillAmount <= 0) return;
                var fmin = min; var fsize = size;
                FillRect(img, ref fmin, ref fsize);
                // Texture coordinates come from the cut rectangle's place in the whole one, so the
                // sprite is uncovered rather than squashed. A vertical fill of 0.25 from the
                // bottom samples v from 0.75 to 1, the picture's lowest quarter, as v grows
                // downwards.
                float u0 = (fmin.X - min.X) / size.X, u1 = (fmin.X + fsize.X - min.X) / size.X;
                float vb = 1 - (fmin.Y - min.Y) / size.Y, vt = 1 - (fmin.Y + fsize.Y - min.Y) / size.Y;
                if (hasShadow) _p.Quad(fmin + img.shadowOffset, fsize, u0, vt, u1, vb, shadow, tex);
                _p.Quad(fmin, fsize, u0, vt, u1, vb, color, tex);
                break;
            }
            default:
                if (hasShadow) _p.Quad(min + img.shadowOffset, size, 0, 0, 1, 1, shadow, tex);
                _p.Quad(min, size, 0, 0, 1, 1, color, tex);
                break;
        }
    }

    /// <summary>Nine-slice: corners keep their size, edges stretch one way, the middle both.</summary>
    private void Sliced(EImage img, Sprite s, Vector2 min, Vector2 size, RColor c, uint tex)
    {
        var (bl, bb, br, bt) = s.border;
        float ppu = img.pixelsPerUnitMultiplier > 0 ? img.pixelsPerUnitMultiplier : 1;
        // Border pixels become canvas units here: a 20 px border with a multiplier of 2 is 10
        // units wide.
        float l = bl / ppu, r = br / ppu, b = bb / ppu, t = bt / ppu;
        // Borders wider than the element shrink together so the corners still meet.
        if (l + r > size.X && l + r > 0) { float k = size.X / (l + r); l *= k; r *= k; }
        // With borders of 30 and 30 in a height of 40, both become 20; the middle row is then
        // empty and the loop skips it.
        if (b + t > size.Y && b + t > 0) { float k = size.Y / (b + t); b *= k; t *= k; }
        Span<float> xs = [min.X, min.X + l, min.X + size.X - r, min.X + size.X];
        Span<float> ys = [min.Y, min.Y + b, min.Y + size.Y - t, min.Y + size.Y];
        // Uses the border in sprite pixels, not the scaled widths above, so a shrunken corner
        // still shows its whole picture.
        Span<float> us = [0, bl / (float)s.width, 1 - br / (float)s.width, 1];
        Span<float> vs = [1, 1 - bb / (float)s.height, bt / (float)s.height, 0]; // v grows downwards
        _p.BeginQuads(9, tex);
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                float w = xs[xi + 1] - xs[xi], h = ys[yi + 1] - ys[yi];
                if (w <= 0 || h <= 0) continue;
                _p.AddQuad(new Vector2(xs[xi], ys[yi]), new Vector2(w, h), us[xi], vs[yi + 1], us[xi + 1], vs[yi], c);
            }
        }
        UIPainter.EndQuads();
    }

    /// <summary>A pie of the (rounded) rectangle from the fill origin, clockwise unless told otherwise.</summary>
    private void RadialFill(EImage img, Vector2 min, Vector2 size, float radius, RColor c, uint tex)
    {
        float fill = Math.Clamp(img.fillAmount, 0, 1);
        var center = min + size / 2;
        var half = size / 2;
        // Boundary relies on this limit: a larger radius would put the corner circles' centres on
        // the wrong side of the middle.
        radius = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        // Origins 0 to 3 are bottom, right, top and left, with y up; the mask wraps other values
        // into that range. A clockwise sweep is therefore negative: origin 2 with fill 0.25 runs
        // from 90 to 0 degrees, the upper right quarter.
        float start = (img.fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f } * MathF.PI / 180f;
        float sweep = fill * MathF.PI * 2 * (img.fillClockwise ? -1 : 1);
        // One step per 3.75 degrees, so a quarter takes 24 steps and 25 points. The clamped fill
        // caps the stack buffer at 97 points, and the minimum of 2 leaves a point between the
        // ends.
        int steps = Math.Max(2, (int)MathF.Ceiling(fill * 96));
        bool full = fill >= 0.9999f;
        Span<Vector2> ring = stackalloc Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = start + sweep * i / steps;
            ring[i] = center + Boundary(new Vector2(MathF.Cos(a), MathF.Sin(a)), half, radius);
        }
        // Corners of a square-cornered shape must be hit exactly, or a pie cuts them off: 96 steps suffice otherwise.
        if (radius <= 0) SnapCorners(ring, center, half);
        _p.Fan(center, ring, full, min, size, 0, 0, 1, 1, c, tex);
    }

    private static void SnapCorners(Span<Vector2> ring, Vector2 center, Vector2 half)
    {
        // The first and last points stay put because they mark the exact edges of the pie.
        for (int i = 1; i < ring.Length - 1; i++)
        {
            var a = ring[i - 1] - center;
            var b = ring[i] - center;
            // Crossing from one side to a neighbouring side: put the point on the corner between them.
            bool aOnX = MathF.Abs(MathF.Abs(a.X) - half.X) < 1e-3f, bOnX = MathF.Abs(MathF.Abs(b.X) - half.X) < 1e-3f;
            // The corner takes x from the point on the left or right side and y from the other.
            // With half size (50, 30), a = (50, 28) and b = (47, 30) give (50, 30).
            if (aOnX != bOnX)
                ring[i] = center + new Vector2(aOnX ? MathF.CopySign(half.X, a.X) : MathF.CopySign(half.X, b.X),
                    aOnX ? MathF.CopySign(half.Y, b.Y) : MathF.CopySign(half.Y, a.Y));
        }
    }

    /// <summary>Where a ray from the centre along <paramref name="d"/> leaves a rounded rectangle of half size <paramref name="half"/>.</summary>
    private static Vector2 Boundary(Vector2 d, Vector2 half, float r)
    {
        // Distance along the ray to the left or right side; a ray almost parallel to it counts as
        // never arriving, which avoids dividing by zero.
        float tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        var p = d * MathF.Min(tx, ty);
        // On a straight stretch of the edge the plain rectangle's hit is already right; only hits
        // within a corner's square go on to the circle.
        if (r <= 0 || MathF.Abs(p.X) <= half.X - r || MathF.Abs(p.Y) <= half.Y - r) return p;
        var c = new Vector2(MathF.CopySign(half.X - r, d.X), MathF.CopySign(half.Y - r, d.Y));
        // |t d - c| = r, the far root.
        float bq = Vector2.Dot(d, c);
        // Holds only for a unit-length d. With half size (50, 50), radius 10 and a 45 degree ray,
        // c is (40, 40), disc is 100 and the ray ends at about 66.6 instead of the sharp corner's
        // 70.7.
        float disc = bq * bq - (c.LengthSquared() - r * r);
        return disc <= 0 ? p : d * (bq + MathF.Sqrt(disc));
    }

    // ---------------- raw images ----------------

    private void DrawRaw(RawImage raw, Vector2 min, Vector2 size, float alpha)
    {
        if (raw.texture == null) return;
        var tex = TextureRegistry.GetRenderTexture(raw.texture);
        // Rejects both an unregistered texture and one without a GPU id.
        if (tex is not { Id: not 0 } t) return;
        // Render textures are stored bottom-up: the top of the element samples v = 1.
        _p.Quad(min, size, 0, 1, 1, 0, ToRl(raw.color, alpha), t.Id);
    }

    // ---------------- texts ----------------

    private static readonly Vector2[] OutlineDirs =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private void DrawText(Text t, Vector2 min, Vector2 size, float alpha)
    {
        if (t.text.Length == 0) return;
        if (!_texts.TryGetValue(t, out var layout))
        {
            layout = new TextLayout();
            _texts[t] = layout;
        }
        if (!layout.IsCurrent(t, size)) layout.Build(t, size, _fonts.Metrics);
        if (layout.GlyphCount == 0) return;

        var face = _fonts.For(layout.Size * _p.PixelsPerUnit);
        bool outlined = t.outlineWidth > 0 && t.outlineColor.a > 0;
        var oc = ToRl(t.outlineColor, alpha);
        // Outlined text comes from glyphs with their outline made once: shadow, outline and face in three passes of one
        // texture. A text whose outline is fading draws its copies as it goes, rather than making glyphs for every shade.
        if (outlined && OutlinesMadeOnce && layout.OutlineSteady(oc.A) && _outlines.For(face, t.outlineWidth * face.BaseSize / layout.Size, oc.A) is { } glyphs
            && LettersReady(layout, face, glyphs))
        {
            if (t.shadowOffset != Vector2.Zero && t.shadowColor.a > 0)
                OutlinedPass(layout, face, glyphs, min + t.shadowOffset, ToRl(t.shadowColor, alpha), outline: false);
            OutlinedPass(layout, face, glyphs, min, new RColor(oc.R, oc.G, oc.B, (byte)255), outline: true);
            OutlinedPass(layout, face, glyphs, min, ToRl(Tinted(t), alpha), outline: false);
            return;
        }
        if (t.shadowOffset != Vector2.Zero && t.shadowColor.a > 0)
            Glyphs(layout, face, min + t.shadowOffset, ToRl(t.shadowColor, alpha));
        if (outlined)
        {
            float w = t.outlineWidth;
            for (int i = 0; i < OutlineDirs.Length; i++) Glyphs(layout, face, min + OutlineDirs[i] * w, oc);
        }
        Glyphs(layout, face, min, ToRl(Tinted(t), alpha));
    }

    /// <summary>Makes the text's missing outlined letters while the frame has time for it; true when all are there.</summary>
    private bool LettersReady(TextLayout layout, FontFace face, OutlinedGlyphs glyphs)
    {
        for (int i = 0; i < layout.GlyphCount; i++)
        {
            int gi = face.Index(layout.Glyphs[i]);
            if (glyphs.Has(gi)) continue;
            if (!_outlines.MayMake) return false;
            glyphs.TryGet(gi, out _);
        }
        return true;
    }

    /// <summary>One pass over a text's glyphs from their outlined set: their faces, or their outlines.</summary>
    private void OutlinedPass(TextLayout layout, FontFace face, OutlinedGlyphs glyphs, Vector2 origin, RColor c, bool outline)
    {
        if (c.A == 0) return;
        float k = layout.Size / face.BaseSize; // canvas units per atlas pixel
        // An outline's quad takes in the margin made for it; a face's is the font's own quad, inside its slot.
        int m = glyphs.Margin, inset = outline ? 0 : m;
        float grow = face.Padding + m - inset;
        float inv = 1f / glyphs.PageTextureSize;
        int page = -1;
        for (int i = 0; i < layout.GlyphCount; i++)
        {
            int gi = face.Index(layout.Glyphs[i]);
            var rec = face.Recs[gi];
            if (rec.Width <= 0 || rec.Height <= 0 || !glyphs.TryGet(gi, out var slot)) continue;
            if (slot.Page != page)
            {
                if (page >= 0) UIPainter.EndQuads();
                page = slot.Page;
                _p.BeginQuads(layout.GlyphCount - i, glyphs.PageTexture(page));
            }
            var pen = origin + layout.Pen[i];
            int sw = slot.Width - 2 * inset, sh = slot.Height - 2 * inset;
            float w = sw * k, h = sh * k;
            float x = pen.X + (face.OffsetX[gi] - grow) * k;
            float top = pen.Y - (face.OffsetY[gi] - grow) * k;
            float sx = (outline ? slot.X + slot.Width : slot.X) + inset, sy = slot.Y + inset;
            _p.AddQuad(new Vector2(x, top - h), new Vector2(w, h), sx * inv, sy * inv, (sx + sw) * inv, (sy + sh) * inv, c);
        }
        if (page >= 0) UIPainter.EndQuads();
    }

    private void Glyphs(TextLayout layout, FontFace face, Vector2 origin, RColor c)
    {
        if (c.A == 0) return;
        float k = layout.Size / face.BaseSize; // canvas units per atlas pixel
        // The margin widens the quad and its texture area alike, so glyphs keep their scale and
        // position while their soft edges are included.
        float pad = face.Padding;
        float iw = 1f / face.TexWidth, ih = 1f / face.TexHeight;
        _p.BeginQuads(layout.GlyphCount, face.TextureId);
        for (int i = 0; i < layout.GlyphCount; i++)
        {
            // A codepoint the font lacks gets the question mark's glyph, or the first glyph if
            // there is none.
            int gi = face.Index(layout.Glyphs[i]);
            var rec = face.Recs[gi];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            var pen = origin + layout.Pen[i];
            float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
            float x = pen.X + (face.OffsetX[gi] - pad) * k;
            // The pen sits at the top of the line and font offsets grow downwards, so they are
            // subtracted. With k 0.5, offset 10 and padding 4, the quad's top is 3 units below the
            // pen.
            float top = pen.Y - (face.OffsetY[gi] - pad) * k;
            float u0 = (rec.X - pad) * iw, v0 = (rec.Y - pad) * ih;
            float u1 = (rec.X + rec.Width + pad) * iw, v1 = (rec.Y + rec.Height + pad) * ih;
            _p.AddQuad(new Vector2(x, top - h), new Vector2(w, h), u0, v0, u1, v1, c);
        }
        UIPainter.EndQuads();
    }
}
