using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A single-instance service component: made on the first use of <see cref="Instance"/> (or taken from the
/// scene), kept across scene changes and initialised once. After it is destroyed (at exit) the type answers nothing.
/// </summary>
public abstract class Singleton<T> : BaseBehaviour where T : BaseBehaviour, new()
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public T? _instance;
        public bool applicationIsQuitting;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    private static T? _instance { get => _run.Value._instance; set => _run.Value._instance = value; }
    private static readonly object _lock = new();
    private static bool applicationIsQuitting { get => _run.Value.applicationIsQuitting; set => _run.Value.applicationIsQuitting = value; }

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            lock (_lock)
            {
                // An instance of a world that is gone (tests make a new one each) no longer counts.
                if (_instance != null && (!_instance.Alive() || _instance.gameObject.World != World.Current)) _instance = null;
                if (_instance != null) return _instance;
                var world = World.Current;
                if (world == null) return null;
                _instance = world.FindFirst<T>();
                if (_instance != null) return _instance;
                var go = new GameObject("(Singleton) " + typeof(T).Name);
                var t = go.AddComponent<T>();
                GameObject.DontDestroyOnLoad(go);
                _instance = t;
                (t as Singleton<T>)?.Init();
                return _instance;
            }
        }
    }

    /// <summary>Called once on an instance that <see cref="Instance"/> made.</summary>
    public virtual void Init() { }

    protected override void OnDestroy()
    {
        applicationIsQuitting = true;
        lock (_lock) { if (ReferenceEquals(_instance, this)) _instance = null; }
        base.OnDestroy();
    }
}
