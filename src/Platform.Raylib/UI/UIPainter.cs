using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Clobbix.Window;

/// <summary>
/// Emits canvas geometry through rlgl's batch: everything is triangles in element space, moved to the
/// screen on the CPU by the element's matrix, so scale and rotation need no extra draw calls.
/// Edges are anti-aliased with a one-pixel alpha fringe (no MSAA needed), shadows with a wide one.
/// </summary>
internal sealed class UIPainter
{
    /// <summary>An offset of the shape's outline (element units, outward positive) and the alpha there.</summary>
    public readonly record struct Stop(float offset, float alpha);

    private Matrix3x2 _m = Matrix3x2.Identity;
    private float _px = 1f;
    private uint _white;

    /// <summary>Screen pixels per element unit under the current matrix.</summary>
    public float PixelsPerUnit => _px;
    /// <summary>Half a screen pixel in element units: the half-width of an anti-aliased edge.</summary>
    public float HalfPixel => 0.5f / _px;

    /// <summary>Draw calls since <see cref="Begin"/>: a change of texture or clip ends one.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Vertices sent since <see cref="Begin"/>.</summary>
    public int Vertices { get; private set; }

    public void ClearCounts()
    {
        DrawCalls = 0;
        Vertices = 0;
    }
    private uint _lastTexture;
    private int _batchVertices;

    /// <summary>The clip is about to change: what is batched goes out under the old one.</summary>
    public void ClipChanged()
    {
        if (_batchVertices > 0) DrawCalls++;
        _batchVertices = 0;
        _lastTexture = 0;
    }

    private readonly CanvasBatch _batch = new();
    private readonly ShapeShader _shapes = new();
    private bool _shapeMode;

    /// <summary>Whether rounded shapes go out as four distance-shaded quads; false draws them as rings of triangles
    /// (where the GL refused the shader, and for tests that compare the two).</summary>
    public bool ShapesByDistance { get; set; } = true;

    public void Unload()
    {
        _batch.Dispose();
        _shapes.Unload();
    }

    public void Begin()
    {
        ClearCounts();
        _batch.Activate();
        _lastTexture = 0;
        _batchVertices = 0;
        Rlgl.DisableBackfaceCulling(); // a scale of -1 flips winding; the canvas does not care which way shapes turn
        Rlgl.DisableDepthTest();
        NativeGl.Multisample(false);
        _white = Rlgl.GetTextureIdDefault();
        if (ShapesByDistance) _shapes.Load();
        _shapeMode = false;
        // Unknown state after other drawing: force the first colour and coordinate through.
        _lastColor = new RColor(0, 0, 0, 0);
        Rlgl.Color4ub(0, 0, 0, 0);
        _lastU = _lastV = float.NaN;
    }

    public void End()
    {
        if (_batchVertices > 0) DrawCalls++;
        if (_shapeMode) UseShapeShader(false);
        _batch.Deactivate();
        NativeGl.Multisample(true);
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    public void SetTransform(in Matrix3x2 elementToScreen)
    {
        _m = elementToScreen;
        _px = MathF.Sqrt(MathF.Abs(elementToScreen.GetDeterminant()));
        if (_px < 1e-6f) _px = 1e-6f;
    }

    // Everything goes out as quads (a triangle repeats its last corner), as raylib's own shapes do:
    // a new draw call starts in quad mode, and switching mode after setting a texture would drop it.
    private void Open(int vertices, uint texture, bool shape = false)
    {
        if (shape != _shapeMode)
        {
            if (_batchVertices > 0) { DrawCalls++; _batchVertices = 0; }
            UseShapeShader(shape);
        }
        uint id = texture == 0 ? _white : texture;
        // Counted as rlgl splits its batch: a new texture starts a draw call (a batch that fills up, rarely, one more).
        if (id != _lastTexture && _batchVertices > 0) { DrawCalls++; _batchVertices = 0; }
        _lastTexture = id;
        _batchVertices += vertices;
        Vertices += vertices;
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <summary>Switches between the shape shader and rlgl's default one; rlgl sends what is batched first.</summary>
    private unsafe void UseShapeShader(bool on)
    {
        _shapeMode = on;
        _lastTexture = 0;
        if (on) Rlgl.SetShader(_shapes.Shader.Id, _shapes.Shader.Locs);
        else Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
    }

    // rlgl keeps colour and texture coordinate as state: only calls that change them cross into native code.
    private RColor _lastColor;
    private float _lastU = float.NaN, _lastV = float.NaN;

    private void V(Vector2 p, RColor c, float u = 0, float v = 0)
    {
        var s = Vector2.Transform(p, _m);
        if (c.R != _lastColor.R || c.G != _lastColor.G || c.B != _lastColor.B || c.A != _lastColor.A)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            _lastColor = c;
        }
        if (u != _lastU || v != _lastV)
        {
            Rlgl.TexCoord2f(u, v);
            _lastU = u; _lastV = v;
        }
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>A vertex of an untextured shape.</summary>
    private void W(Vector2 p, RColor c) => V(p, c);

    private static RColor A(RColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha + 0.5f, 0, 255));

    // ---------------- rounded shapes ----------------

    /// <summary>A rounded rectangle with an anti-aliased edge.</summary>
    public void FillRounded(Vector2 min, Vector2 size, float radius, RColor c)
    {
        if (UseDistance) { DistanceShape(min, size, radius, 0, 0, c); return; }
        float h = HalfPixel;
        Span<Stop> stops = [new(-h, 1), new(h, 0)];
        Band(min, size, radius, stops, c, fillInside: true);
    }

    /// <summary>
    /// An opaque face with an outline: the outline colour's shape with the face's shape inset on top,
    /// a third fewer vertices than a fill and a separate outline ring.
    /// </summary>
    public void FillOutlined(Vector2 min, Vector2 size, float radius, RColor face, float width, RColor line)
    {
        FillRounded(min, size, radius, line);
        var inset = new Vector2(width);
        FillRounded(min + inset, size - 2 * inset, MathF.Max(0, radius - width), face);
    }

    /// <summary>A line of <paramref name="width"/> just inside the rounded edge.</summary>
    public void OutlineRounded(Vector2 min, Vector2 size, float radius, float width, RColor c)
    {
        float h = HalfPixel;
        width = MathF.Max(width, 2 * h);
        if (UseDistance) { DistanceShape(min, size, radius, width, 0, c); return; }
        Span<Stop> stops = [new(-width - h, 0), new(-width + h, 1), new(-h, 1), new(h, 0)];
        Band(min, size, radius, stops, c, fillInside: false);
    }

    /// <summary>A soft shadow: the shape blurred over <paramref name="blur"/> element units, with an eased falloff.</summary>
    public void ShadowRounded(Vector2 min, Vector2 size, float radius, float blur, RColor c)
    {
        float b = MathF.Max(blur, 2 * HalfPixel);
        if (UseDistance) { DistanceShape(min, size, radius, 0, b, c); return; }
        Span<Stop> stops = [new(-b / 2, 1), new(0, 0.5f), new(b / 2, 0)];
        Band(min, size, radius, stops, c, fillInside: true, detail: 0.6f);
    }

    private bool UseDistance => ShapesByDistance && _shapes.Valid;

    private static readonly Vector2[] Quarters = [new(1, 1), new(-1, 1), new(-1, -1), new(1, -1)];

    /// <summary>
    /// A rounded rectangle as four quads from its middle, one a quarter, shaded by <see cref="ShapeShader"/>:
    /// filled (no widths), an outline of <paramref name="line"/> inside the edge, or a shadow whose edge
    /// fades over <paramref name="blur"/>. Each quad reaches a pixel past where the shape fades out.
    /// </summary>
    private void DistanceShape(Vector2 min, Vector2 size, float radius, float line, float blur, RColor c)
    {
        if (c.A == 0) return;
        var half = Vector2.Max(size / 2, Vector2.Zero);
        var mid = min + size / 2;
        float r = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        var reach = half + new Vector2(blur / 2 + 2 * HalfPixel);
        var inner = half - new Vector2(r); // the corner centre, from the middle
        // The shader's units and the kind of shape, as ShapeShader describes them.
        float unit = 1, kind = r;
        if (blur > 0) { unit = blur; kind = -1 - r / blur; }
        else if (line > 0) { unit = line; kind = -1 / (2 + r / line); }
        Open(16, 0, shape: true);
        for (int q = 0; q < 4; q++)
        {
            var s = Quarters[q];
            S(mid, s, Vector2.Zero, inner, unit, kind, c);
            S(mid, s, new Vector2(reach.X, 0), inner, unit, kind, c);
            S(mid, s, reach, inner, unit, kind, c);
            S(mid, s, new Vector2(0, reach.Y), inner, unit, kind, c);
        }
        Rlgl.End();
    }

    /// <summary>A vertex of a distance-shaded quarter: <paramref name="o"/> from the middle towards the quarter <paramref name="s"/>.</summary>
    private void S(Vector2 mid, Vector2 s, Vector2 o, Vector2 inner, float unit, float kind, RColor c)
    {
        var p = Vector2.Transform(mid + s * o, _m);
        if (c.R != _lastColor.R || c.G != _lastColor.G || c.B != _lastColor.B || c.A != _lastColor.A)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            _lastColor = c;
        }
        float u = (o.X - inner.X) / unit, v = (o.Y - inner.Y) / unit;
        if (u != _lastU || v != _lastV)
        {
            Rlgl.TexCoord2f(u, v);
            _lastU = u; _lastV = v;
        }
        Rlgl.Vertex3f(p.X, p.Y, kind);
    }

    /// <summary>
    /// Rings between offset copies of a rounded rectangle, alpha interpolated between stops; the innermost
    /// ring is filled with a fan when asked. Every copy has the same number of points, so rings pair up.
    /// </summary>
    public void Band(Vector2 min, Vector2 size, float radius, ReadOnlySpan<Stop> stops, RColor c, bool fillInside, float detail = 1f)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(size.X, size.Y) / 2);
        float maxR = 0;
        for (int i = 0; i < stops.Length; i++) maxR = MathF.Max(maxR, radius + stops[i].offset);
        float maxPx = maxR * _px;
        int n = CornerSegments(maxPx, detail);
        int per = 4 * (n + 1);
        Span<Vector2> pts = stackalloc Vector2[per * stops.Length];
        for (int s = 0; s < stops.Length; s++) Perimeter(min, size, radius, stops[s].offset, n, pts.Slice(s * per, per));

        int quads = (stops.Length - 1) * per + (fillInside ? 5 + 4 * ((n + 1) / 2) : 0);
        Open(quads * 4, 0);
        if (fillInside) FillInterior(min, size, radius, stops[0].offset, n, pts[..per], A(c, stops[0].alpha));
        for (int s = 0; s + 1 < stops.Length; s++)
        {
            var inner = pts.Slice(s * per, per);
            var outer = pts.Slice((s + 1) * per, per);
            var ca = A(c, stops[s].alpha);
            var cb = A(c, stops[s + 1].alpha);
            if (ca.A == 0 && cb.A == 0) continue;
            for (int i = 0; i < per; i++)
            {
                int j = (i + 1) % per;
                W(inner[i], ca); W(outer[i], cb); W(outer[j], cb); W(inner[j], ca);
            }
        }
        Rlgl.End();
    }

    /// <summary>
    /// The inside of a ring made by <see cref="Perimeter"/>: five rectangles between the corner centres and
    /// a small fan in each corner. A fan from the middle would cut the face into long slivers, and a
    /// software rasteriser pays for every partly covered block along each sliver's edges. Every edge
    /// inside is shared vertex to vertex, so nothing is left uncovered or covered twice.
    /// </summary>
    private void FillInterior(Vector2 min, Vector2 size, float radius, float grow, int n, ReadOnlySpan<Vector2> ring, RColor c)
    {
        int k = n + 1; // points per corner
        if (n == 0)
        {
            W(ring[0], c); W(ring[1], c); W(ring[2], c); W(ring[3], c);
            return;
        }
        Corners(min, size, radius, grow, n, out var c0, out var c1, out var c2, out var c3);
        // Corner j's points run from ring[j * k] to ring[j * k + n], counter-clockwise from the right edge.
        W(ring[n], c); W(ring[k], c); W(c1, c); W(c0, c);                   // top band
        W(c0, c); W(c1, c); W(c2, c); W(c3, c);                             // middle
        W(ring[0], c); W(c0, c); W(c3, c); W(ring[3 * k + n], c);           // right strip
        W(c1, c); W(ring[k + n], c); W(ring[2 * k], c); W(c2, c);           // left strip
        W(c3, c); W(c2, c); W(ring[2 * k + n], c); W(ring[3 * k], c);       // bottom band
        Span<Vector2> centres = [c0, c1, c2, c3];
        for (int j = 0; j < 4; j++)
        {
            // Two fan triangles a quad: rlgl splits (o, a, b, d) into (o, a, b) and (o, b, d).
            var o = centres[j];
            int last = j * k + n;
            for (int i = j * k; i < last; i += 2)
            {
                W(o, c); W(ring[i], c); W(ring[i + 1], c); W(ring[Math.Min(i + 2, last)], c);
            }
        }
    }

    /// <summary>
    /// Segments per quarter circle so the chords stay within a quarter of a pixel of the true arc: under the
    /// pixel-wide soft edge that cannot be told from the circle, and every vertex saved is time on a software GL.
    /// </summary>
    internal static int CornerSegments(float radiusPx, float detail = 1f)
    {
        if (radiusPx < 0.75f) return 0;
        float tolerance = 0.25f / detail;
        float half = MathF.Acos(1 - MathF.Min(tolerance / radiusPx, 1f)); // half the angle of one chord
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 4 / half), 2, 32);
    }

    /// <summary>Points of the rounded rectangle grown by <paramref name="grow"/>, counter-clockwise from the right edge's top.</summary>
    private static void Perimeter(Vector2 min, Vector2 size, float radius, float grow, int n, Span<Vector2> dst)
    {
        float r = Corners(min, size, radius, grow, n, out var c0, out var c1, out var c2, out var c3);
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            var c = corner switch
            {
                0 => c0,
                1 => c1,
                2 => c2,
                _ => c3,
            };
            float a0 = corner * MathF.PI / 2;
            for (int j = 0; j <= n; j++)
            {
                float a = n == 0 ? a0 : a0 + j * (MathF.PI / 2) / n;
                dst[k++] = c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }
    }

    /// <summary>The centres of the corner arcs of the rounded rectangle grown by <paramref name="grow"/>, counter-clockwise from the top right; returns their radius.</summary>
    private static float Corners(Vector2 min, Vector2 size, float radius, float grow, int n,
        out Vector2 c0, out Vector2 c1, out Vector2 c2, out Vector2 c3)
    {
        var lo = min - new Vector2(grow);
        var hi = min + size + new Vector2(grow);
        // A shape shrunk past nothing collapses onto its centre line instead of turning inside out.
        if (hi.X < lo.X) lo.X = hi.X = min.X + size.X / 2;
        if (hi.Y < lo.Y) lo.Y = hi.Y = min.Y + size.Y / 2;
        float r = MathF.Max(0, radius + grow);
        r = n == 0 ? 0 : MathF.Min(r, MathF.Min(hi.X - lo.X, hi.Y - lo.Y) / 2);
        c0 = new Vector2(hi.X - r, hi.Y - r);
        c1 = new Vector2(lo.X + r, hi.Y - r);
        c2 = new Vector2(lo.X + r, lo.Y + r);
        c3 = new Vector2(hi.X - r, lo.Y + r);
        return r;
    }

    // ---------------- textured quads ----------------

    /// <summary>A textured rectangle; uv (u0, v0) is the top left of the texture area, (u1, v1) the bottom right.</summary>
    public void Quad(Vector2 min, Vector2 size, float u0, float v0, float u1, float v1, RColor c, uint texture)
    {
        Open(4, texture);
        AddQuad(min, size, u0, v0, u1, v1, c);
        Rlgl.End();
    }

    /// <summary>Several quads of one texture in one batch call (text glyphs).</summary>
    public void BeginQuads(int count, uint texture) => Open(count * 4, texture);

    public void AddQuad(Vector2 min, Vector2 size, float u0, float v0, float u1, float v1, RColor c)
    {
        var max = min + size;
        V(new(min.X, max.Y), c, u0, v0); V(new(min.X, min.Y), c, u0, v1); V(new(max.X, min.Y), c, u1, v1); V(new(max.X, max.Y), c, u1, v0);
    }

    public static void EndQuads() => Rlgl.End();

    /// <summary>
    /// A fan from <paramref name="center"/> over a closed polygon; texture coordinates map the rectangle
    /// (min, size) to (u0, v0)-(u1, v1). For radial fills.
    /// </summary>
    public void Fan(Vector2 center, ReadOnlySpan<Vector2> ring, bool closed, Vector2 min, Vector2 size,
        float u0, float v0, float u1, float v1, RColor c, uint texture)
    {
        int count = closed ? ring.Length : ring.Length - 1;
        if (count <= 0) return;
        Open(count * 4, texture);
        for (int i = 0; i < count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Length];
            VT(center); VT(a); VT(b); VT(b);
        }
        Rlgl.End();

        void VT(Vector2 p)
        {
            float tx = size.X != 0 ? (p.X - min.X) / size.X : 0;
            float ty = size.Y != 0 ? (p.Y - min.Y) / size.Y : 0;
            V(p, c, u0 + (u1 - u0) * tx, v1 + (v0 - v1) * ty);
        }
    }
}
