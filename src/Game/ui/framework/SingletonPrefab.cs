using System.Reflection;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// One live view of a kind, built from its layout on first use and placed on the main canvas.
/// A destroyed view is built afresh on the next request.
/// </summary>
public abstract class SingletonPrefab<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>
    : BaseBehaviour where T : SingletonPrefab<T>
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public T? _instance;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    private static T? _instance { get => _run.Value._instance; set => _run.Value._instance = value; }
    private static readonly object _lock = new();

    public static bool IsAwake => Live(_instance);

    // An instance of a world that is gone (tests make a new one each) no longer counts.
    private static bool Live(T? t) => t.Alive() && t.gameObject.World == World.Current;

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (Live(_instance)) return _instance!;
                string n = typeof(T).Name;
                var go = GameObject.Find(n);
                if (go == null)
                {
                    var attr = typeof(T).GetCustomAttribute<PrefabAttribute>();
                    if (attr != null)
                    {
                        try
                        {
                            if (!UILayouts.TryGet(typeof(T), out var layout)) throw new InvalidOperationException($"No layout for {n} ('{UILayouts.NameOf(typeof(T))}').");
                            go = GameObject.Instantiate(layout);
                            var parent = GameObject.Find("MainCanvas") ?? GameObject.Find("Canvas");
                            if (parent != null)
                            {
                                go.transform.SetParent(parent.transform, false);
                                go.transform.localScale = System.Numerics.Vector3.One;
                                go.transform.localPosition = System.Numerics.Vector3.Zero;
                                go.transform.SetSiblingIndex(attr.siblingIndex);
                            }
                        }
                        catch (Exception ex)
                        {
                            AppUtils.LogError(ex.Message);
                        }
                    }
                }
                go ??= new GameObject(n);
                GameObject.DontDestroyOnLoad(go);
                go.name = n;
                _instance = go.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
                return _instance;
            }
        }
    }

    public void Load(GameObject? parentObj) => SetParent(parentObj);

    public virtual void Reset() { }

    public void SetParent(GameObject? parentGO)
    {
        if (parentGO != null) transform.SetParent(parentGO.transform, false);
    }

    /// <summary>Forgets the instance (tests start each case afresh).</summary>
    internal static void ResetInstance()
    {
        lock (_lock) _instance = null;
    }
}
