/*
 * Wires the home scene's buttons to scene changes once the inherited Awake has run the shared
 * start-up.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Root controller of the home scene: one button per game scene.</summary>
public sealed class HomeController : MyBaseScene
{
    public Button? btnGear;
    public Button? btnGear2;
    public Button? btnArena;
    public Button? btnSurvial;

    protected override void Start()
    {
        base.Start();
        Bind(btnGear, EScene.GAME_GEAR);
        Bind(btnGear2, EScene.GAME_GEAR2);
        Bind(btnArena, EScene.GAME_ARENA);
        Bind(btnSurvial, EScene.GAME_SURVIAL);
    }

    /// <summary>
    /// A null button is skipped, and the scene manager is looked up at each click rather than when
    /// bound.
    /// </summary>
    private static void Bind(Button? button, EScene scene) =>
        button?.onClick.AddListener(() => MySceneManager.Instance?.ChangeScene(scene));
}
