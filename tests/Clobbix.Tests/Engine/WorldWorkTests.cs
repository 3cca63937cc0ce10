using System.Collections.Concurrent;

namespace Clobbix.Tests.Engine;

/// <summary>
/// Work handed over from other threads reaches the world whose work started that thread, with worlds
/// stepped at once on threads of their own: dispatched work, quit requests and log lines.
/// </summary>
public sealed class WorldWorkTests
{
    private sealed class Arena
    {
        public readonly ConcurrentBag<string> Ran = new();
        public LogCapture Heard = null!;
        public World World = null!;
        public int Frames;
    }

    // One world on its own thread: made there, handing work over from a task it started, stepped until it quits.
    private static Thread Host(string name, Arena arena, Barrier made)
    {
        var t = new Thread(() =>
        {
            Run.Begin();
            arena.World = new World();
            arena.Heard = new LogCapture(ownRun: false, keep: (_, m) => m.StartsWith("from ", StringComparison.Ordinal));
            made.SignalAndWait();
            var worker = Task.Run(() =>
            {
                for (int i = 0; i < 50; i++)
                {
                    MainThreadDispatcher.Enqueue(() => arena.Ran.Add(name));
                    Log.Info("from " + name);
                    Thread.Sleep(1);
                }
                if (name == "a") Application.Quit();
            });
            Eventually.Until(() => worker.IsCompleted && arena.World.Dispatcher.Pending == 0 && arena.Frames > 0 && (name != "a" || arena.World.QuitRequested), 20, () =>
            {
                arena.World.Step(1f / 60f);
                arena.Frames++;
            });
            worker.Wait(TimeSpan.FromSeconds(5));
        }) { IsBackground = true, Name = "world " + name };
        t.Start();
        return t;
    }

    [Fact]
    public void Two_worlds_stepped_at_once_each_get_only_their_own_work_quit_and_log_lines()
    {
        var a = new Arena();
        var b = new Arena();
        using var made = new Barrier(3);
        var ta = Host("a", a, made);
        var tb = Host("b", b, made);
        made.SignalAndWait();

        // A thread that carries no world, with two open: its work and quit name neither, so neither gets them.
        var outsider = new Thread(() =>
        {
            MainThreadDispatcher.Enqueue(() => { a.Ran.Add("nobody"); b.Ran.Add("nobody"); });
            Application.Quit();
        });
        outsider.UnsafeStart();
        Assert.True(outsider.Join(TimeSpan.FromSeconds(5)));

        Assert.True(ta.Join(TimeSpan.FromSeconds(25)) && tb.Join(TimeSpan.FromSeconds(25)), "a world thread did not finish");
        Assert.Equal(Enumerable.Repeat("a", 50), a.Ran);
        Assert.Equal(Enumerable.Repeat("b", 50), b.Ran);
        Assert.Equal(Enumerable.Repeat("from a", 50), a.Heard.Lines);
        Assert.Equal(Enumerable.Repeat("from b", 50), b.Heard.Lines);
        Assert.True(a.World.QuitRequested);
        Assert.False(b.World.QuitRequested);
    }
}
