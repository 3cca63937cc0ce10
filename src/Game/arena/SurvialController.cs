namespace Clobbix.Game;

// Stand-in until the arena controller lands; the arena replaces this file.
public class SurvialController : MyBaseScene
{
    public virtual void GameReady() { }
}
