using System.Collections;

namespace Clobbix.Platform;

/// <summary>A cancellable reference to a delayed call or routine. Default is "nothing".</summary>
public readonly struct ScheduleHandle : IEquatable<ScheduleHandle>
{
    internal readonly Scheduler? Owner;
    /// <summary>
    /// Refers to an entry by number because Entry objects are reused. Ids are not, so an old handle
    /// can't reach the entry's next user. A default handle has no Owner, so it never runs and its
    /// Cancel does nothing.
    /// </summary>
    internal readonly long Id;
    internal ScheduleHandle(Scheduler owner, long id) { Owner = owner; Id = id; }

    public bool IsRunning => Owner != null && Owner.IsRunning(Id);
    public void Cancel() => Owner?.Cancel(Id);

    public bool Equals(ScheduleHandle other) => Id == other.Id && Owner == other.Owner;
    public override bool Equals(object? obj) => obj is ScheduleHandle h && Equals(h);
    public override int GetHashCode() => Id.GetHashCode();
    public static bool operator ==(ScheduleHandle a, ScheduleHandle b) => a.Equals(b);
    public static bool operator !=(ScheduleHandle a, ScheduleHandle b) => !a.Equals(b);
}

/// <summary>
/// Delayed calls and routines of one world, each owned by a behaviour and dropped with it.
/// Entries live in a reused list; nothing is allocated per frame for waiting entries. An entry whose owner is
/// gone or inactive is dropped at the first tick that finds it so; its owner is looked at again only when
/// something may have changed that (a destruction asked for, see <see cref="OwnersChanged"/>): a crowd's
/// timers cost a glance each per tick, and a physics step with no routine waiting for it costs nothing.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public long Id;
        public Behaviour? Owner;
        public Action? Action;
        public readonly Stack<IEnumerator> Stack = new();
        public double DueGame = -1, DueReal = -1;
        public Func<bool>? Until;
        public long WaitFor;
        public bool WaitFixed;
        public bool Done;
        // The owners' version at the last look that found the owner fine; -1: never looked at.
        public int CheckedAt;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _added = new();
    private readonly Stack<Entry> _pool = new();
    private readonly Dictionary<long, Entry> _byId = new();
    private long _nextId = 1;
    private bool _ticking;
    private int _ownersVersion;
    // Entries waiting for the next physics step, and whether every entry's owner has been looked at since the
    // owners last changed (then a physics step with no one waiting for it has nothing to do).
    private int _fixedWaiters;
    private int _allCheckedAt = -1;
    private int _addedSinceCheck;

    public int Count => _byId.Count;

    /// <summary>
    /// Something may have made an owner unfit to run its entries without stopping them itself (a destruction
    /// asked for, completed at the end of the frame; an object made inactive while a template copy is built):
    /// the next ticks look at every owner again.
    /// </summary>
    internal void OwnersChanged() => _ownersVersion++;

    /// <summary>
    /// Room for <paramref name="count"/> calls and routines waiting at once, entries made now: a level that knows how
    /// many timers its characters, coins and pick-ups may have running keeps play from growing the tables.
    /// </summary>
    public void Reserve(int count)
    {
        int have = _byId.Count + _pool.Count;
        _byId.EnsureCapacity(count);
        _entries.EnsureCapacity(count);
        _added.EnsureCapacity(count);
        _pool.EnsureCapacity(count);
        for (int i = have; i < count; i++) _pool.Push(new Entry());
    }

    public ScheduleHandle Delay(Behaviour owner, Action action, float delay, bool unscaled = false)
    {
        var e = Rent(owner);
        e.Action = action;
        // A negative delay counts as 0, and even then the action waits for a later Tick and never
        // runs inside this call.
        if (unscaled) e.DueReal = Time.unscaledTime + MathF.Max(0, delay);
        else e.DueGame = Time.time + MathF.Max(0, delay);
        return Add(e);
    }

    public ScheduleHandle Start(Behaviour owner, IEnumerator routine)
    {
        var e = Rent(owner);
        e.Stack.Push(routine);
        // Registered before its first step, so code in that step can already cancel it through its
        // owner. The handle returned may belong to a routine that has already finished.
        var h = Add(e);
        // A routine runs up to its first yield at once, so what it sets before waiting is visible to its starter.
        Advance(e, fixedStep: false);
        return h;
    }

    private Entry Rent(Behaviour owner)
    {
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Id = _nextId++;
        e.Owner = owner;
        e.Action = null;
        e.Stack.Clear();
        e.DueGame = e.DueReal = -1;
        e.Until = null;
        e.WaitFor = 0;
        e.WaitFixed = false;
        e.Done = false;
        e.CheckedAt = -1;
        if (owner != null) owner.ScheduledCount++;
        return e;
    }

    private ScheduleHandle Add(Entry e)
    {
        _byId[e.Id] = e;
        _addedSinceCheck++;
        if (_ticking) _added.Add(e); else _entries.Add(e);
        return new ScheduleHandle(this, e.Id);
    }

    internal bool IsRunning(long id) => _byId.TryGetValue(id, out var e) && !e.Done;

    internal void Cancel(long id)
    {
        if (_byId.TryGetValue(id, out var e)) Finish(e);
    }

    public void CancelOwned(Behaviour owner)
    {
        // Linear, but only on destruction and deactivation, and only for an owner that has something waiting.
        if (owner.ScheduledCount <= 0) return;
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].Owner == owner) Finish(_entries[i]);
        for (int i = 0; i < _added.Count; i++) if (_added[i].Owner == owner) Finish(_added[i]);
    }

    private void Finish(Entry e)
    {
        if (e.Done) return;
        e.Done = true;
        SetWaitFixed(e, false);
        if (e.Owner != null) e.Owner.ScheduledCount--;
        _byId.Remove(e.Id);
        e.Action = null;
        e.Stack.Clear();
        e.Until = null;
    }

    /// <summary>Runs what is due. Called once per frame after the per-frame step, and after each physics step for routines waiting on it.</summary>
    internal void Tick(bool fixedStep)
    {
        // A physics step with no routine waiting for it, and every owner looked at since the owners last changed
        // but those of the newest entries (at the end of the list): only they need a look, as a whole pass would give them.
        if (fixedStep && _fixedWaiters == 0 && _allCheckedAt == _ownersVersion)
        {
            for (int i = Math.Max(0, _entries.Count - _addedSinceCheck); i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (!e.Done && e.CheckedAt != _ownersVersion && !LookAtOwner(e)) Finish(e);
            }
            _addedSinceCheck = 0;
            return;
        }
        int versionAtStart = _ownersVersion;
        _addedSinceCheck = 0;
        _time = Time.time;
        _unscaledTime = Time.unscaledTime;
        _ticking = true;
        try
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Done) continue;
                if (e.CheckedAt != _ownersVersion && !LookAtOwner(e))
                {
                    Finish(e);
                    continue;
                }
                if (fixedStep != e.WaitFixed) continue;
                if (!IsDue(e)) continue;
                if (e.Action != null)
                {
                    var a = e.Action;
                    var o = e.Owner;
                    Finish(e);
                    try { a(); }
                    catch (Exception ex) { Log.Error($"Delayed call of {o} failed: {ex}"); }
                }
                else Advance(e, fixedStep);
            }
        }
        finally
        {
            _ticking = false;
        }
        // The entries made meanwhile (in _added, counted as they came) have not been looked at yet.
        _allCheckedAt = _ownersVersion == versionAtStart ? versionAtStart : -1;
        // Compact finished entries and take in the ones added meanwhile.
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (e.Done) { e.Owner = null; _pool.Push(e); }
            else _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
        if (_added.Count > 0)
        {
            _entries.AddRange(_added);
            _added.Clear();
        }
    }

    /// <summary>Whether the entry's owner may still run it (noted, so the owner is looked at again only after a change).</summary>
    private bool LookAtOwner(Entry e)
    {
        var o = e.Owner;
        if (o == null || o.IsDestroyed || o.PendingDestroy || o.gameObject.PendingDestroy || !o.gameObject.activeInHierarchy) return false;
        e.CheckedAt = _ownersVersion;
        return true;
    }

    // The clock as the tick began (nothing in a tick moves it).
    private double _time, _unscaledTime;

    private bool IsDue(Entry e)
    {
        if (e.DueGame >= 0 && _time + 1e-5 < e.DueGame) return false;
        if (e.DueReal >= 0 && _unscaledTime + 1e-5 < e.DueReal) return false;
        if (e.Until != null && !e.Until()) return false;
        if (e.WaitFor != 0 && IsRunning(e.WaitFor)) return false;
        return true;
    }

    private void Advance(Entry e, bool fixedStep)
    {
        _ = fixedStep;
        e.DueGame = e.DueReal = -1;
        e.Until = null;
        e.WaitFor = 0;
        SetWaitFixed(e, false);
        while (e.Stack.Count > 0 && !e.Done)
        {
            var top = e.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"Routine of {e.Owner} failed: {ex}");
                Finish(e);
                return;
            }
            if (!more) { e.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds w: e.DueGame = Time.time + w.Seconds; return;
                case WaitForSecondsRealtime w: e.DueReal = Time.unscaledTime + w.Seconds; return;
                case WaitUntil u: e.Until = u.Condition; if (!u.Condition()) return; e.Until = null; continue;
                case WaitForFixedUpdate: SetWaitFixed(e, true); return;
                case ScheduleHandle h: e.WaitFor = h.Id; if (h.IsRunning) return; e.WaitFor = 0; continue;
                case IEnumerator inner: e.Stack.Push(inner); continue;
                default: return; // anything else waits one frame
            }
        }
        if (e.Stack.Count == 0) Finish(e);
    }

    private void SetWaitFixed(Entry e, bool wait)
    {
        if (e.WaitFixed == wait) return;
        e.WaitFixed = wait;
        _fixedWaiters += wait ? 1 : -1;
    }

    internal void Clear()
    {
        // Marks entries as finished before the lists are emptied, so handles still held elsewhere
        // stop reporting them as running. _nextId is left alone, so those handles can't match
        // later entries.
        foreach (var e in _entries) Finish(e);
        foreach (var e in _added) Finish(e);
        _entries.Clear();
        _added.Clear();
    }
}
