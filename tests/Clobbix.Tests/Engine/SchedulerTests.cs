using System.Collections;

namespace Clobbix.Tests.Engine;

/// <summary>
/// Delayed calls and routines: an owner is looked at again only after something may have changed it, so these
/// pin the moments at which a call of an owner that went away, or never was fit to run it, is dropped.
/// </summary>
public sealed class SchedulerTests
{
    private const float Frame = 1f / 60f;

    private sealed class Host : Behaviour
    {
        public int Fired, Steps;
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();

        public IEnumerator CountSteps()
        {
            while (true)
            {
                yield return new WaitForFixedUpdate();
                Steps++;
            }
        }
    }

    private static Host NewHost(string name) => new GameObject(name).AddComponent<Host>();

    [Fact]
    public void A_call_due_in_the_frame_its_owner_is_destroyed_never_runs_and_the_others_do()
    {
        var w = new World();
        var doomed = NewHost("doomed");
        var other = NewHost("other");
        var killer = NewHost("killer");
        w.Step(Frame);
        doomed.Invoke(() => doomed.Fired++, 0.1f);
        other.Invoke(() => other.Fired++, 0.1f);
        for (int i = 0; i < 3; i++) w.Step(Frame);
        // The frame the calls fall due, the owner is destroyed in an update that comes before them.
        killer.OnUpdate = () => { if (Time.time >= 0.1 && doomed.Alive()) GameObject.Destroy(doomed.gameObject); };
        for (int i = 0; i < 10; i++) w.Step(Frame);
        Assert.Equal(0, doomed.Fired);
        Assert.Equal(1, other.Fired);
        Assert.Equal(0, w.Scheduler.Count);
    }

    [Theory]
    [InlineData(false, 0)] // back only in the frame's update, after its physics step's tick found it inactive: dropped
    [InlineData(true, 1)]  // back before any tick looked at it: kept, and it runs when due
    public void A_call_made_for_an_inactive_owner_is_dropped_at_the_next_tick_unless_the_owner_is_back(bool backBeforeTick, int fired)
    {
        var w = new World();
        var h = NewHost("h");
        var waker = NewHost("waker");
        w.Step(Frame);
        h.gameObject.SetActive(false);
        h.Invoke(() => h.Fired++, 0.2f);
        if (backBeforeTick) h.gameObject.SetActive(true);
        waker.OnUpdate = () => h.gameObject.SetActive(true);
        w.Step(Time.FixedStep); // one physics step, its tick, then the updates
        for (int i = 0; i < 30; i++) w.Step(Frame);
        Assert.Equal(fired, h.Fired);
    }

    [Fact]
    public void A_routine_waiting_for_the_physics_step_runs_after_each_one_until_its_owner_goes()
    {
        var w = new World();
        var h = NewHost("h");
        var idle = NewHost("idle");
        idle.Invoke(() => idle.Fired++, 100f); // a call waiting all along, beside it
        h.StartCoroutine(h.CountSteps());
        for (int i = 0; i < 5; i++) w.Step(Time.FixedStep);
        Assert.Equal(5, h.Steps);
        h.gameObject.SetActive(false);
        for (int i = 0; i < 5; i++) w.Step(Time.FixedStep);
        Assert.Equal(5, h.Steps);
        Assert.Equal(1, w.Scheduler.Count);
        Assert.Equal(0, idle.Fired);
    }
}
