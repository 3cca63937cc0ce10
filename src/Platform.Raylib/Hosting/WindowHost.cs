using System.Diagnostics;
using Clobbix.Platform;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>
/// The game in a real window: Raylib drawing, input and sound. Same stopping rules, frame figures
/// and run report as the headless host; each frame advances by the real time it took.
/// </summary>
public static class WindowHost
{
    public static int Run(IGameApp app, HostOptions options)
    {
        if (DisplayProbe.Problem() is string problem)
        {
            Console.Error.WriteLine($"{problem} Run with --headless to play without a window.");
            return 1;
        }
        Application.isHeadless = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        var modes = new WindowModes(options);
        var (width, height) = modes.StartSize();
        Raylib.InitWindow(width, height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened. Run with --headless to play without a window.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(180, 180);
        modes.Restore();
        int fps = Application.targetFrameRate;
        Raylib.SetTargetFPS(fps);
        Application.UrlOpener = UrlOpener.Open;

        var audio = RaylibAudio.TryCreate();
        Audio.Backend = audio;
        var renderer = new SceneRenderer();
        var canvases = new CanvasRenderer();
        var stats = new FrameStats();
        int frames = 0;
        bool ok = true;
        var loop = new Loop(app, options, renderer, canvases, audio, stats, modes);
        try
        {
            frames = loop.Run(ref fps, ref ok);
        }
        finally
        {
            Application.UrlOpener = null;
            Audio.Backend = null;
            canvases.Unload();
            renderer.Unload();
            TextureRegistry.UnloadAll();
            FontLibrary.UnloadAll();
            audio?.Dispose();
            modes.Flush(now: true);
            Display.canChangeMode = false;
            Raylib.CloseWindow();
        }
        bool reported = HostReport.Write(options, app, frames, stats);
        return ok && reported ? 0 : 1;
    }

    private sealed class Loop(IGameApp app, HostOptions options, SceneRenderer renderer, CanvasRenderer canvases, RaylibAudio? audio, FrameStats stats,
        WindowModes modes)
    {
        public int Run(ref int fps, ref bool ok)
        {
            var world = new World();
            var feed = new InputFeed();
            using var input = new RaylibInput(feed);
            feed.Attach(world);
            UpdateScreen();
            app.Start(world);

            int frames = 0;
            bool hadFocus = false;
            var sw = new Stopwatch();
            while (!Application.quitRequested && !Raylib.WindowShouldClose())
            {
                if (options.Frames is int max && frames >= max) break;
                if (Application.targetFrameRate != fps)
                {
                    fps = Application.targetFrameRate;
                    Raylib.SetTargetFPS(fps);
                }
                modes.Update();
                UpdateScreen();
                // Without a window manager (Xvfb) the window never gets focus; only a focus that was had can be lost.
                bool focused = Raylib.IsWindowFocused();
                hadFocus |= focused;
                if (hadFocus) Application.SetFocus(world, focused);
                input.Poll(Screen.height);

                sw.Restart();
                world.Step(Raylib.GetFrameTime());
                Raylib.BeginDrawing();
                renderer.Render(world);
                canvases.Draw(world);
                TextureRegistry.EndFrame();
                frames++;
                bool shot = options.ScreenshotPath != null && frames == Math.Max(1, options.ScreenshotFrame);
                if (shot) ok &= Screenshot.Save(options.ScreenshotPath!);
                stats.Add(sw.Elapsed.TotalMilliseconds);
                Raylib.EndDrawing();
                audio?.Update();

                if (shot && !(options.Frames is int more && more > frames)) break;
                if (app.Finished) break;
            }
            world.SendApplicationQuit();
            app.Stop();
            return frames;
        }

        private static void UpdateScreen()
        {
            Screen.width = Math.Max(1, Raylib.GetScreenWidth());
            Screen.height = Math.Max(1, Raylib.GetScreenHeight());
        }
    }
}
