using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The decoration slot of a tile: a few hidden decorations, one of which may be shown.</summary>
public class SurvialLandDecor : BaseBehaviour
{
    public List<GameObject> decos = new();
    /// <summary>Fills <see cref="decos"/> the first time a decoration is asked for; most tiles never carry one.</summary>
    public Action<SurvialLandDecor>? build;
    /// <summary>
    /// When set, the decorations the slot may show, one of which is drawn and made only then: a big level
    /// asks for thousands, and making all six each time cost more than the tiles.
    /// </summary>
    public Func<Transform, GameObject>[]? builders;

    public void EnsureBuilt()
    {
        if (build == null) return;
        var b = build;
        build = null;
        b(this);
    }

    public virtual void AddDecor()
    {
        if (builders is { Length: > 0 } all)
        {
            var made = all[AppUtils.RandomInt(0, all.Length - 1)](transform);
            decos.Add(made);
            made.SetActive(true);
            return;
        }
        EnsureBuilt();
        if (decos.Count == 0) return;
        decos[AppUtils.RandomInt(0, decos.Count - 1)].SetActive(true);
    }
}
