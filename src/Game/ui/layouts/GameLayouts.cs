using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Registers every screen layout of the game under its resource name.</summary>
public static class GameLayouts
{
    private static bool _done;

    public static void RegisterAll()
    {
        if (_done) return;
        _done = true;
        ArenaScene.Built += c =>
        {
            ArenaHudLayout.Build(c);
            if (GameOptions.Current.OpenDialog is { Length: > 0 } screen)
                new GameObject("ScreenOpener").AddComponent<ScreenOpener>().screen = screen;
        };
        ToastLayout.Register();
        DialogConfirmLayout.Register();
        ShopLayout.Register();
        RewardLayouts.Register();
        BonusLayout.Register();
        RateSettingLayouts.Register();
    }
}
