using System.Numerics;

namespace Clobbix.Tests.Arena;

/// <summary>
/// A flat floor with the real player and bot templates on it, a controller that only records what the
/// fighters tell it, the arena camera and a canvas with the stick. Time runs at 60 frames a second.
/// </summary>
public class FighterFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly World World;
    public readonly RecordingController Game;
    public readonly SurvialCameraFollow Camera;
    public readonly Canvas Canvas;
    public readonly UITestDriver Finger;
    public readonly InputFeed Keys;

    public FighterFixture(int seed = 7)
    {
        GameReset.All(seed);
        MyBaseScene.initAll = true;
        GameManager.data = new DataSave();
        World = new World();
        ArenaLayers.Define();
        Keys = World.InputSource;
        Finger = new UITestDriver(World);

        var floor = new GameObject("Floor") { tag = Tags.PLATFORM };
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(120, 1, 120);
        box.center = new Vector3(0, -0.5f, 0);

        Camera = World.Instantiate(FighterTemplates.ArenaCamera, null).GetComponent<SurvialCameraFollow>()!;
        var ctrl = new GameObject("Controller");
        Game = ctrl.AddComponent<RecordingController>();
        Game.camera = Camera;
        GameManager.game = Game;

        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Game.viewRada = FighterTemplates.Radar(Canvas);
    }

    public SurvialPlayer Player(Vector3 at, WeaponDataType weapon = WeaponDataType.HAMMER)
    {
        GameManager.weaponSelected = weapon;
        var p = World.Instantiate(FighterTemplates.Player(), null).GetComponent<SurvialPlayer>()!;
        p.transform.position = at;
        Step(1);
        return p;
    }

    public SurvialBot Bot(Vector3 at, WeaponDataType weapon = WeaponDataType.PISTOL, Vector3? facing = null)
    {
        var b = World.Instantiate(FighterTemplates.Bot(null), null).GetComponent<SurvialBot>()!;
        b.transform.position = at;
        Step(1);
        b.InitWeapon((int)weapon);
        b.Rotate(facing ?? Vector3.UnitZ);
        return b;
    }

    /// <summary>The match starts as the controller starts it: weapons out, spawn shields on, bots roaming.</summary>
    public void StartMatch()
    {
        var old = Game.state;
        Game.state = GameState.PLAY;
        EventManager.PushEvent(new GameStateChangeEvent(old, GameState.PLAY));
    }

    /// <summary>Play with weapons out but no spawn shields and nobody roaming, for set pieces.</summary>
    public void StartStill(params SurvialCharacter[] characters)
    {
        Game.state = GameState.PLAY;
        foreach (var c in characters) c.weapon.gameObject.SetActive(true);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s / Frame - 1e-3f));

    public void Dispose()
    {
        GameReset.All();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Counts what the fighters report instead of running a level.</summary>
public sealed class RecordingController : SurvialController
{
    public int kills, overs;

    protected override void Awake() { }
    protected override void Start() { }
    public override void KillOneEnemy() => kills++;
    public override void GameOver()
    {
        overs++;
        state = GameState.OVER;
    }
}
