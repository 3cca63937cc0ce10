using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The decoration slot of a tile: a few hidden decorations, one of which may be shown.</summary>
public class SurvialLandDecor : BaseBehaviour
{
    public List<GameObject> decos = new();

    public virtual void AddDecor()
    {
        if (decos.Count == 0) return;
        decos[AppUtils.RandomInt(0, decos.Count - 1)].SetActive(true);
    }
}
