using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A breakable decoration (tagged "Obstacle"): a strike bursts it into coins.</summary>
public class SurvialObstacle : BaseBehaviour
{
    public ParticleEffect? fxDestroy;
    public Collider? collider;
    public Renderer? renderer;
    public GameObject? body;
    public int numCoin = 5;
    public Template? coinPrefab;

    public bool broken;

    public virtual void HitByCharacter()
    {
        // A second strike in the same moment must not pay out twice.
        if (broken) return;
        broken = true;
        if (collider != null) collider.enabled = false;
        if (renderer != null) renderer.enabled = false;
        body?.SetActive(false);
        SoundManager.PlaySound(ESound.OBSTACLE_BREAK);
        fxDestroy?.Play();
        int n = AppUtils.RandomInt(5, 8);
        if (coinPrefab != null)
        {
            var at = transform.position + new Vector3(0, 1, 0);
            for (int i = 0; i < n; i++)
            {
                SurvialCoin.Throw(coinPrefab, transform.parent, at);
            }
        }
        Destroy(gameObject, 2.0f);
    }
}
