namespace Clobbix.Platform;

/// <summary>
/// The running game: scene objects, their behaviours, the clock, the scheduler, tweens, physics,
/// the UI and the registries that hosts draw from, and the engine state of one run (see World.State.cs).
/// Hosts step it once per frame with <see cref="Step"/>. Several worlds may live side by side (tests run
/// in parallel); the static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/> ...)
/// read the <see cref="Current"/> one.
/// </summary>
public sealed partial class World
{
    private readonly List<GameObject> _roots = new();
    private readonly BehaviourPass _update = new(BehaviourPass.Kind.Update);
    private readonly BehaviourPass _late = new(BehaviourPass.Kind.Late);
    private readonly BehaviourPass _fixed = new(BehaviourPass.Kind.Fixed);
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject obj, double due)> _delayedDestroys = new();
    private readonly List<Component> _deferredAwake = new();
    private readonly Dictionary<string, Action> _sceneBuilders = new();
    private int _buildDepth;
    private float _fixedAccumulator;
    private string? _pendingScene;
    private SceneLoad? _pendingLoad;

    public World()
    {
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        MakeCurrent();
        Opened();
    }

    public Scheduler Scheduler { get; } = new();
    /// <summary>Pause and speed while a recorded run is watched in the window.</summary>
    public Playback Playback { get; } = new();
    public Tweens Tweens { get; } = new();
    public PhysicsWorld Physics { get; }
    public UISystem UI { get; }

    // Registries the hosts and systems read. Components join while they are live (enabled, active, not destroyed).
    public LiveList<Renderer> Renderers { get; } = new();
    public LiveList<Camera> Cameras { get; } = new();
    public LiveList<Canvas> Canvases { get; } = new();
    public LiveList<Animator> Animators { get; } = new();
    public LiveList<ParticleEffect> Particles { get; } = new();
    public LiveList<AudioSource> AudioSources { get; } = new();

    /// <summary>Name of the scene built last.</summary>
    public string ActiveScene { get; private set; } = "";

    public IReadOnlyList<GameObject> Roots => _roots;
    /// <summary>
    /// Includes holes left by behaviours that dropped out since the last compaction, so it can
    /// briefly read high.
    /// </summary>
    public int UpdatingBehaviours => _update.Count;

    /// <summary>Maximum physics steps run in one frame; a slower machine runs the match slower rather than spiralling.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Called at the start of each frame, after the dispatcher, before the input is read; hosts fill <see cref="InputSource"/> here.</summary>
    public event Action? FrameStarted;

    // ---------------- frame loop ----------------

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds on the calling thread, which becomes the world's game thread.</summary>
    public void Step(float dt)
    {
        // The flow's current world follows the one stepped last; its run stays (a test that steps an
        // older world keeps reading the newer game's holders, as it did when there was one set of them).
        _current.Value = this;
        Dispatcher.BindToCurrentThread();
        var outer = _stepping;
        _stepping = this;
        try { RunFrame(dt); }
        finally { _stepping = outer; }
    }

    private void RunFrame(float dt)
    {
        var clock = Clock;
        dt = Math.Clamp(dt, 0f, 0.1f);
        clock.unscaledDeltaTime = dt;
        clock.deltaTime = dt * clock.timeScale;
        clock.unscaledTime += dt;
        clock.time += clock.deltaTime;
        clock.frameCount++;

        if (Dispatcher.Drain() > 0) UI.ForgetDrawnLayout(); // queued work may have changed the screens
        FrameStarted?.Invoke();
        Input.Apply(InputSource);
        UI.ProcessInput();

        FlushStarts();
        _fixedAccumulator += clock.deltaTime;
        int steps = 0;
        float frameDelta = clock.deltaTime;
        while (_fixedAccumulator >= Time.FixedStep - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Time.FixedStep;
            steps++;
            clock.inFixedTimeStep = true;
            clock.deltaTime = Time.FixedStep;
            clock.fixedTime += Time.FixedStep;
            RunPass(_fixed);
            Physics.Step(Time.FixedStep);
            Scheduler.Tick(fixedStep: true);
            clock.inFixedTimeStep = false;
            clock.deltaTime = frameDelta;
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0;

        FlushStarts();
        RunPass(_update);
        Scheduler.Tick(fixedStep: false);
        Tweens.Tick(clock.deltaTime, clock.unscaledDeltaTime);
        RunPass(_late);
        TickAnimation(clock.unscaledTime < clock.animationPaceUntil ? clock.deltaTime * clock.animationPace : clock.deltaTime);

        EndOfFrame();
    }

    /// <summary>
    /// Starts the physics steps' count again: the next step comes one full step of game time from now. A
    /// match started here then meets its physics steps on the same frames wherever the session stood.
    /// </summary>
    public void ResetFixedPhase() => _fixedAccumulator = 0;

    private void RunPass(BehaviourPass pass)
    {
        // The count is fixed up front: a behaviour that joins during the pass is appended beyond
        // it and first runs in the next pass. One that leaves turns its slot into null, which is
        // skipped, and slots move only in Compact after the loop.
        int n = pass.Count;
        for (int i = 0; i < n; i++)
        {
            var b = pass[i];
            // Destruction waits for the end of the frame, so objects marked for it are still
            // listed here but get no more updates.
            if (b == null || b.PendingDestroy || b.gameObject.PendingDestroy) continue;
            try
            {
                if (pass == _update) b.Update();
                else if (pass == _late) b.LateUpdate();
                else b.FixedUpdate();
            }
            catch (Exception ex) { LogCallbackFailure(b, ex); }
        }
        pass.Compact();
    }

    private void FlushStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                b.StartQueued = false;
                if (b.Started || !b.IsEnabledState || b.IsDestroyed || b.PendingDestroy) continue;
                b.Started = true;
                try { b.Start(); }
                catch (Exception ex) { LogCallbackFailure(b, ex); }
                if (b.IsEnabledState && !b.IsDestroyed) JoinPasses(b);
            }
        }
    }

    private static void LogCallbackFailure(Component c, Exception ex) =>
        Log.Error($"{c.GetType().Name} on '{c.gameObject.name}' failed: {ex}");

    // ---------------- application notifications ----------------

    public void SendApplicationPause(bool paused)
    {
        UI.ForgetDrawnLayout();
        Broadcast(b => b.OnApplicationPause(paused));
    }

    public void SendApplicationFocus(bool focused)
    {
        UI.ForgetDrawnLayout();
        Broadcast(b => b.OnApplicationFocus(focused));
    }
    public void SendApplicationQuit() => Broadcast(b => b.OnApplicationQuit());

    private void Broadcast(Action<Behaviour> call)
    {
        // FindAll returns a new list, so callbacks may create or destroy objects during the loop.
        // The enabled state is tested at each behaviour's turn, which skips one that an earlier
        // callback disabled.
        foreach (var b in FindAll<Behaviour>())
        {
            if (!b.IsEnabledState) continue;
            try { call(b); }
            catch (Exception ex) { LogCallbackFailure(b, ex); }
        }
    }

    /// <summary>Removes everything, including surviving objects; the world can be dropped after this.</summary>
    public void Shutdown()
    {
        for (int i = _roots.Count - 1; i >= 0; i--) Destroy(_roots[i], 0);
        EndOfFrame();
        Scheduler.Clear();
        Tweens.Clear();
        if (_current.Value == this) _current.Value = null;
        if (_stepping == this) _stepping = null;
        Closed();
    }
}
