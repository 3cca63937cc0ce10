using System.Diagnostics.CodeAnalysis;

namespace Clobbix.Platform;

/// <summary>Something attached to a scene object. Plain components hold data; see <see cref="Behaviour"/> for callbacks.</summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy { get; set; }
    internal bool Live { get; private set; }
    /// <summary>Place in the world's list of live components of its kind (<see cref="LiveList{T}"/>), -1 when in none.</summary>
    internal int LiveSlot = -1;

    internal void SetLive(bool live)
    {
        if (Live == live) return;
        Live = live;
        OnLiveChanged(live);
    }

    /// <summary>Engine parts join and leave the world's registries here (renderers, colliders, cameras, ...).</summary>
    internal virtual void OnLiveChanged(bool live) { }

    private bool _enabled = true;

    /// <summary>A disabled behaviour gets no per-frame or physics calls; a disabled collider or renderer is ignored.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject.World?.OnEnabledChanged(this);
        }
    }

    /// <summary>True while the component exists, is enabled and its object is active.</summary>
    public bool isActiveAndEnabled => !IsDestroyed && _enabled && gameObject.activeInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => gameObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component? c) => GameObject.Destroy(c);
    public static GameObject Instantiate(Template template, Transform? parent = null) => GameObject.Instantiate(template, parent);
    public static T Instantiate<T>(Template template, Transform? parent = null) where T : class => GameObject.Instantiate<T>(template, parent);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);

    public override string ToString() => $"{GetType().Name}({gameObject?.name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True for a component that exists and has not been destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this Component? c) => c is not null && !c.IsDestroyed && !c.gameObject.IsDestroyed;

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this GameObject? o) => o is not null && !o.IsDestroyed;
}
