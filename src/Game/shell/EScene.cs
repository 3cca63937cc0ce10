namespace Clobbix.Game;

/// <summary>Scenes by id; the scene name is the value's name without "_".</summary>
public enum EScene
{
    SPLASH = 0,
    HOME = 1,
    GAME_GEAR = 2,
    GAME_GEAR2 = 3,
    GAME_ARENA = 4,
    GAME_SURVIAL = 5,
}

public static class ESceneExtensions
{
    private static readonly string[] Names = ["SPLASH", "HOME", "GAMEGEAR", "GAMEGEAR2", "GAMEARENA", "GAMESURVIAL"];

    public static string SceneName(this EScene scene) =>
        (int)scene >= 0 && (int)scene < Names.Length ? Names[(int)scene] : scene.ToString().Replace("_", "", StringComparison.Ordinal);
}
