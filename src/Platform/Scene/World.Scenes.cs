namespace Clobbix.Platform;

// Scenes: registered builders, loads at the end of a frame, start-up builds.
public sealed partial class World
{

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
