/*
 * Looks up objects and components by walking the trees under _roots afresh on each call, with no
 * index to keep in step. Name and tag lookups share Find, which goes depth first, and the earliest
 * root with a match wins. Counting has its own walk, which takes in inactive objects too.
 */
namespace Clobbix.Platform;

// Finding objects and components (set-up and tests; not for per-frame paths).
public sealed partial class World
{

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
        // An inactive object ends its whole branch, so nothing beneath it is visited.
        if (!go.activeInHierarchy) return null;
        // A null criterion matches anything; a parent is tested before its children.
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
        // A new list per call lets Broadcast run callbacks that change the scene while it loops.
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
        // Starts at 1 for g itself: a root with two leaf children gives 1 + 1 + 1 = 3.
        int n = 1;
        var ch = g.transform.ChildList;
        for (int i = 0; i < ch.Count; i++) n += Count(ch[i].gameObject);
        return n;
    }
}
