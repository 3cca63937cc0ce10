using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A quick swell and settle of a counter whose number just changed, so the change is seen.</summary>
public static class UiPop
{
    public const float PEAK = 1.3f, SECONDS = 0.28f;

    public static void Pop(Transform? t, float peak = PEAK)
    {
        if (t == null || t.gameObject.World is not { } world) return;
        t.localScale = new Vector3(peak, peak, 1);
        world.Tweens.ScaleTo(t, Vector3.One, SECONDS, Ease.OutBack, unscaled: true);
    }
}
