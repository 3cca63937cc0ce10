using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Registers every screen layout of the game under its resource name.</summary>
public static class GameLayouts
{
    private static bool _done;

    /// <summary>Safe to call again: the arena hook is put back if the scene's hooks were cleared (tests clear them).</summary>
    public static void RegisterAll()
    {
        ArenaScene.Built -= OnArenaBuilt;
        ArenaScene.Built += OnArenaBuilt;
        if (_done) return;
        _done = true;
        ToastLayout.Register();
        DialogConfirmLayout.Register();
        ShopLayout.Register();
        RewardLayouts.Register();
        BonusLayout.Register();
        RateSettingLayouts.Register();
    }

    private static void OnArenaBuilt(SurvialController c)
    {
        ArenaHudLayout.Build(c);
        if (GameOptions.Current.OpenDialog is { Length: > 0 } screen)
            new GameObject("ScreenOpener").AddComponent<ScreenOpener>().screen = screen;
    }
}
