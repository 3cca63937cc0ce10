using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Registers every screen layout of the game under its resource name.</summary>
public static class GameLayouts
{
    private static readonly Lazy<bool> _done = new(Register);

    /// <summary>Safe to call again and from parallel runs: the layouts are the same builders every time.</summary>
    public static void RegisterAll() => _ = _done.Value;

    private static bool Register()
    {
        ToastLayout.Register();
        DialogConfirmLayout.Register();
        ShopLayout.Register();
        RewardLayouts.Register();
        BonusLayout.Register();
        RateSettingLayouts.Register();
        PlayOnlineLayout.Register();
        return true;
    }
}
