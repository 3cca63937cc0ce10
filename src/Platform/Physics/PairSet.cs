namespace Clobbix.Platform;

/// <summary>
/// The collider pairs of one step: a dense list in the order found plus an open-addressing table
/// of their keys. Clearing touches only the slots in use, so it costs what was added.
/// </summary>
internal sealed class PairSet
{
    private long[] _keys = new long[256]; // 0 marks a free slot; collider ids start at 1
    private int[] _slotOf = new int[128];
    private ColliderPair[] _items = new ColliderPair[128];
    private int _mask = 255;
    private bool _hasItems;

    public int Count { get; private set; }

    public ref readonly ColliderPair this[int i] => ref _items[i];

    private static int Slot(long key, int mask) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & mask;

    public bool Contains(long key)
    {
        int s = Slot(key, _mask);
        while (true)
        {
            long k = _keys[s];
            if (k == key) return true;
            if (k == 0) return false;
            s = (s + 1) & _mask;
        }
    }

    /// <summary>Adds the pair unless its key is there already; false when it was.</summary>
    public bool Add(long key, in ColliderPair pair)
    {
        if (!AddKey(key)) return false;
        if (_items.Length < _slotOf.Length) Array.Resize(ref _items, _slotOf.Length);
        _items[Count - 1] = pair;
        _hasItems = true;
        return true;
    }

    /// <summary>Adds a key alone (its pair is not wanted later); false when it was there.</summary>
    public bool AddKey(long key)
    {
        if ((Count + 1) * 2 > _keys.Length) Grow();
        int s = Slot(key, _mask);
        while (true)
        {
            long k = _keys[s];
            if (k == key) return false;
            if (k == 0) break;
            s = (s + 1) & _mask;
        }
        _keys[s] = key;
        if (Count == _slotOf.Length) Array.Resize(ref _slotOf, _slotOf.Length * 2);
        _slotOf[Count] = s;
        Count++;
        return true;
    }

    /// <summary>Grows now, while the scene is being set up, to hold <paramref name="pairs"/> without growing in play.</summary>
    /// <param name="withPairs">Room for the pairs too, not only their keys (see <see cref="AddKey"/>).</param>
    public void Reserve(int pairs, bool withPairs)
    {
        while (pairs * 2 > _keys.Length) Grow();
        if (_slotOf.Length < pairs) Array.Resize(ref _slotOf, Math.Max(pairs, _slotOf.Length * 2));
        if (withPairs && _items.Length < _slotOf.Length) Array.Resize(ref _items, _slotOf.Length);
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++) _keys[_slotOf[i]] = 0;
        if (_hasItems) Array.Clear(_items, 0, Count); // drop the references to colliders
        _hasItems = false;
        Count = 0;
    }

    private void Grow()
    {
        var old = _keys;
        int size = _keys.Length * 2;
        _keys = new long[size];
        _mask = size - 1;
        for (int i = 0; i < Count; i++)
        {
            long key = old[_slotOf[i]];
            int s = Slot(key, _mask);
            while (_keys[s] != 0) s = (s + 1) & _mask;
            _keys[s] = key;
            _slotOf[i] = s;
        }
    }
}
