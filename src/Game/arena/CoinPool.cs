using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Coins of one arena that have been collected or lost, kept out of sight under the map to be thrown
/// again instead of being built anew. Emptied when the map is rebuilt, which removes them.
/// </summary>
public sealed class CoinPool
{
    private readonly Transform _holder;
    private readonly Stack<SurvialCoin> _free = new();

    public CoinPool(Transform holder) => _holder = holder;

    public int Count => _free.Count;

    /// <summary>A kept coin of this template, out again under <paramref name="parent"/>, or null when none is left.</summary>
    public SurvialCoin? Take(Template prefab, Transform? parent)
    {
        while (_free.Count > 0)
        {
            var coin = _free.Pop();
            if (!coin.Alive() || coin.transform.parent != _holder) continue;
            if (coin.prefab != prefab) { GameObject.Destroy(coin.gameObject); continue; }
            coin.transform.SetParent(parent);
            return coin;
        }
        return null;
    }

    /// <summary>Keeps a coin that is done; false when it cannot be kept (the caller removes it then).</summary>
    public bool Return(SurvialCoin coin)
    {
        if (!_holder.gameObject.Alive() || !coin.Alive()) return false;
        coin.gameObject.SetActive(false);
        coin.transform.SetParent(_holder);
        _free.Push(coin);
        return true;
    }

    public void Clear() => _free.Clear();

    /// <summary>
    /// Builds coins of <paramref name="prefab"/> until <paramref name="count"/> are kept, so that a match
    /// throws coins without building any: made at level load, out of sight and out of the arena's coin list.
    /// </summary>
    public void Fill(Template prefab, int count)
    {
        if (!_holder.gameObject.Alive()) return;
        var listCoin = GameManager.game?.listCoin;
        // Every kept coin may be out at once: the arena's coin list and the physics make room for them now.
        if (count > 0)
        {
            listCoin?.EnsureCapacity(count);
            Physics.ReserveBodies(count);
        }
        while (_free.Count < count)
        {
            var go = GameObject.Instantiate(prefab, _holder);
            var coin = go.GetComponent<SurvialCoin>();
            if (coin == null) { GameObject.Destroy(go); return; }
            coin.prefab = prefab;
            coin.pool = this;
            listCoin?.Remove(coin);
            go.SetActive(false);
            _free.Push(coin);
        }
    }
}
