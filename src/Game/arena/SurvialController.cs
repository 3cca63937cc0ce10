using Clobbix.Platform;

namespace Clobbix.Game;

// Stand-in until the arena controller lands; the arena replaces this file.
public class SurvialController : MyBaseScene
{
    public SurvialMap map = null!;
    public bool testGame;
    public SurvialCameraFollow camera = null!;
    public ViewInGame? viewInGame;
    public ViewRada? viewRada;
    public GameState state = GameState.NON;
    public int numCoinCollected;

    public virtual void GameReady() { }
    public virtual void KillOneEnemy() { }
    public virtual void GameOver() { }
    public virtual void CollectCoin(int dCoin) => numCoinCollected += dCoin;
}
