namespace Clobbix.Platform.Services;

public enum AdFormat { Interstitial, Rewarded }

/// <summary>How a full-screen ad ended.</summary>
public enum AdOutcome
{
    /// <summary>Watched to the end (rewarded: the reward is earned) and closed.</summary>
    Completed,
    /// <summary>Closed before the end: no reward.</summary>
    ClosedEarly,
}

/// <summary>
/// Shows house ads: in the window as overlays the player closes; headless as outcomes a test scripts.
/// Called on the game thread; <paramref name="closed"/> may be called on any later frame.
/// </summary>
public interface IAdPresenter
{
    void ShowFullScreen(AdFormat format, Action opened, Action<AdOutcome> closed);
    void ShowBanner();
    void HideBanner();
    bool BannerVisible { get; }
}

/// <summary>Headless presenter: each full-screen ad ends at once with the next scripted outcome (Completed when none is queued).</summary>
public sealed class ScriptedAdPresenter : IAdPresenter
{
    private readonly Queue<AdOutcome> _script = new();

    public int FullScreenShown { get; private set; }
    public AdFormat? LastFormat { get; private set; }
    public bool BannerVisible { get; private set; }
    public int BannersShown { get; private set; }

    public void Enqueue(params AdOutcome[] outcomes)
    {
        lock (_script) foreach (var o in outcomes) _script.Enqueue(o);
    }

    public void ShowFullScreen(AdFormat format, Action opened, Action<AdOutcome> closed)
    {
        FullScreenShown++;
        LastFormat = format;
        AdOutcome outcome;
        lock (_script) outcome = _script.Count > 0 ? _script.Dequeue() : AdOutcome.Completed;
        opened();
        closed(outcome);
    }

    public void ShowBanner() { BannerVisible = true; BannersShown++; }
    public void HideBanner() => BannerVisible = false;
}
