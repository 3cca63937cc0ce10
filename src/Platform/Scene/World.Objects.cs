using System.Collections.Concurrent;
using System.Reflection;

namespace Clobbix.Platform;

// Objects and components: creation steps, the live registries, the update passes, destruction.
public sealed partial class World
{

    internal void Register(GameObject go) => _roots.Add(go);

    internal void OnParentChanged(GameObject go, bool wasRoot, bool isRoot)
    {
        if (wasRoot && !isRoot)
        {
            // From the end: every new object starts as a root and most are parented right away.
            int at = _roots.LastIndexOf(go);
            if (at >= 0) _roots.RemoveAt(at);
        }
        else if (!wasRoot && isRoot && !go.IsDestroyed) _roots.Add(go);
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    // Behaviours made that would join each pass once awake and active: the passes keep room for all of them, so a
    // pool of hidden coins or pick-ups made at level load joins in play without growing them.
    private int _mayUpdate, _mayLate, _mayFixed;

    private int _behaviours;

    private void CountForPasses(Behaviour b, int change)
    {
        // Each of them may wait for its first-frame step together.
        _behaviours += change;
        if (change > 0 && _startQueue.Capacity < _behaviours)
        {
            _startQueue.Capacity = Math.Max(_behaviours, _startQueue.Capacity * 2);
            _startBatch.Capacity = _startQueue.Capacity;
        }
        var f = PassFlags(b.GetType());
        if ((f & 1) != 0) _update.Reserve(Slack(_mayUpdate += change));
        if ((f & 2) != 0) _late.Reserve(Slack(_mayLate += change));
        if ((f & 4) != 0) _fixed.Reserve(Slack(_mayFixed += change));
    }

    // A frame may leave holes where behaviours left and add others after them before the pass closes the holes.
    private static int Slack(int count) => count + count / 4 + 16;

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour nb) CountForPasses(nb, +1);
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
        if (_buildDepth > 0)
        {
            // Settled when the template copy is complete; what its behaviours had waiting is looked at again.
            if (!active) Scheduler.OwnersChanged();
            return;
        }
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

    // Which per-frame steps a kind of behaviour overrides, read once per kind from its methods (kept for this
    // by Behaviour's annotation in a trimmed build).
    private static int PassFlags([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Behaviour.StepMethods)] Type type)
    {
        if (_passFlags.TryGetValue(type, out int known)) return known;
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        int f = 0;
        if (type.GetMethod("Update", bf, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) f |= 1;
        if (type.GetMethod("LateUpdate", bf, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) f |= 2;
        if (type.GetMethod("FixedUpdate", bf, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) f |= 4;
        return _passFlags.GetOrAdd(type, f);
    }

    /// <summary>Builds a template copy; creation steps run once the whole tree exists and is attached.</summary>
    public GameObject Instantiate(Template template, Transform? parent)
    {
        var outer = _stepping;
        _stepping = this;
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
            _stepping = outer;
        }
        if (_buildDepth == 0) FlushDeferredAwake();
        return go;
    }

    /// <summary>Runs <paramref name="build"/> with creation steps held until it returns, like a template copy.</summary>
    public void Build(Action build)
    {
        var outer = _stepping;
        _stepping = this;
        _buildDepth++;
        try { build(); }
        finally { _buildDepth--; _stepping = outer; }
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
        if (delay > 0) { _delayedDestroys.Add((obj, Clock.time + delay)); return; }
        if (obj.PendingDestroy) return;
        MarkPending(obj);
        Scheduler.OwnersChanged(); // its behaviours run nothing more, though they go only at the end of the frame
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
        Scheduler.OwnersChanged();
        _componentDestroyQueue.Add(c);
    }

    private void EndOfFrame()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroys[i];
            if (obj.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
            if (Clock.time + 1e-5 >= due)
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
            // The new scene's start steps run now, before the frame is drawn: a scene is never shown
            // half made (its arena not built yet, only its overlay up).
            FlushStarts();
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
        SceneStructure.Changed();
        if (c is Behaviour b)
        {
            CountForPasses(b, -1);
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
}
