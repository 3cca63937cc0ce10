/*
 * Measures a shop-like canvas in two stages that share one world. Run first times whole world
 * steps while Frame moves a scripted pointer over the cards made by Build. If a display is set, it
 * then opens a window and has DrawFrame render that world repeatedly without stepping it, so the
 * second stage measures drawing alone. Both stages print a median and the bytes allocated per
 * frame; no budget is checked, and the status is 0 with or without a display.
 */
using System.Diagnostics;
using System.Numerics;
using Clobbix.Platform;
using Clobbix.Window;
using Raylib_cs;
using EColor = Clobbix.Platform.Color;
using EImage = Clobbix.Platform.Image;
using Transform = Clobbix.Platform.Transform;

namespace Clobbix.Bench.Benchmarks;

/// <summary>
/// "ui": a shop-like screen of 120 elements (rounded buttons with shadows and outlines, labels,
/// icons, fill bars). Headless: layout plus pointer routing per frame while a finger drags and taps.
/// With a display: the canvas renderer drawing it. Medians and bytes allocated per frame.
/// </summary>
public static class UIBenchmark
{
    public const string Name = "ui";

    public static int Run(string[] args)
    {
        // A missing or unreadable argument falls back to 2000 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 2000;
        Log.ConsoleLevel = LogLevel.Error;
        var world = new World();
        var feed = world.InputSource;
        int elements = Build(world);
        var times = new double[frames];
        // The measured loop starts again from index 0, so it replays the pointer path already
        // walked here.
        for (int i = 0; i < 300; i++) Frame(world, feed, i); // warm up
        // Counts this thread's allocations only, and is read after the arrays and the warm-up so
        // that their cost stays out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Frame(world, feed, i);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{Name}: {elements} elements, {frames} frames");
        Console.WriteLine($"  layout + pointer routing  median {Median(times):0.0000} ms/frame  ({bytes / (double)frames:0.0} bytes allocated per frame)");

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  drawing: skipped (no display; run under Xvfb to measure the canvas renderer)");
            return 0;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Screen.width, Screen.height, "Clobbix UI benchmark");
        // Zero lifts raylib's frame cap, so no waiting for a target rate is added between frames.
        Raylib.SetTargetFPS(0);
        // Created after InitWindow and unloaded before CloseWindow, because graphics resources
        // need the window's context to be alive.
        var renderer = new CanvasRenderer();
        try
        {
            int drawFrames = Math.Min(frames, 600);
            var draw = new double[drawFrames];
            var build = new double[drawFrames];
            // Passing null for the times keeps these warm-up draws out of the results.
            for (int i = 0; i < 300; i++) DrawFrame(world, renderer, null); // past tiered compilation
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < drawFrames; i++)
            {
                DrawFrame(world, renderer, draw, i);
                // Holds the latest draw's value only, so it is copied after each frame. It is part
                // of the draw time, not an addition to it.
                build[i] = renderer.LastBuildMs;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"  canvas renderer           median {Median(draw):0.000} ms/frame for {renderer.LastDrawnGraphics} graphics, of which building geometry {Median(build):0.000} ms  ({bytes / (double)drawFrames:0.0} bytes allocated per frame)");
        }
        finally
        {
            renderer.Unload();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// The position depends only on i, so runs are repeatable: x stays in 60 to 479 and y in 150 to
    /// 799. Frame 100, for example, puts the pointer at (340, 450), released, as 100 % 40 is 20.
    /// </summary>
    private static void Frame(World world, InputFeed feed, int i)
    {
        // A finger that sweeps over the grid, pressing for 20 frames out of every 40.
        feed.PointerPosition = new Vector2(60 + (i * 7) % 420, 150 + (i * 3) % 650);
        feed.PointerDown = i % 40 < 20;
        world.Step(1 / 60f);
    }

    private static void DrawFrame(World world, CanvasRenderer renderer, double[]? times, int i = 0)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(60, 110, 180, 255));
        renderer.Draw(world);
        // Submits the pending batch while the clock still runs; otherwise raylib would flush it in
        // EndDrawing, after the time is taken.
        Rlgl.DrawRenderBatchActive();
        if (times != null) times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds; // CPU side and batch submission, not the swap
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Lays out 6 rows of 3 cards under one canvas, plus a title. The returned count is a tally
    /// kept by hand, 1 + 18 x 5 + 1 = 92, so it must be adjusted when a card's make-up changes.
    /// </summary>
    private static int Build(World world)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var coin = Clobbix.Game.GameArt.Coin(96);
        var star = SpriteFactory.Star(96, EColor.Hex("#FFD23F"));
        int n = 1;
        for (int row = 0; row < 6; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var card = Elem("Card", canvas.transform, new(-220 + col * 220, 420 - row * 180), new(200, 160));
                var ci = card.AddComponent<EImage>();
                ci.color = EColor.Hex("#FFF6E8");
                ci.cornerRadius = 24;
                ci.shadowOffset = new(0, -6);
                ci.outlineWidth = 3;
                ci.outlineColor = EColor.Hex("#E8C9A0");
                // The empty handler gives a tap something to call without altering the scene being
                // measured.
                card.AddComponent<Button>().onClick.AddListener(() => { });
                var icon = Elem("Icon", card.transform, new(0, 25), new(70, 70));
                var ii = icon.AddComponent<EImage>();
                ii.sprite = (row + col) % 2 == 0 ? coin : star;
                // Keeps the icon out of hit testing, so a pointer over it reaches the card's
                // button; the bar below does the same.
                ii.raycastTarget = false;
                var label = Elem("Price", card.transform, new(0, -50), new(180, 40));
                var t = label.AddComponent<Text>();
                t.text = $"{(row * 3 + col + 1) * 250}";
                t.fontSize = 32;
                t.color = EColor.Hex("#5A4A6A");
                var bar = Elem("Bar", card.transform, new(0, -75), new(160, 12));
                var bi = bar.AddComponent<EImage>();
                bi.color = EColor.Hex("#3CC85A");
                bi.cornerRadius = 6;
                bi.type = ImageType.Filled;
                // Card indices run from 0 to 17, so the bars range from empty on the first card to
                // full on the last.
                bi.fillAmount = (row * 3 + col) / 17f;
                bi.raycastTarget = false;
                n += 5;
            }
        }
        var title = Elem("Title", canvas.transform, new(0, 580), new(600, 90)).AddComponent<Text>();
        title.text = "SHOP";
        title.fontSize = 72;
        title.outlineWidth = 4;
        title.outlineColor = EColor.Hex("#1F3F78");
        n++;
        return n;
    }

    private static GameObject Elem(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's array in frame order. Needs at least one value; for an
    /// even count it takes the upper of the middle two, such as index 1000 of 2000. Callers read
    /// the allocation counter beforehand, so the copy isn't charged to the frames.
    /// </summary>
    private static double Median(double[] v)
    {
        var c = (double[])v.Clone();
        Array.Sort(c);
        return c[c.Length / 2];
    }
}
