using System.Numerics;
using Clobbix.Window;
using Raylib_cs;
using EColor = Clobbix.Platform.Color;
using EImage = Clobbix.Platform.Image;
using Transform = Clobbix.Platform.Transform;

namespace Clobbix.Tests.UI;

/// <summary>Draws a small menu in a real window (under Xvfb in CI) and reads the pixels back.</summary>
[Collection(OneAtATime.Name)]
public sealed class CanvasDrawingTests
{
    /// <summary>
    /// Without a DISPLAY variable the test returns at once and is counted as passed, so a green
    /// result on such a machine says nothing about drawing.
    /// </summary>
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Fact]
    public void Menu_draws_rounded_shapes_icons_and_legible_text()
    {
        InHiddenWindow("ui test", ConfigFlags.HiddenWindow, DrawMenu);
    }

    private static void DrawMenu(CanvasRenderer renderer)
    {
        var world = new World();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var ui = Showcase.Build(canvas.transform);

        // A live preview: a render texture red on top, blue below, shown by a RawImage in the corner.
        var preview = new RenderTexture(64, 64);
        var target = TextureRegistry.Acquire(preview);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 255, 255));
        Raylib.DrawRectangle(0, 0, 64, 32, new Raylib_cs.Color(255, 0, 0, 255));
        Raylib.EndTextureMode();
        var rawGo = new GameObject("Preview", canvas.transform);
        var rawRt = rawGo.AddComponent<RectTransform>();
        rawRt.AnchorAt(new Vector2(0, 0));
        rawRt.sizeDelta = new Vector2(100, 100);
        rawGo.AddComponent<RawImage>().texture = preview;
        var path = Environment.GetEnvironmentVariable("CLOBBIX_UI_SHOT") ?? Path.Combine(Path.GetTempPath(), $"clobbix-ui-{Environment.ProcessId}.png");
        Raylib_cs.Image shot = default;
        for (int f = 0; f < 3; f++)
        {
            world.Step(1 / 60f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(40, 60, 110, 255));
            renderer.Draw(world);
            Raylib.EndDrawing();
            if (f == 1) shot = Raylib.LoadImageFromScreen();
        }
        Raylib.ExportImage(shot, path);

        // The button label: white letters on green, a good share of each, and several separate letters.
        var label = Box(world, ui.playLabel, shot);
        int white = 0, green = 0, letters = 0; bool inLetter = false;
        for (int x = label.x0; x < label.x1; x++)
        {
            bool col = false;
            for (int y = label.y0; y < label.y1; y++)
            {
                var p = Raylib.GetImageColor(shot, x, y);
                if (p.R > 220 && p.G > 220 && p.B > 220) { white++; col = true; }
                else if (p.G > p.R + 40 && p.G > p.B + 20) green++;
            }
            if (col && !inLetter) letters++;
            inLetter = col;
        }
        int area = (label.x1 - label.x0) * (label.y1 - label.y0);
        Assert.InRange(white, area / 25, area / 2);
        Assert.True(green > area / 5, $"green {green} of {area}");
        Assert.InRange(letters, 4, 6); // "PLAY"; joined letters would count fewer

        // Rounded corners: the very corner of the button shows the panel, a little inside it is button.
        var button = Box(world, ui.play, shot);
        var corner = Raylib.GetImageColor(shot, button.x0 + 1, button.y0 + 1);
        Assert.True(corner.R > 200 && corner.B > 180, $"corner {corner.R},{corner.G},{corner.B}");
        var inside = Raylib.GetImageColor(shot, (button.x0 + button.x1) / 2, button.y0 + 6);
        Assert.True(inside.G > 150, $"inside {inside.R},{inside.G},{inside.B}");
        // Anti-aliased edge: stepping across the left edge meets an in-between shade.
        int midY = (button.y0 + button.y1) / 2;
        bool blended = false;
        for (int x = button.x0 - 2; x <= button.x0 + 2; x++)
        {
            var p = Raylib.GetImageColor(shot, x, midY);
            if (p.G > 100 && p.G < 170) blended = true;
        }
        Assert.True(blended);

        // The horizontal fill bar stops at 60 % of its track.
        var bar = Box(world, ui.barTrack, shot);
        int by = (bar.y0 + bar.y1) / 2;
        var filled = Raylib.GetImageColor(shot, bar.x0 + (int)((bar.x1 - bar.x0) * 0.4f), by);
        var empty = Raylib.GetImageColor(shot, bar.x0 + (int)((bar.x1 - bar.x0) * 0.8f), by);
        Assert.True(filled.R > 200 && filled.G > 150 && filled.B < 120, $"filled {filled.R},{filled.G},{filled.B}");
        Assert.True(empty.R < 120, $"empty {empty.R},{empty.G},{empty.B}");

        // The coin sprite shows gold at its centre.
        var coin = Box(world, ui.coin, shot);
        var gold = Raylib.GetImageColor(shot, (coin.x0 + coin.x1) / 2 + (coin.x1 - coin.x0) / 3, (coin.y0 + coin.y1) / 2);
        Assert.True(gold.R > 200 && gold.G > 130 && gold.B < 110, $"gold {gold.R},{gold.G},{gold.B}");
        // The preview is upright: red at its top, blue at its bottom.
        var raw = Box(world, rawGo, shot);
        var top = Raylib.GetImageColor(shot, (raw.x0 + raw.x1) / 2, raw.y0 + 5);
        var bottom = Raylib.GetImageColor(shot, (raw.x0 + raw.x1) / 2, raw.y1 - 5);
        Assert.True(top.R > 200 && top.B < 60, $"top {top.R},{top.G},{top.B}");
        Assert.True(bottom.B > 200 && bottom.R < 60, $"bottom {bottom.R},{bottom.G},{bottom.B}");
        Raylib.UnloadImage(shot);

        // Sprites go up once, again when their version changes, and are dropped when long unused.
        var sprites = new SpriteTextures();
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 3] = 255; }
        var sprite = new Sprite("swatch", 4, 4, px);
        uint id = sprites.Get(sprite, 1);
        Assert.NotEqual(0u, id);
        Assert.Equal(id, sprites.Get(sprite, 2));
        for (int i = 0; i < px.Length; i += 4) { px[i] = 0; px[i + 2] = 255; }
        sprite.version++;
        Assert.Equal(id, sprites.Get(sprite, 3)); // same size: updated in place
        Assert.True(sprites.TryGetTexture(sprite, out var tex));
        var back = Raylib.LoadImageFromTexture(tex);
        var texel = Raylib.GetImageColor(back, 1, 1);
        Raylib.UnloadImage(back);
        Assert.True(texel.B == 255 && texel.R == 0, $"texel {texel.R},{texel.G},{texel.B}");
        Assert.Equal(0u, sprites.Get(new Sprite("short", 8, 8, new byte[10]), 3)); // too few bytes: not drawn, no crash
        sprites.Sweep(100_000);
        Assert.Equal(0, sprites.Count);
        sprites.Unload();

        // A damaged font file falls back to raylib's own font instead of failing.
        var broken = new UIFonts(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        var face = broken.For(30);
        Assert.True(broken.UsingFallback);
        Assert.True(face.Advance('A') > 0);
        broken.Unload();
        var good = new UIFonts();
        Assert.True(good.For(30).BaseSize >= 30); // the ladder picks a size at least as big as asked
        Assert.False(good.UsingFallback);
        good.Unload();
    }

    // Faces of every shape the corners take: small and large radii, a radius past half the side, square
    // corners, a turned element. Half see-through, so a gap shows the background and an overlap shows darker.
    private static readonly (Vector2 pos, Vector2 size, float radius, float turn)[] Faces =
    [
        (new(-170, 300), new(260, 160), 24, 0),
        (new(150, 300), new(200, 200), 160, 0),
        (new(-170, 60), new(300, 120), 0, 0),
        (new(150, 60), new(220, 150), 60, 8),
        (new(0, -200), new(500, 260), 90, -3),
    ];

    [Fact]
    public void See_through_rounded_faces_cover_their_inside_once_without_gaps()
    {
        InHiddenWindow("ui faces test", ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint, DrawFaces);
    }

    private static void DrawFaces(CanvasRenderer renderer)
    {
        var world = new World();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var faces = new GameObject[Faces.Length];
        for (int i = 0; i < Faces.Length; i++)
        {
            var (pos, size, radius, turn) = Faces[i];
            faces[i] = Showcase.Elem("Face" + i, canvas.transform, pos, size);
            faces[i].transform.localRotation = MathX.Euler(0, 0, turn);
            var img = faces[i].AddComponent<EImage>();
            img.color = new EColor(1, 1, 1, 0.5f);
            img.cornerRadius = radius;
        }
        Raylib_cs.Image shot = default;
        for (int f = 0; f < 3; f++)
        {
            world.Step(1 / 60f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            renderer.Draw(world);
            Raylib.EndDrawing();
            if (f == 1) shot = Raylib.LoadImageFromScreen();
        }
        Raylib.ExportImage(shot, Path.Combine(Path.GetTempPath(), $"clobbix-ui-faces-{Environment.ProcessId}.png"));
        try
        {
            var first = Box(world, faces[0], shot);
            float k = (first.x1 - first.x0) / Faces[0].size.X; // pixels per canvas unit, from a face not turned
            for (int i = 0; i < Faces.Length; i++)
            {
                var (_, size, radius, turn) = Faces[i];
                var box = Box(world, faces[i], shot); // a turned face's box is its bounds; its middle is the face's
                // The inside: the shape shrunk by 3 px, where nothing but the face's own triangles may land.
                float r = MathF.Min(radius, MathF.Min(size.X, size.Y) / 2) * k, hx = size.X * k / 2 - 3, hy = size.Y * k / 2 - 3;
                float cx = (box.x0 + box.x1) / 2f, cy = (box.y0 + box.y1) / 2f;
                float cos = MathF.Cos(turn * MathF.PI / 180), sin = MathF.Sin(turn * MathF.PI / 180);
                int inside = 0;
                for (int y = (int)(cy - hy - 40); y <= cy + hy + 40; y++)
                    for (int x = (int)(cx - hx - 40); x <= cx + hx + 40; x++)
                    {
                        // Into the face's own axes (screen y grows down, the canvas turns counter-clockwise).
                        float dx = x + 0.5f - cx, dy = cy - (y + 0.5f);
                        float lx = dx * cos + dy * sin, ly = -dx * sin + dy * cos;
                        float rr = MathF.Max(0, r - 3);
                        float qx = MathF.Abs(lx) - (hx - rr), qy = MathF.Abs(ly) - (hy - rr);
                        bool within = qx <= 0 || qy <= 0 ? MathF.Abs(lx) <= hx && MathF.Abs(ly) <= hy : qx * qx + qy * qy <= rr * rr;
                        if (!within) continue;
                        inside++;
                        var p = Raylib.GetImageColor(shot, x, y);
                        Assert.True(Math.Abs(p.R - 128) <= 3 && Math.Abs(p.G - 128) <= 3 && Math.Abs(p.B - 128) <= 3,
                            $"face {i} at ({x}, {y}): {p.R},{p.G},{p.B}, not one half-white layer over black");
                    }
                Assert.True(inside > 1000, $"face {i}: only {inside} pixels looked at");
            }
        }
        finally { Raylib.UnloadImage(shot); }
    }

    // Every kind of rounded shape the painter makes: plain faces of several corners, a turned one, a see-through
    // face with an outline ring, an opaque one outlined, a soft shadow, a crisp shadow, and a shape drawn at a
    // canvas scale that is not 1.
    private static GameObject[] ShapeSampler(Transform canvas)
    {
        var list = new List<GameObject>();
        EImage Add(Vector2 pos, Vector2 size, float radius, float turn = 0)
        {
            var go = Showcase.Elem("Shape" + list.Count, canvas, pos, size);
            go.transform.localRotation = MathX.Euler(0, 0, turn);
            list.Add(go);
            var img = go.AddComponent<EImage>();
            img.color = EColor.Hex("#3CC85A");
            img.cornerRadius = radius;
            return img;
        }
        Add(new(-170, 380), new(240, 120), 24);
        Add(new(150, 380), new(150, 150), 75);
        Add(new(-170, 200), new(220, 110), 0);
        Add(new(150, 200), new(200, 120), 40, 8);
        var ring = Add(new(-170, 20), new(240, 120), 30);
        ring.color = new EColor(1, 1, 1, 0.4f);
        ring.outlineWidth = 6;
        ring.outlineColor = EColor.Hex("#FFC83D");
        var outlined = Add(new(150, 20), new(200, 120), 36);
        outlined.outlineWidth = 5;
        outlined.outlineColor = EColor.Hex("#1E7A32");
        var soft = Add(new(-170, -180), new(220, 110), 30);
        soft.shadowOffset = new(0, -10);
        soft.shadowColor = new EColor(0, 0, 0, 0.5f);
        soft.shadowBlur = 16;
        var crisp = Add(new(150, -180), new(200, 100), 20);
        crisp.shadowOffset = new(6, -8);
        crisp.shadowColor = new EColor(0.1f, 0.1f, 0.3f, 1f);
        var thin = Add(new(0, -360), new(400, 8), 4, -3);
        thin.color = EColor.White;
        return list.ToArray();
    }

    [Fact]
    public void Shapes_drawn_by_distance_match_the_triangle_rings_inside_at_the_edge_and_outside()
    {
        InHiddenWindow("ui shapes test", ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint, CompareShapeWays);
    }

    private static void CompareShapeWays(CanvasRenderer renderer)
    {
        var shots = new Raylib_cs.Image[2];
        try
        {
            var world = new World();
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var shapes = ShapeSampler(canvas.transform);
            for (int way = 0; way < 2; way++)
            {
                renderer.ShapesByDistance = way == 0;
                for (int f = 0; f < 3; f++)
                {
                    world.Step(1 / 60f);
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Raylib_cs.Color(40, 60, 110, 255));
                    renderer.Draw(world);
                    Raylib.EndDrawing();
                    if (f == 1) shots[way] = Raylib.LoadImageFromScreen();
                }
                if (way == 0) Assert.True(renderer.LastVertices <= 16 * (shapes.Length + 4), $"{renderer.LastVertices} vertices: not four quads a shape");
            }
            Raylib.ExportImage(shots[0], Path.Combine(Path.GetTempPath(), $"clobbix-ui-shapes-{Environment.ProcessId}.png"));
            // The triangles are the reference: inside a shape the two ways agree, nothing is drawn where the
            // triangles left the background two pixels away, and at the edges they differ by at most a quarter
            // pixel's shade (the triangles' corners are chords up to a quarter pixel inside the arc).
            int w = shots[0].Width, h = shots[0].Height;
            var dist = new Raylib_cs.Color[w, h];
            var tri = new Raylib_cs.Color[w, h];
            var touched = new bool[w, h];
            var background = new Raylib_cs.Color(40, 60, 110, 255);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    dist[x, y] = Raylib.GetImageColor(shots[0], x, y);
                    tri[x, y] = Raylib.GetImageColor(shots[1], x, y);
                    touched[x, y] = Diff(tri[x, y], background) > 0;
                }
            int inside = 0, outside = 0;
            for (int y = 2; y < h - 2; y++)
                for (int x = 2; x < w - 2; x++)
                {
                    bool flat = true, near = false;
                    for (int dy = -2; dy <= 2; dy++)
                        for (int dx = -2; dx <= 2; dx++)
                        {
                            flat &= Diff(tri[x + dx, y + dy], tri[x, y]) == 0;
                            near |= touched[x + dx, y + dy];
                        }
                    int d = Diff(dist[x, y], tri[x, y]);
                    var p = dist[x, y];
                    Assert.True(d <= 64, $"({x}, {y}): {p.R},{p.G},{p.B} against {tri[x, y].R},{tri[x, y].G},{tri[x, y].B}");
                    if (!near)
                    {
                        outside++;
                        Assert.True(Diff(p, background) <= 2, $"({x}, {y}): {p.R},{p.G},{p.B} drawn outside every shape");
                    }
                    else if (flat && touched[x, y])
                    {
                        inside++;
                        Assert.True(d <= 3, $"({x}, {y}): {p.R},{p.G},{p.B} inside a shape drawn {tri[x, y].R},{tri[x, y].G},{tri[x, y].B}");
                    }
                }
            Assert.True(inside > 50_000 && outside > 100_000, $"{inside} pixels inside, {outside} outside looked at");
        }
        finally
        {
            foreach (var s in shots) if (s.Width > 0) Raylib.UnloadImage(s);
        }
    }

    // Outlined texts of the kinds the game draws: a thin opaque outline, a see-through one (whose eight copies
    // cover more than one would), one with a shadow under it, a thick one on a big title, a small label.
    private static void OutlinedTexts(Transform canvas)
    {
        void Add(string text, Vector2 pos, int size, float outline, EColor line, Vector2 shadow = default)
        {
            var t = Showcase.Elem("Text" + text, canvas, pos, new(900, size * 1.4f)).AddComponent<Text>();
            t.text = text;
            t.fontSize = size;
            t.color = EColor.White;
            t.outlineWidth = outline;
            t.outlineColor = line;
            t.shadowOffset = shadow;
            t.shadowColor = new EColor(0, 0, 0, 0.5f);
        }
        Add("Level 50", new(0, 620), 56, 3, EColor.Hex("#1D1F33"));
        Add("TAP TO PLAY", new(0, 520), 72, 3, EColor.Hex("#1D1F33").WithAlpha(0.75f));
        Add("GREAT! +12", new(0, 340), 84, 6, new EColor(0.1f, 0.08f, 0.2f, 0.9f), new(0, -6));
        Add("VICTORY!", new(0, 100), 150, 8, EColor.Hex("#8A3B00"));
        Add("Coins collected 7", new(0, -120), 28, 2, EColor.Hex("#3B0A12"));
        Add("Skins & weapons", new(40, -300), 40, 4, EColor.Hex("#2B2140"));
    }

    [Fact]
    public void Outlined_text_from_glyphs_made_once_looks_like_the_eight_copies()
    {
        InHiddenWindow("ui outlines test", ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint, CompareOutlineWays);
    }

    private static void CompareOutlineWays(CanvasRenderer renderer)
    {
        var shots = new Raylib_cs.Image[2];
        var background = new Raylib_cs.Color(120, 200, 90, 255);
        try
        {
            var world = new World();
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            OutlinedTexts(canvas.transform);
            int[] vertices = new int[2];
            for (int way = 0; way < 2; way++)
            {
                renderer.OutlinesMadeOnce = way == 0;
                // A text's outline goes the quick way once it has held still for two frames and its letters are made,
                // a couple of milliseconds' worth a frame: a second of frames makes them all.
                for (int f = 0; f < 60; f++)
                {
                    world.Step(1 / 60f);
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(background);
                    renderer.Draw(world);
                    Raylib.EndDrawing();
                }
                shots[way] = Raylib.LoadImageFromScreen();
                vertices[way] = renderer.LastVertices;
            }
            Raylib.ExportImage(shots[0], Path.Combine(Path.GetTempPath(), $"clobbix-ui-outlines-{Environment.ProcessId}.png"));
            // Three quads a letter with a shadow, two without, instead of ten or nine.
            Assert.True(vertices[0] * 3 < vertices[1], $"{vertices[0]} vertices made once against {vertices[1]} as copies");
            int w = shots[0].Width, h = shots[0].Height, inked = 0, off = 0;
            long sum = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var a = Raylib.GetImageColor(shots[0], x, y);
                    var b = Raylib.GetImageColor(shots[1], x, y);
                    int d = Diff(a, b);
                    if (Diff(b, background) == 0)
                    {
                        // At most a faint trace where the copies left the background (the outline's soft edge reaches a little further).
                        Assert.True(Diff(a, background) <= 48, $"({x}, {y}): {a.R},{a.G},{a.B} drawn where the copies left the background");
                        continue;
                    }
                    inked++;
                    sum += d;
                    if (d > 24) off++;
                    Assert.True(d <= 64, $"({x}, {y}): {a.R},{a.G},{a.B} against the copies' {b.R},{b.G},{b.B}");
                }
            Assert.True(inked > 20_000, $"only {inked} pixels of text");
            // On average the two ways agree to a shade or two; the few that differ more are on the outlines' outer edge.
            Assert.True(sum / (double)inked < 3, $"mean difference {sum / (double)inked:0.00} over {inked} pixels");
            Assert.True(off < inked / 33, $"{off} of {inked} pixels differ by more than 24");
        }
        finally
        {
            foreach (var s in shots) if (s.Width > 0) Raylib.UnloadImage(s);
        }
    }

    /// <summary>
    /// Runs <paramref name="draw"/> on the window thread in a hidden 540 x 960 window with a canvas renderer, and
    /// unloads the renderer and the textures and closes the window whatever it finds. Window tests run under Xvfb
    /// from test.sh; with no display there is nothing to draw in.
    /// </summary>
    private static void InHiddenWindow(string title, ConfigFlags flags, Action<CanvasRenderer> draw)
    {
        if (!HasDisplay) return;
        Clobbix.Tests.Window.WindowThread.Run(() =>
        {
            int w0 = Screen.width, h0 = Screen.height;
            Screen.width = 540; Screen.height = 960;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Screen.width, Screen.height, title);
            var renderer = new CanvasRenderer();
            try { draw(renderer); }
            finally
            {
                renderer.Unload();
                TextureRegistry.UnloadAll();
                Raylib.CloseWindow();
                Screen.width = w0; Screen.height = h0;
            }
        });
    }

    private static int Diff(Raylib_cs.Color a, Raylib_cs.Color b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>
    /// Gives an object's bounds in picture pixels, with x0, y0 at the top left and the far edges
    /// left out by the loops above. The rectangle's top is r.y + r.height, as canvas y grows
    /// upwards. In a picture 960 rows high, a box from screen y 700 to 800 covers rows 160 to 260.
    /// It uses the world's current layout, so the menu must not have moved since the picture was
    /// taken.
    /// </summary>
    private static (int x0, int y0, int x1, int y1) Box(World world, GameObject go, Raylib_cs.Image shot)
    {
        var r = world.UI.RectOf(go);
        var c = UISystem.CanvasOf(go)!;
        var a = c.CanvasToScreen(new Vector2(r.x, r.y + r.height));
        var b = c.CanvasToScreen(new Vector2(r.x + r.width, r.y));
        // Screen y from the bottom; image rows from the top.
        return ((int)a.X, shot.Height - (int)a.Y, (int)b.X, shot.Height - (int)b.Y);
    }
}

/// <summary>A little menu using every kind of element the canvas renderer draws.</summary>
internal static class Showcase
{
    /// <summary>
    /// Holds only the objects whose pixels the test measures. The other elements are there to be
    /// drawn without failing and to be seen in the saved picture.
    /// </summary>
    public sealed record Parts(GameObject play, GameObject playLabel, GameObject barTrack, GameObject coin);

    public static Parts Build(Transform canvas)
    {
        var panel = Elem("Panel", canvas, new(0, 60), new(620, 900));
        var pi = panel.AddComponent<EImage>();
        pi.color = EColor.Hex("#FFF6E8");
        pi.cornerRadius = 40;
        pi.shadowOffset = new(0, -10);
        pi.shadowColor = new(0, 0, 0, 0.35f);
        pi.outlineWidth = 6;
        pi.outlineColor = EColor.Hex("#E8C9A0");

        var title = Elem("Title", panel.transform, new(0, 370), new(560, 110));
        var tt = title.AddComponent<Text>();
        tt.text = "Clobbix Arena";
        tt.fontSize = 72;
        tt.color = EColor.Hex("#FF7A2F");
        tt.outlineWidth = 4;
        tt.outlineColor = EColor.Hex("#7A2E00");
        tt.shadowOffset = new(0, -5);

        var play = Elem("Play", panel.transform, new(0, 210), new(380, 120));
        var img = play.AddComponent<EImage>();
        img.color = EColor.Hex("#3CC85A");
        img.cornerRadius = 36;
        img.outlineWidth = 5;
        img.outlineColor = EColor.Hex("#1E7A32");
        img.shadowOffset = new(0, -8);
        play.AddComponent<Button>();
        var label = Elem("Label", play.transform, Vector2.Zero, new(240, 80));
        var lt = label.AddComponent<Text>();
        lt.text = "PLAY";
        lt.fontSize = 64;
        lt.color = EColor.White;

        var track = Elem("Track", panel.transform, new(0, 70), new(480, 44));
        var ti = track.AddComponent<EImage>();
        ti.color = EColor.Hex("#3A2A55");
        ti.cornerRadius = 22;
        var fill = Elem("Fill", track.transform, Vector2.Zero, Vector2.Zero);
        fill.GetComponent<RectTransform>()!.Stretch();
        var fi = fill.AddComponent<EImage>();
        fi.color = EColor.Hex("#FFC83D");
        fi.cornerRadius = 22;
        fi.type = ImageType.Filled;
        fi.fillAmount = 0.6f;

        GameObject? coin = null;
        Sprite[] icons =
        [
            GameArt.Coin(96), SpriteFactory.Star(96, EColor.Hex("#FFD23F")), SpriteFactory.Heart(96, EColor.Hex("#FF4D6D")),
            SpriteFactory.Shield(96, EColor.Hex("#4DA3FF")), SpriteFactory.Lightning(96, EColor.Hex("#FFE14D")),
            SpriteFactory.Check(96, EColor.Hex("#3CC85A")),
        ];
        for (int i = 0; i < icons.Length; i++)
        {
            var ic = Elem("Icon" + i, panel.transform, new(-250 + i * 100, -60), new(84, 84));
            ic.AddComponent<EImage>().sprite = icons[i];
            coin ??= ic;
        }
        Sprite[] more =
        [
            GameArt.Lock(96, EColor.Hex("#FFB02E"), EColor.Hex("#B8C2CC")), GameArt.Gift(96, EColor.Hex("#9B5DE5"), EColor.Hex("#FFD23F")),
            SpriteFactory.Arrow(96, EColor.Hex("#FF7A2F")), SpriteFactory.Triangle(96, EColor.Hex("#5A5A7A"), 180),
            SpriteFactory.Circle(96, EColor.Hex("#00C2A8"), EColor.Hex("#007A6A"), 6), SpriteFactory.Cross(96, EColor.Hex("#FF4D6D")),
            SpriteFactory.Gear(96, EColor.Hex("#8A94A6")), GameArt.Video(96, EColor.Hex("#4DA3FF"), EColor.White),
        ];
        for (int i = 0; i < more.Length; i++)
        {
            var ic = Elem("More" + i, panel.transform, new(-266 + i * 76, -170), new(66, 66));
            ic.AddComponent<EImage>().sprite = more[i];
        }

        // A radial timer, a sliced sprite button turned a little, and a wrapped paragraph.
        var timer = Elem("Timer", panel.transform, new(-200, -300), new(110, 110));
        var tb = timer.AddComponent<EImage>();
        tb.color = EColor.Hex("#3A2A55");
        tb.cornerRadius = 55;
        var pie = Elem("Pie", timer.transform, Vector2.Zero, new(94, 94));
        var pim = pie.AddComponent<EImage>();
        pim.color = EColor.Hex("#FF4D6D");
        pim.cornerRadius = 47;
        pim.type = ImageType.Filled;
        pim.fillMethod = FillMethod.Radial360;
        pim.fillOrigin = 2;
        pim.fillAmount = 0.7f;

        var square = Elem("SquarePie", panel.transform, new(240, -300), new(90, 90));
        var sq = square.AddComponent<EImage>();
        sq.color = EColor.Hex("#9B5DE5");
        sq.type = ImageType.Filled;
        sq.fillMethod = FillMethod.Radial360;
        sq.fillAmount = 0.62f;
        sq.fillClockwise = false;
        sq.fillOrigin = 1;

        var sliced = Elem("Sliced", panel.transform, new(20, -300), new(220, 90));
        sliced.transform.localRotation = MathX.Euler(0, 0, 8);
        var si = sliced.AddComponent<EImage>();
        si.sprite = SpriteFactory.RoundedRect(64, 64, 20, EColor.Hex("#4DA3FF"), EColor.Hex("#1F5FA8"), 5);
        si.type = ImageType.Sliced;
        var st = Elem("SlicedText", sliced.transform, Vector2.Zero, new(200, 70)).AddComponent<Text>();
        st.text = "SHOP";
        st.fontSize = 44;
        st.outlineWidth = 3;
        st.outlineColor = EColor.Hex("#1F3F78");

        var para = Elem("Para", panel.transform, new(0, -400), new(560, 60));
        var pt = para.AddComponent<Text>();
        pt.text = "Knock every rival out of the arena before time runs out to win stars and coins!";
        pt.fontSize = 30;
        pt.wrap = true;
        pt.color = EColor.Hex("#5A4A6A");
        return new Parts(play, label, track, coin!);
    }

    internal static GameObject Elem(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }
}
