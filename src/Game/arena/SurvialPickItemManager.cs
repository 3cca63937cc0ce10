using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Spawns pick-ups at random target points in waves during a match, never more than a level allows at
/// once. The pick-ups come from a pool of the spawner's own, filled before play with as many as can be out
/// at once (those lying and those taken, which stay a few seconds), so play builds none; collected ones
/// come back to it.
/// </summary>
public class SurvialPickItemManager : BaseBehaviour
{
    public Template? itemPrefab;
    public AppRangeFloat rangePeriodAddPickItem = new(5, 10);
    public AppRangeInt rangePickItemEachAdd = new(1, 3);
    public int maxItemInMap = 8;
    public int numItemInMap;

    private ScheduleHandle _loop;
    private Action? _wave;
    /// <summary>Collected in this match and back, each where it lay among the others.</summary>
    private readonly Stack<SurvialPickItem> _pool = new();
    /// <summary>Made ready and not laid out in this match: each goes after the others when laid out, as a new one would.</summary>
    private readonly Stack<SurvialPickItem> _fresh = new();
    /// <summary>Every pick-up this spawner made and still owns, lying, taken or pooled.</summary>
    private readonly List<SurvialPickItem> _items = new();
    private Template? _hiddenItem;

    /// <summary>Pick-ups made ready per one the level lets lie out: a taken one stays until its time is up.</summary>
    public const int POOL_PER_ITEM = 2;

    protected override void Awake()
    {
        base.Awake();
        _wave = OnWaveDue;
    }

    public virtual void Reset(int maxItemInMap)
    {
        RemoveAll();
        this.maxItemInMap = maxItemInMap;
        numItemInMap = 0;
        rangePickItemEachAdd = new AppRangeInt(1, maxItemInMap / 2);
        Prepare(maxItemInMap);
        _loop.Cancel();
        ScheduleWave();
    }

    public virtual void Stop()
    {
        _loop.Cancel();
        numItemInMap = 0;
    }

    public virtual void Clear()
    {
        RemoveAll();
        numItemInMap = 0;
    }

    public virtual void DestroyItem(SurvialPickItem item) => numItemInMap -= 1;

    /// <summary>
    /// Makes, hidden, the pick-ups a level with <paramref name="maxItemInMap"/> can have out at once, with
    /// every weapon model they may show. Called at level load; their kinds are drawn when they are laid out.
    /// </summary>
    public void Prepare(int maxItemInMap)
    {
        if (itemPrefab == null) return;
        var prefab = itemPrefab;
        _hiddenItem ??= () =>
        {
            var go = prefab();
            go.SetActive(false); // woken when first laid out, as a new one would be
            return go;
        };
        for (int n = Math.Max(0, maxItemInMap) * POOL_PER_ITEM; _items.Count < n;)
        {
            var item = Instantiate(_hiddenItem, transform).GetComponent<SurvialPickItem>();
            if (item == null) return;
            item.PrepareBodies();
            _items.Add(item);
            _fresh.Push(item);
        }
    }

    // Pick-ups go back to the pool hidden; anything else below (coins of a chest) goes.
    private void RemoveAll()
    {
        _pool.Clear();
        _fresh.Clear();
        var t = transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var go = t.GetChild(i).gameObject;
            if (go.GetComponent<SurvialPickItem>() is not { } item || !_items.Contains(item)) Destroy(go);
        }
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.Alive() || item.transform.parent != transform) { _items.RemoveAt(i); continue; }
            item.CancelInvoke();
            item.gameObject.SetActive(false);
        }
        for (int i = _items.Count - 1; i >= 0; i--) _fresh.Push(_items[i]);
    }

    // Wait a drawn time, spawn a wave, wait again; each wait also comes before the first wave.
    private void ScheduleWave() => _loop = Invoke(_wave!, rangePeriodAddPickItem.Random());

    private void OnWaveDue()
    {
        SpawnWave();
        ScheduleWave();
    }

    /// <summary>One wave: up to a drawn number of pick-ups, stopping at the level's limit.</summary>
    protected internal void SpawnWave()
    {
        var game = GameManager.game;
        if (!game.Alive() || game.state != GameState.PLAY || numItemInMap >= maxItemInMap) return;
        int n = rangePickItemEachAdd.Random();
        for (int i = 0; i < n && numItemInMap < maxItemInMap; i++)
        {
            if (itemPrefab == null) return;
            var pos = game.map != null ? game.map.GetPosInMap() : System.Numerics.Vector3.Zero;
            if (_pool.Count > 0 || _fresh.Count > 0)
            {
                bool fresh = _pool.Count == 0;
                var item = fresh ? _fresh.Pop() : _pool.Pop();
                if (fresh) item.transform.SetAsLastSibling();
                item.transform.position = pos;
                // One made ready and never shown draws its kind as it wakes, as a new one does.
                bool shown = item.Woken;
                item.gameObject.SetActive(true);
                if (shown) item.Respawn();
            }
            else
            {
                var go = Instantiate(itemPrefab, transform);
                go.transform.position = pos;
                if (go.GetComponent<SurvialPickItem>() is { } made) _items.Add(made);
            }
            numItemInMap += 1;
        }
    }

    /// <summary>A collected pick-up's time is up: keep it for a later wave.</summary>
    public virtual void Recycle(SurvialPickItem item)
    {
        if (!item.Alive() || item.transform.parent != transform) { if (item.Alive()) { _items.Remove(item); Destroy(item.gameObject); } return; }
        item.gameObject.SetActive(false);
        _pool.Push(item);
    }
}
