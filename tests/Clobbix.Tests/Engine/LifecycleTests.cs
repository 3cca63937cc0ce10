/*
 * Checks when a world calls its behaviours and runs their timed work: delayed calls, coroutines
 * and scale tweens. Each test makes its own World first, then creates objects with no reference to
 * it, and moves time on only through Step, so the step lengths decide what has fallen due. Small
 * private behaviours record or count their callbacks, and the tests compare those records between
 * steps.
 */
namespace Clobbix.Tests.Engine;

public sealed class LifecycleTests
{
    private const float Frame = 1f / 60f;

    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        private void Note(string s) => Calls.Add(s);
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void Callbacks_come_in_lifecycle_order()
    {
        var w = new World();
        var p = new GameObject("p").AddComponent<Probe>();
        Assert.Equal(["Awake", "OnEnable"], p.Calls);
        // Start waits for the first step, unlike Awake and OnEnable, which AddComponent has
        // already run. A step of 0.02 s brings exactly one FixedUpdate.
        w.Step(0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], p.Calls);
        GameObject.Destroy(p.gameObject);
        Assert.False(p.IsDestroyed); // removal completes at the end of the frame
        w.Step(0.001f);
        Assert.True(p.IsDestroyed);
        // Only the last two calls are compared, so the test does not settle which updates the
        // object still gets in its final frame.
        Assert.Equal(["OnDisable", "OnDestroy"], p.Calls.TakeLast(2));
    }

    [Fact]
    public void Template_copies_wake_once_the_whole_tree_exists()
    {
        var w = new World();
        Probe? childSeenAtAwake = null;
        var root = w.Instantiate(() =>
        {
            var r = new GameObject("root");
            // The finder is added before the child exists and before OnAwake is set. If Awake ran
            // inside AddComponent, it would find no delegate and childSeenAtAwake would stay null;
            // it has to wait until the factory has returned.
            var finder = r.AddComponent<FinderProbe>();
            var c = new GameObject("child", r.transform);
            c.AddComponent<Probe>();
            finder.OnAwake = () => childSeenAtAwake = r.GetComponentInChildren<Probe>();
            return r;
        }, null);
        Assert.NotNull(childSeenAtAwake);
        Assert.Equal("root", root.name);
    }

    private sealed class FinderProbe : Behaviour
    {
        public Action? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke();
    }

    private sealed class Delayer : Behaviour
    {
        public int Fired;
        protected internal override void Start() => Invoke(() => Fired++, 0.5f);
    }

    [Fact]
    public void Delayed_call_of_a_destroyed_or_deactivated_owner_never_runs()
    {
        var w = new World();
        var a = new GameObject("a").AddComponent<Delayer>();
        var b = new GameObject("b").AddComponent<Delayer>();
        var c = new GameObject("c").AddComponent<Delayer>();
        // This step runs Start on all three, so each has a call pending before one owner is
        // destroyed and another deactivated. The ten steps that follow cover 1 s, well past the
        // 0.5 s delay.
        w.Step(0.1f);
        GameObject.Destroy(a.gameObject);
        b.gameObject.SetActive(false);
        for (int i = 0; i < 10; i++) w.Step(0.1f);
        Assert.Equal(0, a.Fired);
        Assert.Equal(0, b.Fired);
        Assert.Equal(1, c.Fired);
        // The calls of a and b must leave the scheduler too, not just be passed over.
        Assert.Equal(0, w.Scheduler.Count);
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
        protected internal override void LateUpdate() => Ticks++;
    }

    [Fact]
    public void Behaviours_made_hidden_at_load_join_the_passes_in_play_without_growing_them()
    {
        var w = new World();
        var pool = new List<Ticker>();
        for (int i = 0; i < 600; i++)
        {
            var go = new GameObject("pooled");
            // Deactivated before the component is added, so the behaviour is never active until
            // the test shows it.
            go.SetActive(false);
            pool.Add(go.AddComponent<Ticker>());
        }
        w.Step(Frame);
        w.Step(Frame);
        // These frames are measured after two ordinary steps, so what the first steps allocate is
        // not counted. The sum is taken before the asserts, whose own allocations would spoil it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in pool) t.gameObject.SetActive(true);
        w.Step(Frame);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // One Update and one LateUpdate make 2; a higher count would mean a behaviour also ran
        // while hidden.
        Assert.All(pool, t => Assert.Equal(2, t.Ticks));
        Assert.Equal(0, made);
    }

    [Fact]
    public void Routines_wait_for_seconds_and_nested_routines()
    {
        var w = new World();
        var host = new GameObject("h").AddComponent<Probe>();
        var log = new List<string>();
        System.Collections.IEnumerator Inner() { log.Add("inner"); yield return new WaitForSeconds(0.3f); log.Add("inner done"); }
        System.Collections.IEnumerator Outer() { log.Add("start"); yield return Inner(); log.Add("end"); }
        host.StartCoroutine(Outer());
        // StartCoroutine runs the routine at once, through the nested one, up to its first timed
        // wait.
        Assert.Equal(["start", "inner"], log);
        w.Step(0.1f); w.Step(0.1f);
        Assert.Equal(2, log.Count);
        // The wait of 0.3 s falls due around the third step; the fourth leaves room for float
        // rounding and for the outer routine to resume.
        w.Step(0.1f); w.Step(0.1f);
        Assert.Equal(["start", "inner", "inner done", "end"], log);
    }

    [Fact]
    public void Scale_tween_completes_once_and_stop_leaves_scale_where_it_is()
    {
        var w = new World();
        var go = new GameObject("t");
        int done = 0;
        var h = w.Tweens.ScaleTo(go.transform, new System.Numerics.Vector3(2), 0.5f, Ease.Linear, () => done++);
        for (int i = 0; i < 3; i++) w.Step(0.1f);
        Assert.True(h.IsPlaying);
        // Linear from 1 to 2 over 0.5 s: after 0.3 s the scale is 1 + 0.3 / 0.5 = 1.6.
        Assert.InRange(go.transform.localScale.X, 1.55f, 1.65f);
        for (int i = 0; i < 5; i++) w.Step(0.1f);
        Assert.Equal(1, done);
        Assert.False(h.IsPlaying);
        Assert.Equal(2f, go.transform.localScale.X, 3);

        // This tween shares the done counter, so a count still at 1 at the end shows that Kill
        // does not run the completion callback. It is stopped a quarter of the way, near scale
        // 2.5.
        var h2 = w.Tweens.ScaleTo(go.transform, new System.Numerics.Vector3(4), 1f, Ease.Linear, () => done++);
        w.Step(0.25f);
        h2.Kill();
        float x = go.transform.localScale.X;
        // Another 1.25 s is longer than the whole tween, so one that was still running would have
        // reached 4.
        w.Step(0.25f); w.Step(1f);
        Assert.Equal(x, go.transform.localScale.X);
        Assert.Equal(1, done);
        Assert.False(w.Tweens.IsPlaying(go.transform));
    }
}
