/*
 * Runs the demo scene without a window for 1800 frames, then taps its button, checking the
 * walkers, the zone and the log. DemoApp fills the world and UITestDriver steps it. The log
 * capture opens before the test body and keeps only errors, so the final check covers start-up,
 * the walk and the tap.
 */
using Clobbix.Demo;

namespace Clobbix.Tests.Window;

/// <summary>The demo scene run headless: it is what proves the engine works together, so it must itself work.</summary>
public sealed class DemoSceneTests : IDisposable
{
    // A run of its own: it hears this test only.
    private readonly LogCapture _errors = new(keep: (level, _) => level == LogLevel.Error);

    public void Dispose() => _errors.Dispose();

    [Fact]
    public void Walkers_stay_in_the_pen_the_zone_counts_entries_and_the_button_turns_everyone_round()
    {
        var world = new World();
        var app = new DemoApp(3);
        app.Start(world);
        var finger = new UITestDriver(world);
        var walkers = world.FindAll<DemoWalker>();
        Assert.Equal(DemoScene.Walkers, walkers.Count);

        // The pen is centred on the origin, so half its columns and rows are the limits on either
        // side.
        float hx = DemoScene.Columns / 2f, hz = DemoScene.Rows / 2f;
        for (int f = 0; f < 60 * 30; f++)
        {
            finger.Step();
            foreach (var w in walkers)
            {
                var p = w.transform.position;
                Assert.True(MathF.Abs(p.X) < hx && MathF.Abs(p.Z) < hz, $"{w.name} left the pen at {p} (frame {f})");
            }
        }
        var zone = world.FindFirst<DemoZone>()!;
        Assert.True(zone.entries > 0, "nobody walked into the zone in 30 s");
        Assert.Equal(zone.entries.ToString(System.Globalization.CultureInfo.InvariantCulture), zone.label!.text);

        // Directions are copied before the tap and matched to walkers by index.
        var before = walkers.ConvertAll(w => w.direction);
        finger.Tap(world.FindByName("Bump Button")!);
        // A negative dot product means a turn of more than 90°, not necessarily an exact reversal.
        for (int i = 0; i < walkers.Count; i++)
            Assert.True(System.Numerics.Vector3.Dot(before[i], walkers[i].direction) < 0, $"{walkers[i].name} did not turn round");
        Assert.Empty(_errors.Lines);
    }
}
