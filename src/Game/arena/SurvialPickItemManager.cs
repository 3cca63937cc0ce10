using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Spawns pick-ups at random target points in waves during a match, never more than a level allows at
/// once. Collected pick-ups come back to a pool of the spawner's own, so a long match does not keep
/// building new ones.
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
    private readonly Stack<SurvialPickItem> _pool = new();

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

    private void RemoveAll()
    {
        _pool.Clear();
        AppUtils.RemoveAllChild(gameObject);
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
            if (_pool.Count > 0)
            {
                var item = _pool.Pop();
                item.transform.position = pos;
                item.gameObject.SetActive(true);
                item.Respawn();
            }
            else
            {
                var go = Instantiate(itemPrefab, transform);
                go.transform.position = pos;
            }
            numItemInMap += 1;
        }
    }

    /// <summary>A collected pick-up's time is up: keep it for a later wave.</summary>
    public virtual void Recycle(SurvialPickItem item)
    {
        if (!item.Alive() || item.transform.parent != transform) { if (item.Alive()) Destroy(item.gameObject); return; }
        item.gameObject.SetActive(false);
        _pool.Push(item);
    }
}
