using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The layer of off-screen arrows, one per bot, centred on the canvas.</summary>
public class ViewRada : BaseBehaviour
{
    public Template? arrowPrefab;
    public Canvas canvas = null!;

    /// <summary>Removes every arrow (those of a previous level) at once.</summary>
    public void Reset()
    {
        for (int i = transform.childCount - 1; i >= 0; i--) Destroy(transform.GetChild(i).gameObject);
    }

    public void CreateArrow(SurvialCharacter target)
    {
        if (arrowPrefab == null) return;
        var go = Instantiate(arrowPrefab, transform);
        go.GetComponent<RadaArrow>()?.Init(target, canvas);
    }
}
