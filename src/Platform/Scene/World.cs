using System.Collections.Concurrent;
using System.Reflection;

namespace Clobbix.Platform;

/// <summary>
/// The running game: scene objects, their behaviours, the clock, the scheduler, tweens, physics,
/// the UI and the registries that hosts draw from. One world is current at a time; hosts step it
/// once per frame with <see cref="Step"/>.
/// </summary>
public sealed partial class World
{
    /// <summary>The world new objects join. Set by the constructor; tests make a fresh one each.</summary>
    public static World? Current { get; private set; }

    private readonly List<GameObject> _roots = new();
    private readonly BehaviourPass _update = new(BehaviourPass.Kind.Update);
    private readonly BehaviourPass _late = new(BehaviourPass.Kind.Late);
    private readonly BehaviourPass _fixed = new(BehaviourPass.Kind.Fixed);
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject obj, float due)> _delayedDestroys = new();
    private readonly List<Component> _deferredAwake = new();
    private readonly Dictionary<string, Action> _sceneBuilders = new();
    private int _buildDepth;
    private float _fixedAccumulator;
    private string? _pendingScene;
    private SceneLoad? _pendingLoad;

    public World()
    {
        Current = this;
        Time.Reset();
        MainThreadDispatcher.BindToCurrentThread();
        // Work queued for a world that is gone (a test's) must not run in this one.
        MainThreadDispatcher.Clear();
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
    }

    public Scheduler Scheduler { get; } = new();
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
    public int UpdatingBehaviours => _update.Count;

    /// <summary>Maximum physics steps run in one frame; a slower machine runs the match slower rather than spiralling.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Called at the start of each frame, after the dispatcher, before anything else; hosts feed input here.</summary>
    public event Action? FrameStarted;

    // ---------------- frame loop ----------------

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt)
    {
        Current = this;
        dt = Math.Clamp(dt, 0f, 0.1f);
        Time.unscaledDeltaTime = dt;
        Time.deltaTime = dt * Time.timeScale;
        Time.unscaledTime += dt;
        Time.time += Time.deltaTime;
        Time.frameCount++;

        MainThreadDispatcher.Drain();
        FrameStarted?.Invoke();
        UI.ProcessInput();

        FlushStarts();
        _fixedAccumulator += Time.deltaTime;
        int steps = 0;
        float frameDelta = Time.deltaTime;
        while (_fixedAccumulator >= Time.FixedStep - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Time.FixedStep;
            steps++;
            Time.inFixedTimeStep = true;
            Time.deltaTime = Time.FixedStep;
            Time.fixedTime += Time.FixedStep;
            RunPass(_fixed);
            Physics.Step(Time.FixedStep);
            Scheduler.Tick(fixedStep: true);
            Time.inFixedTimeStep = false;
            Time.deltaTime = frameDelta;
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0;

        FlushStarts();
        RunPass(_update);
        Scheduler.Tick(fixedStep: false);
        Tweens.Tick(Time.deltaTime, Time.unscaledDeltaTime);
        RunPass(_late);
        TickAnimation(Time.deltaTime);

        EndOfFrame();
    }

    private void RunPass(BehaviourPass pass)
    {
        int n = pass.Count;
        for (int i = 0; i < n; i++)
        {
            var b = pass[i];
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

    private void TickAnimation(float dt)
    {
        for (int i = 0; i < Animators.Count; i++)
        {
            try { Animators[i].Tick(dt); }
            catch (Exception ex) { Log.Error($"Animator of {Animators[i].gameObject.name} failed: {ex.Message}"); }
        }
        for (int i = 0; i < Particles.Count; i++) Particles[i].Tick(dt);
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

    // ---------------- objects and components ----------------

    internal void Register(GameObject go) => _roots.Add(go);

    internal void OnParentChanged(GameObject go, bool wasRoot, bool isRoot)
    {
        if (wasRoot && !isRoot) _roots.Remove(go);
        else if (!wasRoot && isRoot && !go.IsDestroyed) _roots.Add(go);
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void OnComponentAdded(Component c)
    {
        if (_buildDepth > 0) { _deferredAwake.Add(c); return; }
        Wake(c);
    }

    private void Wake(Component c)
    {
        if (c.IsDestroyed || !c.gameObject.RawActiveInHierarchy) return; // wakes on first activation
        if (c is Behaviour b)
        {
            if (!b.Awoken)
            {
                b.Awoken = true;
                try { b.Awake(); }
                catch (Exception ex) { LogCallbackFailure(b, ex); }
            }
        }
        RefreshLive(c);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        if (_buildDepth > 0) return; // settled when the template copy is complete
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (active) Wake(c);
            else
            {
                if (c is Behaviour b) Scheduler.CancelOwned(b);
                RefreshLive(c);
            }
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (_buildDepth > 0) return;
        if (c is Behaviour b && !b.Awoken) { Wake(c); return; }
        RefreshLive(c);
    }

    /// <summary>Brings a component's registrations in line with whether it is live now.</summary>
    private void RefreshLive(Component c)
    {
        bool live = !c.IsDestroyed && c.enabled && c.gameObject.RawActiveInHierarchy && !c.gameObject.IsDestroyed;
        if (c is Behaviour b)
        {
            if (!b.Awoken) return;
            if (live == b.IsEnabledState) return;
            b.IsEnabledState = live;
            if (live)
            {
                try { b.OnEnable(); }
                catch (Exception ex) { LogCallbackFailure(b, ex); }
                if (!b.Started && !b.StartQueued)
                {
                    // A flag, not a search of the queue: a big level queues tens of thousands at once.
                    b.StartQueued = true;
                    _startQueue.Add(b);
                }
                else JoinPasses(b);
            }
            else
            {
                LeavePasses(b);
                try { b.OnDisable(); }
                catch (Exception ex) { LogCallbackFailure(b, ex); }
            }
            c.SetLive(live);
            return;
        }
        c.SetLive(live);
    }

    private void JoinPasses(Behaviour b)
    {
        var f = PassFlags(b.GetType());
        if ((f & 1) != 0 && b.UpdateSlot < 0) b.UpdateSlot = _update.Add(b);
        if ((f & 2) != 0 && b.LateSlot < 0) b.LateSlot = _late.Add(b);
        if ((f & 4) != 0 && b.FixedSlot < 0) b.FixedSlot = _fixed.Add(b);
    }

    private void LeavePasses(Behaviour b)
    {
        if (b.UpdateSlot >= 0) { _update.RemoveAt(b.UpdateSlot); b.UpdateSlot = -1; }
        if (b.LateSlot >= 0) { _late.RemoveAt(b.LateSlot); b.LateSlot = -1; }
        if (b.FixedSlot >= 0) { _fixed.RemoveAt(b.FixedSlot); b.FixedSlot = -1; }
    }

    private static readonly ConcurrentDictionary<Type, int> _passFlags = new();

    private static int PassFlags(Type t) => _passFlags.GetOrAdd(t, static type =>
    {
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        int f = 0;
        if (type.GetMethod("Update", bf, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) f |= 1;
        if (type.GetMethod("LateUpdate", bf, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) f |= 2;
        if (type.GetMethod("FixedUpdate", bf, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) f |= 4;
        return f;
    });

    /// <summary>Builds a template copy; creation steps run once the whole tree exists and is attached.</summary>
    public GameObject Instantiate(Template template, Transform? parent)
    {
        var prev = Current;
        Current = this;
        _buildDepth++;
        GameObject go;
        try
        {
            go = template();
            if (parent != null) go.transform.SetParent(parent, false);
        }
        finally
        {
            _buildDepth--;
            Current = prev;
        }
        if (_buildDepth == 0) FlushDeferredAwake();
        return go;
    }

    /// <summary>Runs <paramref name="build"/> with creation steps held until it returns, like a template copy.</summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally { _buildDepth--; }
        if (_buildDepth == 0) FlushDeferredAwake();
    }

    private void FlushDeferredAwake()
    {
        // Creation steps may build more; keep going until nothing is left.
        int i = 0;
        while (i < _deferredAwake.Count)
        {
            var c = _deferredAwake[i++];
            if (c.gameObject.RawActiveInHierarchy) Wake(c);
        }
        _deferredAwake.Clear();
    }

    internal void Destroy(GameObject obj, float delay)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0) { _delayedDestroys.Add((obj, Time.time + delay)); return; }
        if (obj.PendingDestroy) return;
        MarkPending(obj);
        _destroyQueue.Add(obj);
    }

    private static void MarkPending(GameObject obj)
    {
        obj.PendingDestroy = true;
        var ch = obj.transform.ChildList;
        for (int i = 0; i < ch.Count; i++) MarkPending(ch[i].gameObject);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.PendingDestroy) return;
        c.PendingDestroy = true;
        _componentDestroyQueue.Add(c);
    }

    private void EndOfFrame()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroys[i];
            if (obj.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
            if (Time.time + 1e-5f >= due)
            {
                _delayedDestroys.RemoveAt(i);
                Destroy(obj, 0);
            }
        }

        // Destruction requested by destruction steps is completed in the same pass.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
            SweepParents();
        }

        if (_pendingScene != null)
        {
            var name = _pendingScene;
            var op = _pendingLoad;
            _pendingScene = null;
            _pendingLoad = null;
            BuildScene(name);
            op?.Complete();
        }
    }

    // Parents that lost children in this pass; their child lists are swept once at its end.
    private readonly HashSet<Transform> _sweepParents = new(ReferenceEqualityComparer.Instance);

    private void DestroyNow(GameObject obj) => DestroyNow(obj, parentGoes: false);

    private void DestroyNow(GameObject obj, bool parentGoes)
    {
        if (obj.IsDestroyed) return;
        var ch = obj.transform.ChildList;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyNow(ch[i].gameObject, parentGoes: true);
        ch.Clear();
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++) DestroyComponentNow(list[i]);
        var parent = obj.transform.parent;
        obj.IsDestroyed = true;
        obj.PendingDestroy = true;
        if (parent == null) _roots.Remove(obj);
        else if (!parentGoes) _sweepParents.Add(parent);
        // Taking each one out of a list of thousands of siblings, one at a time, made clearing a big arena
        // cost seconds: the parent's list is swept once instead, and a parent that goes too is dropped whole.
        obj.transform.DetachDestroyed();
        list.Clear();
    }

    /// <summary>Removes the destroyed objects from the child lists of the parents they left.</summary>
    private void SweepParents()
    {
        if (_sweepParents.Count == 0) return;
        foreach (var p in _sweepParents) p.RemoveDestroyedChildren();
        _sweepParents.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.PendingDestroy = true;
        if (c is Behaviour b)
        {
            Scheduler.CancelOwned(b);
            if (b.IsEnabledState)
            {
                b.IsEnabledState = false;
                LeavePasses(b);
                try { b.OnDisable(); }
                catch (Exception ex) { LogCallbackFailure(b, ex); }
            }
            c.SetLive(false);
            c.IsDestroyed = true;
            if (b.Awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception ex) { LogCallbackFailure(b, ex); }
            }
        }
        else
        {
            c.SetLive(false);
            c.IsDestroyed = true;
        }
    }

    // ---------------- scenes ----------------

    /// <summary>Registers how to build the scene called <paramref name="name"/>.</summary>
    public void RegisterScene(string name, Action build) => _sceneBuilders[name] = build;

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Replaces the scene at the end of this frame; objects marked to survive stay.</summary>
    public SceneLoad LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pendingScene = name;
        _pendingLoad = new SceneLoad(name);
        return _pendingLoad;
    }

    /// <summary>Builds a scene now (start-up and tests); the old one is removed first.</summary>
    public void BuildScene(string name)
    {
        if (!_sceneBuilders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var r = _roots[i];
            if (!r.SurvivesSceneChange) Destroy(r, 0);
        }
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        SweepParents();
        _delayedDestroys.RemoveAll(d => d.obj.IsDestroyed);
        ActiveScene = name;
        Log.Info($"Scene {name}");
        Build(build);
    }

    // ---------------- queries ----------------

    public GameObject? FindByName(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = Find(_roots[i], name, null);
            if (r != null) return r;
        }
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = Find(_roots[i], null, tag);
            if (r != null) return r;
        }
        return null;
    }

    private static GameObject? Find(GameObject go, string? name, string? tag)
    {
        if (!go.activeInHierarchy) return null;
        if ((name == null || go.name == name) && (tag == null || go.tag == tag)) return go;
        var ch = go.transform.ChildList;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = Find(ch[i].gameObject, name, tag);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every component of type T on live objects, roots first (slow; for set-up and tests).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        for (int i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(l, includeInactive);
        return l;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Number of live objects in the world (for leak checks).</summary>
    public int CountObjects()
    {
        int n = 0;
        for (int i = 0; i < _roots.Count; i++) n += Count(_roots[i]);
        return n;
    }

    private static int Count(GameObject g)
    {
        int n = 1;
        var ch = g.transform.ChildList;
        for (int i = 0; i < ch.Count; i++) n += Count(ch[i].gameObject);
        return n;
    }

    // ---------------- application notifications ----------------

    public void SendApplicationPause(bool paused) => Broadcast(b => b.OnApplicationPause(paused));
    public void SendApplicationFocus(bool focused) => Broadcast(b => b.OnApplicationFocus(focused));
    public void SendApplicationQuit() => Broadcast(b => b.OnApplicationQuit());

    private void Broadcast(Action<Behaviour> call)
    {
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
        if (Current == this) Current = null;
    }
}

/// <summary>A scene load in progress; done at the end of the frame it was asked in.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) { Name = name; }
    public string Name { get; }
    public bool isDone { get; private set; }
    public float progress { get; private set; } = 0.9f;
    public event Action? completed;

    internal void Complete()
    {
        isDone = true;
        progress = 1f;
        completed?.Invoke();
    }
}
