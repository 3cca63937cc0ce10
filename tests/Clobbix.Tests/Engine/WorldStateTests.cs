/*
 * Checks that the state read through static facades such as Time, Screen, Physics and Input
 * belongs to the current World. Dirty changes many of those values on one world, and the tests
 * then read the facades after building another world or calling MakeCurrent. Building a world also
 * makes it current on its thread, so the order of construction, MakeCurrent and facade reads
 * decides what a test sees. The last test runs four worlds at once on their own threads.
 */
using System.Numerics;

namespace Clobbix.Tests.Engine;

/// <summary>Engine state belongs to its world: side by side, on other threads, and from one run to the next.</summary>
public sealed class WorldStateTests
{
    private static void Dirty(World w)
    {
        // The facade writes below land on the current world. Without this call, Dirty(a) in the
        // two-world test would change b, which was built last.
        w.MakeCurrent();
        Time.timeScale = 0.25f;
        Screen.width = 111;
        Screen.height = 222;
        Physics.gravity = new Vector3(0, -1, 0);
        Physics.IgnoreLayerCollision(8, 9);
        Layers.Define(8, "Character");
        RenderSettings.ambient = Color.Black;
        Application.targetFrameRate = 5;
        Application.Quit();
        w.InputSource.SetKey(Key.Space, true);
        // The step lets Input pick up the key set just above, and it is why this world later
        // reports a frame count of 1.
        w.Step(0.05f);
    }

    [Fact]
    public void A_new_world_starts_clean_whatever_the_last_one_changed()
    {
        Dirty(new World());
        // No MakeCurrent follows: the constructor alone has to move the facades to the fresh
        // world.
        var fresh = new World();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.width, Screen.height));
        Assert.Equal(PhysicsWorld.DefaultGravity, Physics.gravity);
        Assert.True(fresh.Physics.LayersCollide(8, 9));
        Assert.Equal(-1, Layers.NameToLayer("Character"));
        Assert.Equal(new Lighting().ambient, RenderSettings.ambient);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.False(Application.quitRequested);
        Assert.Equal(0, Time.frameCount);
        fresh.Step(0.05f);
        Assert.False(Input.GetKey(Key.Space));
    }

    [Fact]
    public void Two_worlds_side_by_side_each_read_their_own_state_through_the_facades()
    {
        var a = new World();
        var b = new World();
        Dirty(a);
        // Two steps here against the one in Dirty, so frame counts of 2 and 1 tell the worlds
        // apart.
        b.Step(0.05f);
        b.Step(0.05f);

        b.MakeCurrent();
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Input.GetKey(Key.Space));
        Assert.False(Application.quitRequested);
        a.MakeCurrent();
        Assert.Equal(1, Time.frameCount);
        Assert.Equal(0.25f, Time.timeScale);
        Assert.True(Input.GetKey(Key.Space));
        Assert.Equal(111, Screen.width);
        Assert.True(Application.quitRequested);
    }

    /// <summary>The game reads keys through its world's one source: a second writer cannot hide what the first holds.</summary>
    [Fact]
    public void A_key_held_stays_held_until_the_source_lets_it_go()
    {
        var w = new World();
        var finger = new UITestDriver(w);
        w.InputSource.SetKey(Key.W, true);
        finger.Step();
        Assert.True(Input.GetKeyDown(Key.W));
        // Nothing new is set before this step, so the key stays held while its down edge, which
        // belonged to the step before, is gone.
        finger.Step();
        Assert.True(Input.GetKey(Key.W));
        Assert.False(Input.GetKeyDown(Key.W));
        w.InputSource.SetKey(Key.W, false);
        finger.Step();
        Assert.True(Input.GetKeyUp(Key.W));
    }

    [Fact]
    public void Worlds_stepped_on_parallel_threads_see_their_own_clock_and_their_own_dispatched_work()
    {
        const int worlds = 4, frames = 300;
        // Failures are collected here and asserted after the joins, because an assertion thrown on
        // a bare thread would bring down the test process.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var threads = new Thread[worlds];
        for (int t = 0; t < worlds; t++)
        {
            // A copy for the closure: the lambda would otherwise share t, which the loop goes on
            // changing.
            int id = t;
            threads[t] = new Thread(() =>
            {
                var w = new World();
                int ran = 0;
                var go = new GameObject("probe");
                for (int f = 1; f <= frames; f++)
                {
                    // Work handed over from another thread started here comes back to this world only.
                    Task.Run(() => MainThreadDispatcher.Enqueue(() => ran++)).GetAwaiter().GetResult();
                    // The task was waited for, so its call is queued before this step runs it;
                    // that makes ran equal frames exactly.
                    w.Step(1f / 60f);
                    if (Time.frameCount != f) failures.Enqueue($"world {id} read frame {Time.frameCount} at {f}");
                    if (go.World != w) failures.Enqueue($"world {id}: object joined another world");
                }
                if (ran != frames) failures.Enqueue($"world {id} ran {ran} of {frames} dispatched calls");
            });
            threads[t].Start();
        }
        foreach (var th in threads) Assert.True(th.Join(TimeSpan.FromMinutes(2)));
        Assert.Empty(failures);
    }
}
