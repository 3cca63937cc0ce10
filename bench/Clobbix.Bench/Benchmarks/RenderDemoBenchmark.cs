/*
 * Draws one demo scene in two ways, with the engine's SceneRenderer and with raylib's immediate
 * primitives, and compares the time per frame. Run checks for a display and prints what Measure
 * returns. Measure opens the window, builds the world, has Describe turn its meshes into simple
 * items, then alternates Block runs of both ways over the same moving world. Block times each
 * frame, and Median condenses the samples.
 */
using System.Diagnostics;
using System.Numerics;
using Clobbix.Demo;
using Clobbix.Platform;
using Clobbix.Window;
using Raylib_cs;
using EngineMesh = Clobbix.Platform.Mesh;
using Transform = Clobbix.Platform.Transform;

namespace Clobbix.Bench.Benchmarks;

/// <summary>
/// "render-demo": the demo scene drawn by the engine's renderer against a bare Raylib-cs loop drawing
/// the same objects with raylib's own immediate primitives (DrawCube, DrawCapsule, DrawCylinder ...),
/// in one window, one run, alternating blocks so both see the same machine state. Needs a display.
/// </summary>
public static class RenderDemoBenchmark
{
    public const string Name = "render-demo";

    private enum Kind { Box, Capsule, Tree, Lamp }

    /// <summary>
    /// What the baseline needs to draw one mesh. The transform is the live one, so movement shows
    /// each frame, while centre, size and colour are taken once.
    /// </summary>
    private struct Item
    {
        public Kind kind;
        public Transform transform;
        public Vector3 center, size;
        public Raylib_cs.Color color;
    }

    /// <summary>
    /// Times are medians in milliseconds per frame, with the submit times part of the full ones;
    /// the bytes are an average over the engine's frames.
    /// </summary>
    public sealed record Result(double EngineMs, double BaselineMs, double EngineSubmitMs, double BaselineSubmitMs, double EngineBytesPerFrame, int Objects)
    {
        /// <summary>
        /// Below 1 the engine is faster: 1.2 ms against 1.5 ms gives 0.8.
        /// </summary>
        public double Ratio => EngineMs / BaselineMs;
    }

    /// <summary>
    /// Returns 1 only when no display is set; the ratio is printed but doesn't affect the exit
    /// code.
    /// </summary>
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine($"{Name}: needs a display (run under Xvfb: Xvfb :99 & DISPLAY=:99 ...).");
            return 1;
        }
        // A missing or non-numeric argument means 60 frames per block. With 16 blocks that makes
        // 960 timed frames for each side.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 60;
        var r = Measure(frames, 16);
        Console.WriteLine($"{Name}: {r.Objects} objects, 540x960");
        Console.WriteLine($"  engine renderer   median {r.EngineMs,7:0.000} ms/frame  ({r.EngineBytesPerFrame:0} bytes allocated per frame)");
        Console.WriteLine($"  raylib immediate  median {r.BaselineMs,7:0.000} ms/frame");
        Console.WriteLine($"  of which building and sending the draw calls: engine {r.EngineSubmitMs:0.000} ms, raylib {r.BaselineSubmitMs:0.000} ms");
        Console.WriteLine($"  ratio engine/baseline {r.Ratio:0.00} (target <= 1.0)");
        return 0;
    }

    public static Result Measure(int framesPerBlock, int blocks)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags count only if set before InitWindow. Setting the variable, whatever its
        // text, turns multisampling off.
        if (Environment.GetEnvironmentVariable("CLOBBIX_BENCH_NO_MSAA") == null) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Clobbix render benchmark");
        // 0 removes the frame cap; with a cap, EndDrawing would wait and the wait would be timed.
        Raylib.SetTargetFPS(0);
        Screen.width = 540;
        Screen.height = 960;
        try
        {
            var world = new World();
            world.RegisterScene(DemoScene.Name, () => DemoScene.Build(7));
            world.BuildScene(DemoScene.Name);
            var items = Describe(world);
            var renderer = new SceneRenderer();
            var engine = new List<double>();
            var baseline = new List<double>();
            var engineSubmit = new List<double>();
            var baselineSubmit = new List<double>();
            long bytes = 0, engineFrames = 0;

            // Warm both paths (uploads, font, shader) before timing.
            Block(world, framesPerBlock / 4, () => renderer.Render(world), null, null);
            // Null lists mean that nothing is recorded. A quarter block is 15 frames at the
            // default of 60, and none below 4.
            Block(world, framesPerBlock / 4, () => DrawBaseline(world, items), null, null);
            for (int b = 0; b < blocks; b++)
            {
                Block(world, framesPerBlock, () =>
                {
                    // Measured around Render alone, so the world step and the growing sample lists
                    // don't count as the renderer's bytes.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    renderer.Render(world);
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }, engine, engineSubmit);
                engineFrames += framesPerBlock;
                Block(world, framesPerBlock, () => DrawBaseline(world, items), baseline, baselineSubmit);
            }
            // Textures, meshes and fonts live in the window's graphics context, so they are
            // released before the finally block closes it.
            renderer.Unload();
            FontLibrary.UnloadAll();
            world.Shutdown();
            return new Result(Median(engine), Median(baseline), Median(engineSubmit), Median(baselineSubmit), (double)bytes / engineFrames, world.Renderers.Count + items.Count);
        }
        finally
        {
            // Closes the window even when a block throws.
            Raylib.CloseWindow();
        }
    }

    // The world steps outside the timed part; the timing covers drawing and presenting the frame.
    private static void Block(World world, int frames, Action draw, List<double>? times, List<double>? submit)
    {
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            world.Step(1f / 60);
            sw.Restart();
            Raylib.BeginDrawing();
            draw();
            // Raylib collects primitives in a batch and would otherwise send them in EndDrawing.
            // Flushing here puts that work inside the submit time for both sides.
            Rlgl.DrawRenderBatchActive();
            submit?.Add(sw.Elapsed.TotalMilliseconds);
            Raylib.EndDrawing();
            // The stopwatch has run on since before BeginDrawing, so this covers drawing, sending
            // and presenting together.
            times?.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    private static double Median(List<double> v)
    {
        // Sorts a copy, leaving the samples in order. For an even count it takes the upper middle
        // value: 1, 2, 3, 4 gives 3. No samples give 0.
        var a = v.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }

    /// <summary>Each mesh object of the demo as the raylib primitive closest to it.</summary>
    private static List<Item> Describe(World world)
    {
        var list = new List<Item>();
        foreach (var mr in world.FindAll<MeshRenderer>())
        {
            if (mr.mesh == null) continue;
            var (min, max) = Bounds(mr.mesh);
            // The mesh's name chooses the shape, so a renamed mesh falls back to a box of its
            // bounds.
            var kind = mr.mesh.name switch { "Walker" => Kind.Capsule, "Tree" => Kind.Tree, "Lamp" => Kind.Lamp, _ => Kind.Box };
            list.Add(new Item { kind = kind, transform = mr.transform, center = (min + max) / 2, size = max - min, color = mr.material.color.ToRaylib() });
        }
        return list;
    }

    private static (Vector3, Vector3) Bounds(EngineMesh m)
    {
        // The extremes start reversed, so the first vertex replaces both; the mesh must have at
        // least one vertex.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in m.vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    /// <summary>
    /// Mirrors X to pass from the engine's handedness to raylib's: (2, 1, 3) becomes (-2, 1, 3).
    /// Camera and objects must both go through it, or the picture would no longer match.
    /// </summary>
    private static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static readonly Raylib_cs.Color Shadow = new(0, 0, 0, 90);
    private static readonly Raylib_cs.Color Trunk = new(138, 90, 59, 255);
    private static readonly Raylib_cs.Color Leaves = new(46, 139, 87, 255);

    /// <summary>The same scene with raylib's immediate primitives: what a bare Raylib-cs game would write.</summary>
    private static void DrawBaseline(World world, List<Item> items)
    {
        Raylib.ClearBackground(RenderSettings.backgroundColor.ToRaylib());
        var cam = Clobbix.Platform.Camera.main!;
        var t = cam.transform;
        // Raylib wants a point to look at, not a direction, hence position plus forward.
        var view = new Camera3D(M(t.position), M(t.position + t.forward), M(t.up), cam.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            // Only the position is read from the transform; the shapes below are laid out relative
            // to it.
            var p = it.transform.position;
            switch (it.kind)
            {
                case Kind.Box:
                    Raylib.DrawCube(M(p + it.center), it.size.X, it.size.Y, it.size.Z, it.color);
                    break;
                case Kind.Capsule:
                    // The end points are the centres of the round caps: with radius 0.35 the body
                    // reaches from 0 to 1.2 above the position. Two small white spheres follow on
                    // its +Z side.
                    Raylib.DrawCapsule(M(p + new Vector3(0, 0.35f, 0)), M(p + new Vector3(0, 0.85f, 0)), 0.35f, 16, 8, it.color);
                    Raylib.DrawSphere(M(p + new Vector3(0.13f, 0.88f, 0.28f)), 0.1f, Raylib_cs.Color.White);
                    Raylib.DrawSphere(M(p + new Vector3(-0.13f, 0.88f, 0.28f)), 0.1f, Raylib_cs.Color.White);
                    break;
                case Kind.Tree:
                    Raylib.DrawCylinder(M(p), 0.12f, 0.12f, 0.6f, 6, Trunk);
                    // A top radius of 0 makes a cone. The lower one spans 0.5 to 1.5 and the upper
                    // 1.15 to 1.95, so they overlap without a gap.
                    Raylib.DrawCylinder(M(p + new Vector3(0, 0.5f, 0)), 0, 0.55f, 1f, 7, Leaves);
                    Raylib.DrawCylinder(M(p + new Vector3(0, 1.15f, 0)), 0, 0.4f, 0.8f, 7, Leaves);
                    break;
                case Kind.Lamp:
                    // The post runs from -0.5 to 0.1 and the sphere from 0 to 0.5, so they join.
                    Raylib.DrawCylinder(M(p + new Vector3(0, -0.5f, 0)), 0.18f, 0.18f, 0.6f, 10, Raylib_cs.Color.DarkGray);
                    Raylib.DrawSphere(M(p + new Vector3(0, 0.25f, 0)), 0.25f, Raylib_cs.Color.Yellow);
                    break;
            }
        }
        // Shadows, the zone and the particles, as the engine draws them.
        var rs = world.Renderers;
        // Picks out the flat shapes only; world texts are in the same list but have to wait until
        // 3D mode ends.
        for (int i = 0; i < rs.Count; i++)
        {
            switch (rs[i])
            {
                case BlobShadow s:
                    var sp = s.transform.position;
                    // Uses the shadow's own ground height instead of its transform's Y, so it
                    // stays on the ground when the transform is higher.
                    Raylib.DrawCylinder(M(new Vector3(sp.X, s.groundY, sp.Z)), s.radius, s.radius, 0.005f, 24, Shadow);
                    break;
                case GroundShape g:
                    Raylib.DrawCylinder(M(g.transform.position + new Vector3(0, g.height, 0)), g.size.X, g.size.X, 0.005f, 48, g.color.ToRaylib());
                    break;
            }
        }
        for (int e = 0; e < world.Particles.Count; e++)
        {
            var fx = world.Particles[e];
            var ps = fx.Particles;
            for (int i = 0; i < ps.Length; i++) Raylib.DrawCube(M(ps[i].position), ps[i].size, ps[i].size, ps[i].size, fx.ColorOf(ps[i]).ToRaylib());
        }
        Raylib.EndMode3D();
        // Text is drawn in pixels, so this pass comes after EndMode3D and projects each position
        // through the same view. The offsets of 10 and 20 shift the text left and up from that
        // point.
        for (int i = 0; i < rs.Count; i++)
        {
            if (rs[i] is not WorldText wt) continue;
            var sp = Raylib.GetWorldToScreen(M(wt.transform.position), view);
            Raylib.DrawText(wt.text, (int)sp.X - 10, (int)sp.Y - 20, 40, wt.color.ToRaylib());
        }
    }
}
