using System.Collections;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Spawns pick-ups at random target points in waves during a match, never more than a level allows at once.</summary>
public class SurvialPickItemManager : BaseBehaviour
{
    public Template? itemPrefab;
    public AppRangeFloat rangePeriodAddPickItem = new(5, 10);
    public AppRangeInt rangePickItemEachAdd = new(1, 3);
    public int maxItemInMap = 8;
    public int numItemInMap;

    private ScheduleHandle _loop;

    public virtual void Reset(int maxItemInMap)
    {
        AppUtils.RemoveAllChild(gameObject);
        this.maxItemInMap = maxItemInMap;
        numItemInMap = 0;
        rangePickItemEachAdd = new AppRangeInt(1, maxItemInMap / 2);
        _loop.Cancel();
        _loop = StartCoroutine(SpawnLoop());
    }

    public virtual void Stop()
    {
        _loop.Cancel();
        numItemInMap = 0;
    }

    public virtual void Clear()
    {
        AppUtils.RemoveAllChild(gameObject);
        numItemInMap = 0;
    }

    public virtual void DestroyItem(SurvialPickItem item) => numItemInMap -= 1;

    private IEnumerator SpawnLoop()
    {
        while (true)
        {
            yield return new WaitForSeconds(rangePeriodAddPickItem.Random());
            SpawnWave();
        }
    }

    /// <summary>One wave: up to a drawn number of pick-ups, stopping at the level's limit.</summary>
    protected internal void SpawnWave()
    {
        var game = GameManager.game;
        if (!game.Alive() || game!.state != GameState.PLAY || numItemInMap >= maxItemInMap) return;
        int n = rangePickItemEachAdd.Random();
        for (int i = 0; i < n && numItemInMap < maxItemInMap; i++)
        {
            if (itemPrefab == null) return;
            var pos = game.map != null ? game.map.GetPosInMap() : System.Numerics.Vector3.Zero;
            var go = Instantiate(itemPrefab, transform);
            go.transform.position = pos;
            numItemInMap += 1;
        }
    }
}
