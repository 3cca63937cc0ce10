namespace Clobbix.Platform;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// Objects belong to the world that was current when they were made.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        World = World.Current;
        World?.Register(this);
        _activeInHierarchy = true;
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) transform.SetParent(parent, false);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>Layer number 0..31 (see <see cref="Layers"/>).</summary>
    public int layer { get; set; }
    public Transform transform { get; }
    public World? World { get; internal set; }
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy { get; set; }
    internal bool SurvivesSceneChange { get; set; }
    internal List<Component> ComponentList => _components;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Sets the layer of this object and every object below it.</summary>
    public void SetLayerRecursively(int l)
    {
        layer = l;
        var ch = transform.ChildList;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.SetLayerRecursively(l);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        c.gameObject = this;
        _components.Add(c);
        SceneStructure.Changed();
        World?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    /// <summary>This object's component first, then its children's depth first, in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var ch = transform.ChildList;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var ch = transform.ChildList;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var p = transform.parent;
        bool now = _activeSelf && (p == null || p.gameObject._activeInHierarchy) && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        World?.OnActiveChanged(this, now);
        var ch = transform.ChildList;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.RefreshActiveInHierarchy();
    }

    internal bool RawActiveInHierarchy => _activeInHierarchy;

    public override string ToString() => $"GameObject({name})";

    // Statics on the object type, so game code reads "Destroy(go)" and "Instantiate(template)" as it is written.

    /// <summary>Removes the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f) => obj?.World?.Destroy(obj, delay);

    public static void Destroy(Component? c) => c?.gameObject.World?.DestroyComponent(c);

    /// <summary>Builds a fresh copy of a template under <paramref name="parent"/> (scene root when null).</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        World.Current!.Instantiate(template, parent);

    public static T Instantiate<T>(Template template, Transform? parent = null) where T : class =>
        Instantiate(template, parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template has no {typeof(T).Name}.");

    /// <summary>Keeps a root object alive when another scene is loaded. It does
    /// nothing for an object under a parent: that one lives and dies with its parent.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.transform.parent == null) obj.SurvivesSceneChange = true;
    }

    /// <summary>The first active object with this name anywhere in the world.</summary>
    public static GameObject? Find(string name) => World.Current?.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.Current?.FindByTag(tag);
}

/// <summary>A builder that returns a fresh object tree; "copying a template" calls it.</summary>
public delegate GameObject Template();
