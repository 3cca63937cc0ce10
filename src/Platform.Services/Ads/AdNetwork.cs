namespace Clobbix.Platform.Services;

/// <summary>Extras and targeting sent with every ad request.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new();

    public AdRequest AddExtra(string key, string value)
    {
        Extras[key] = value;
        return this;
    }
}

public readonly record struct AdReward(string Type, double Amount);

public enum AdPosition { Bottom, Top }

/// <summary>What an advertising SDK offers the game. Events may arrive on any thread.</summary>
public interface IAdNetwork
{
    /// <summary>Starts the SDK; the callback (any thread) says whether it is ready.</summary>
    void Initialize(Action<bool>? onComplete);
    IBannerAd CreateBanner(string unitId, AdPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
}

public interface IBannerAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    void LoadAd(AdRequest request);
    bool IsShowing { get; }
    void Hide();
    void Destroy();
}

public interface IInterstitialAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action<AdReward>? OnUserEarnedReward;
    event Action? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}
