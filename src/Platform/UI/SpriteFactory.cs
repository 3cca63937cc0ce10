using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// Icons drawn in code, so the game needs no art files: each shape is a signed distance function
/// rasterised with one pixel of anti-aliasing, a soft top-to-bottom shading and an optional outline.
/// Sprites are made once (at start-up or when a view is built), never per frame.
/// </summary>
public static class SpriteFactory
{
    // ---------------- simple shapes ----------------

    public static Sprite Circle(int size, Color fill, Color? outline = null, float outlineWidth = 0) =>
        Shape("circle", size, size, p => p.Length() - 1, fill, outline, outlineWidth);

    /// <summary>A rounded rectangle whose nine-slice borders cover the corners, so it stretches to any size.</summary>
    public static Sprite RoundedRect(int width, int height, float radius, Color fill, Color? outline = null, float outlineWidth = 0)
    {
        var c = new PixelCanvas(width, height);
        c.Fill(p => RoundedBox(p, new Vector2(width / 2f, height / 2f), radius), fill, outline, outlineWidth, shade: 0.12f, pixelSpace: true);
        var s = c.ToSprite("rounded-rect");
        int b = (int)MathF.Ceiling(Math.Min(radius + outlineWidth + 1, Math.Min(width, height) / 2f - 1));
        s.border = (b, b, b, b);
        return s;
    }

    public static Sprite Star(int size, Color fill, Color? outline = null, float outlineWidth = 0)
    {
        var pts = StarPoints(0.98f, 0.46f, new Vector2(0, -0.06f));
        return Shape("star", size, size, p => Polygon(p, pts) - 0.02f, fill, outline ?? Dark(fill), outlineWidth > 0 ? outlineWidth : size * 0.05f);
    }

    public static Sprite Heart(int size, Color fill, Color? outline = null, float outlineWidth = 0) =>
        Shape("heart", size, size, HeartSdf, fill, outline ?? Dark(fill), outlineWidth > 0 ? outlineWidth : size * 0.05f);

    public static Sprite Shield(int size, Color fill, Color? outline = null, float outlineWidth = 0)
    {
        var pts = ShieldPoints();
        var c = new PixelCanvas(size, size);
        c.Fill(p => Polygon(p, pts) - 0.03f, fill, outline ?? Dark(fill), outlineWidth > 0 ? outlineWidth : size * 0.05f);
        // A lighter left half gives it the classic bevel.
        c.Fill(p => MathF.Max(Polygon(p, pts) + 0.2f, p.X), Lighten(fill, 0.25f).WithAlpha(0.55f));
        return c.ToSprite("shield");
    }

    public static Sprite Lightning(int size, Color fill, Color? outline = null, float outlineWidth = 0)
    {
        Vector2[] pts = [new(0.22f, 0.98f), new(-0.58f, -0.08f), new(-0.06f, -0.08f), new(-0.24f, -0.98f), new(0.58f, 0.14f), new(0.06f, 0.14f)];
        return Shape("lightning", size, size, p => Polygon(p, pts) - 0.02f, fill, outline ?? Dark(fill), outlineWidth > 0 ? outlineWidth : size * 0.03f);
    }

    /// <summary>A solid triangle pointing up, turned counter-clockwise by <paramref name="degrees"/> (90 points left).</summary>
    public static Sprite Triangle(int size, Color fill, float degrees = 0, Color? outline = null, float outlineWidth = 0)
    {
        Vector2[] pts = Turn([new(0, 0.85f), new(-0.9f, -0.7f), new(0.9f, -0.7f)], degrees);
        return Shape("triangle", size, size, p => Polygon(p, pts) - 0.06f, fill, outline, outlineWidth);
    }

    /// <summary>An arrow pointing right, turned counter-clockwise by <paramref name="degrees"/> (90 points up).</summary>
    public static Sprite Arrow(int size, Color fill, float degrees = 0, Color? outline = null, float outlineWidth = 0)
    {
        Vector2[] pts = Turn([new(0.92f, 0), new(0.1f, 0.78f), new(0.1f, 0.3f), new(-0.85f, 0.3f), new(-0.85f, -0.3f), new(0.1f, -0.3f), new(0.1f, -0.78f)], degrees);
        return Shape("arrow", size, size, p => Polygon(p, pts) - 0.04f, fill, outline, outlineWidth);
    }

    public static Sprite Check(int size, Color fill, Color? outline = null, float outlineWidth = 0)
    {
        var a = new Vector2(-0.68f, 0.02f); var b = new Vector2(-0.22f, -0.48f); var c = new Vector2(0.7f, 0.52f);
        return Shape("check", size, size, p => MathF.Min(Segment(p, a, b), Segment(p, b, c)) - 0.17f, fill, outline, outlineWidth);
    }

    /// <summary>A close cross.</summary>
    public static Sprite Cross(int size, Color fill, Color? outline = null, float outlineWidth = 0)
    {
        var a = new Vector2(-0.62f, -0.62f); var b = new Vector2(0.62f, 0.62f);
        var c = new Vector2(-0.62f, 0.62f); var d = new Vector2(0.62f, -0.62f);
        return Shape("cross", size, size, p => MathF.Min(Segment(p, a, b), Segment(p, c, d)) - 0.17f, fill, outline, outlineWidth);
    }

    /// <summary>A settings gear with eight teeth.</summary>
    public static Sprite Gear(int size, Color fill, Color? outline = null, float outlineWidth = 0)
    {
        const float sector = MathF.PI * 2 / 8;
        return Shape("gear", size, size, p =>
        {
            float a = MathF.Atan2(p.Y, p.X);
            a -= MathF.Round(a / sector) * sector;
            var q = p.Length() * new Vector2(MathF.Cos(a), MathF.Sin(a));
            float tooth = RoundedBox(q - new Vector2(0.78f, 0), new Vector2(0.2f, 0.15f), 0.06f);
            float body = MathF.Min(p.Length() - 0.66f, tooth);
            return MathF.Max(body, -(p.Length() - 0.27f));
        }, fill, outline, outlineWidth);
    }

    // ---------------- shared machinery ----------------

    /// <summary>Any shape given as a signed distance in the unit square (-1..1, y up).</summary>
    public static Sprite Custom(string name, int size, Func<Vector2, float> sdf, Color fill, Color? outline = null, float outlineWidth = 0) =>
        Shape(name, size, size, sdf, fill, outline, outlineWidth);

    private static Sprite Shape(string name, int w, int h, Func<Vector2, float> sdf, Color fill, Color? outline, float outlineWidth)
    {
        var c = new PixelCanvas(w, h);
        c.Fill(sdf, fill, outline, outlineWidth);
        return c.ToSprite(name);
    }

    public static Color Dark(Color c) => new(c.r * 0.62f, c.g * 0.62f, c.b * 0.62f, c.a);
    public static Color Lighten(Color c, float k) => new(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k, c.a);

    /// <summary>The corners of a five-pointed star in the unit square, outer and inner radius, moved by <paramref name="offset"/>.</summary>
    public static Vector2[] StarPoints(float outer, float inner, Vector2 offset)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = offset + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return pts;
    }

    private static Vector2[] ShieldPoints()
    {
        var l = new List<Vector2> { new(-0.78f, 0.82f), new(0.78f, 0.82f), new(0.78f, 0.15f) };
        // Right flank curving down to the tip, then the mirror image back up.
        for (int i = 1; i <= 12; i++)
        {
            float t = i / 12f;
            var a = new Vector2(0.78f, 0.15f); var ctl = new Vector2(0.72f, -0.55f); var b = new Vector2(0, -0.95f);
            l.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * ctl + t * t * b);
        }
        int n = l.Count;
        for (int i = n - 2; i >= 2; i--) l.Add(new Vector2(-l[i].X, l[i].Y));
        return l.ToArray();
    }

    private static Vector2[] Turn(Vector2[] pts, float degrees)
    {
        if (degrees == 0) return pts;
        var m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
        for (int i = 0; i < pts.Length; i++) pts[i] = Vector2.Transform(pts[i], m);
        return pts;
    }

    // Distances below are in the shape's unit space: x and y from -1 to 1, y up.

    public static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    public static float Ellipse(Vector2 p, Vector2 r)
    {
        // Good enough near the edge, which is all anti-aliasing needs.
        float k0 = (p / r).Length();
        float k1 = (p / (r * r)).Length();
        return k1 < 1e-6f ? -MathF.Min(r.X, r.Y) : k0 * (k0 - 1) / k1;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length();
    }

    /// <summary>Signed distance to a simple polygon (any winding, convex or not).</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    private static float HeartSdf(Vector2 u)
    {
        // The classic heart lies with its tip at the origin and is about 1.2 wide and 1.1 high.
        const float k = 0.58f;
        var p = new Vector2(MathF.Abs(u.X) * k, u.Y * k + 0.53f);
        float d;
        if (p.Y + p.X > 1)
            d = (p - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2) / 4;
        else
        {
            float a = (p - new Vector2(0, 1)).LengthSquared();
            float b = (p - 0.5f * MathF.Max(p.X + p.Y, 0) * Vector2.One).LengthSquared();
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(p.X - p.Y);
        }
        return d / k;
    }

    /// <summary>Layers of shapes composited over each other in premultiplied floats, then written as RGBA bytes.
    /// Open to the game for icons made of several coloured shapes.</summary>
    public sealed class PixelCanvas
    {
        private readonly int _w, _h;
        private readonly float[] _px; // premultiplied r, g, b, a
        private Color _edge;
        private bool _hasEdge;

        public PixelCanvas(int w, int h)
        {
            _w = Math.Max(1, w); _h = Math.Max(1, h);
            _px = new float[_w * _h * 4];
        }

        /// <summary>
        /// Paints a shape: inside the outline width from the edge in <paramref name="outline"/>, the rest in
        /// <paramref name="fill"/>, shaded lighter at the top. Distances come in unit space (the image's
        /// shorter side spans -1..1) unless <paramref name="pixelSpace"/>; widths are in pixels.
        /// </summary>
        public void Fill(Func<Vector2, float> sdf, Color fill, Color? outline = null, float outlineWidth = 0, float shade = 0.14f, bool pixelSpace = false)
        {
            float unit = MathF.Min(_w, _h) / 2f; // pixels per unit
            var edgeColour = outline is { } o && outlineWidth > 0 ? o : fill;
            if (!_hasEdge) { _edge = edgeColour; _hasEdge = true; }
            for (int y = 0; y < _h; y++)
            {
                for (int x = 0; x < _w; x++)
                {
                    float px = x + 0.5f - _w / 2f, py = _h / 2f - (y + 0.5f);
                    float d = pixelSpace ? sdf(new Vector2(px, py)) : sdf(new Vector2(px, py) / unit) * unit;
                    float cover = Math.Clamp(0.5f - d, 0, 1);
                    if (cover <= 0) continue;
                    float v = (py / (_h / 2f)); // 1 at the top, -1 at the bottom
                    var f = Shade(fill, 1 + shade * v);
                    Color c = f;
                    if (outline is { } oc && outlineWidth > 0)
                    {
                        float t = Math.Clamp(0.5f - (d + outlineWidth), 0, 1); // 1 deep inside
                        c = Color.Lerp(oc, f, t);
                    }
                    Over(x, y, c, cover);
                }
            }
        }

        private static Color Shade(Color c, float k) =>
            new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);

        private void Over(int x, int y, Color c, float cover)
        {
            int i = (y * _w + x) * 4;
            float a = c.a * cover;
            float inv = 1 - a;
            _px[i] = c.r * a + _px[i] * inv;
            _px[i + 1] = c.g * a + _px[i + 1] * inv;
            _px[i + 2] = c.b * a + _px[i + 2] * inv;
            _px[i + 3] = a + _px[i + 3] * inv;
        }

        public Sprite ToSprite(string name)
        {
            var bytes = new byte[_w * _h * 4];
            for (int i = 0; i < _w * _h; i++)
            {
                float a = _px[i * 4 + 3];
                float r, g, b;
                if (a > 1e-4f) { r = _px[i * 4] / a; g = _px[i * 4 + 1] / a; b = _px[i * 4 + 2] / a; }
                else { r = _edge.r; g = _edge.g; b = _edge.b; } // clear pixels keep the edge colour, so filtering shows no dark fringe
                bytes[i * 4] = ToByte(r);
                bytes[i * 4 + 1] = ToByte(g);
                bytes[i * 4 + 2] = ToByte(b);
                bytes[i * 4 + 3] = ToByte(a);
            }
            return new Sprite(name, _w, _h, bytes);
        }

        private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0, 1) * 255 + 0.5f);
    }
}
