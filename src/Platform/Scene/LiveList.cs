namespace Clobbix.Platform;

/// <summary>
/// An unordered set of live components with O(1) add and remove (swap with the last).
/// Iterate by index; removal during iteration may skip the swapped-in element for that pass only.
/// </summary>
public sealed class LiveList<T> where T : Component
{
    // Each component keeps its own place in the one list its kind joins (Component.LiveSlot): a lookup
    // table keyed by the object cost more than the rest of making one, with tens of thousands of tiles.
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    public void Set(T item, bool live)
    {
        if (live) Add(item); else Remove(item);
    }

    public void Add(T item)
    {
        if (Contains(item)) return;
        item.LiveSlot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!Contains(item)) return;
        int i = item.LiveSlot, last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            moved.LiveSlot = i;
        }
        _items.RemoveAt(last);
        item.LiveSlot = -1;
    }

    public bool Contains(T item)
    {
        int i = item.LiveSlot;
        return i >= 0 && i < _items.Count && ReferenceEquals(_items[i], item);
    }

    public void Clear()
    {
        for (int i = 0; i < _items.Count; i++) _items[i].LiveSlot = -1;
        _items.Clear();
    }
}

/// <summary>
/// An ordered list of behaviours for one per-frame pass. Removal leaves a hole that is
/// compacted after the pass, so iteration by index stays valid while callbacks run.
/// </summary>
internal sealed class BehaviourPass
{
    public enum Kind { Update, Late, Fixed }

    private readonly Kind _kind;
    public BehaviourPass(Kind kind) { _kind = kind; }

    private Behaviour?[] _items = new Behaviour?[256];
    private int _count;
    private int _holes;

    public int Count => _count;
    public Behaviour? this[int i] => _items[i];

    /// <summary>Room for <paramref name="count"/> entries, so behaviours waking in play never grow the pass.</summary>
    public void Reserve(int count)
    {
        if (count > _items.Length) Array.Resize(ref _items, Math.Max(count, _items.Length * 2));
    }

    public int Add(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = b;
        return _count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= _count) return;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>Closes holes and tells each behaviour its new slot.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            _items[w] = b;
            switch (_kind)
            {
                case Kind.Update: b.UpdateSlot = w; break;
                case Kind.Late: b.LateSlot = w; break;
                default: b.FixedSlot = w; break;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
