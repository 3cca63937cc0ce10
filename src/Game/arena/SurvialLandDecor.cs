using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The decoration slot of a tile: a few hidden decorations, one of which may be shown.</summary>
public class SurvialLandDecor : BaseBehaviour
{
    public List<GameObject> decos = new();
    /// <summary>Fills <see cref="decos"/> the first time a decoration is asked for; most tiles never carry one.</summary>
    public Action<SurvialLandDecor>? build;

    public void EnsureBuilt()
    {
        if (build == null) return;
        var b = build;
        build = null;
        b(this);
    }

    public virtual void AddDecor()
    {
        EnsureBuilt();
        if (decos.Count == 0) return;
        decos[AppUtils.RandomInt(0, decos.Count - 1)].SetActive(true);
    }
}
