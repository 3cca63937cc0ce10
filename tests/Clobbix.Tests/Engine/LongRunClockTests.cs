using System.Collections;

namespace Clobbix.Tests.Engine;

/// <summary>
/// The world's clock keeps its rate however long the game has run. Its times were float sums of frame times:
/// they drifted from hours in, and at 524,288 s (six days at 60 frames a second, sooner at 144) they stopped
/// moving, and with them every delay, routine and physics step.
/// </summary>
public sealed class LongRunClockTests
{
    private sealed class Timers : Behaviour
    {
        public double Began = double.NaN, GameDelay = double.NaN, RealDelay = double.NaN, Routine = double.NaN;
        public int FixedSteps;

        protected internal override void Start()
        {
            Began = Time.time;
            Invoke(() => GameDelay = Time.time, 1f);
            Invoke(() => RealDelay = Time.unscaledTime, 1f, unscaled: true);
            StartCoroutine(Wait());
        }

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(2f);
            Routine = Time.time;
        }

        protected internal override void FixedUpdate() => FixedSteps++;
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(524_288, 60)]        // six days: float time stood still here
    [InlineData(2_592_000, 144)]     // thirty days at 144 frames a second
    [InlineData(94_608_000, 144)]    // three years: more frames than 32 bits count
    public void Delays_routines_and_physics_steps_keep_time_after_a_long_run(double offset, int fps)
    {
        var w = new World();
        long frames0 = (long)(offset * fps);
        w.Clock.time = w.Clock.unscaledTime = w.Clock.fixedTime = offset;
        w.Clock.frameCount = frames0;
        var t = new GameObject("timers").AddComponent<Timers>();
        float dt = 1f / fps;
        int frames = 10 * fps;
        for (int i = 0; i < frames; i++) w.Step(dt);

        Assert.InRange(w.Clock.time - offset, 10 - 1e-3, 10 + 1e-3);
        Assert.InRange(w.Clock.unscaledTime - offset, 10 - 1e-3, 10 + 1e-3);
        Assert.Equal(frames0 + frames, w.Clock.frameCount);
        double frame = 1.0 / fps;
        Assert.InRange(t.GameDelay - t.Began, 1 - 1e-4, 1 + 1.5 * frame);
        Assert.InRange(t.RealDelay - t.Began, 1 - 1e-4, 1 + 1.5 * frame);
        Assert.InRange(t.Routine - t.Began, 2 - 1e-4, 2 + 1.5 * frame);
        Assert.InRange(t.FixedSteps, 499, 501); // 10 s of 0.02 s steps
    }

    /// <summary>Looping motions (a breathing hint, a turning preview, an idle animation) keep their phase within one period.</summary>
    [Theory]
    [InlineData(0f, 0.5f, 2f, 0.5f)]
    [InlineData(1.75f, 0.5f, 2f, 0.25f)]
    [InlineData(3.5f, 0f, 0f, 3.5f)] // no period: the motion is off, the sum stays
    public void A_phase_wraps_within_its_period(float phase, float step, float period, float expected)
    {
        Assert.Equal(expected, MathX.AdvancePhase(phase, step, period), 5);
    }
}
