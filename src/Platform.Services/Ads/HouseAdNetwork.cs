namespace Clobbix.Platform.Services;

/// <summary>
/// Our own stand-in for an advertising SDK: "house ads" that load after a short delay with a
/// configurable fill rate and report every event on a worker thread, as a real SDK does.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    private readonly Random _random;
    private readonly object _lock = new();

    public HouseAdNetwork(IAdPresenter presenter, AdFill fill, int loadDelayMs = 300, int? seed = null)
    {
        Presenter = presenter;
        Fill = fill;
        LoadDelayMs = Math.Max(0, loadDelayMs);
        _random = seed is int s ? new Random(s) : new Random();
    }

    public IAdPresenter Presenter { get; }
    public AdFill Fill { get; set; }
    public int LoadDelayMs { get; set; }
    /// <summary>The last request's extras, for checks.</summary>
    public AdRequest? LastRequest { get; private set; }
    public int LoadRequests { get; private set; }

    public void Initialize(Action<bool>? onComplete) => Later(() => onComplete?.Invoke(true));

    public IBannerAd CreateBanner(string unitId, AdPosition position) => new Banner(this);
    public IInterstitialAd CreateInterstitial(string unitId) => new FullScreen(this, AdFormat.Interstitial);
    public IRewardedAd CreateRewarded(string unitId) => new FullScreen(this, AdFormat.Rewarded);

    private bool DrawFill()
    {
        lock (_lock) return Fill.Percent >= 100 || (Fill.Percent > 0 && _random.Next(100) < Fill.Percent);
    }

    private void NoteRequest(AdRequest r)
    {
        lock (_lock) { LastRequest = r; LoadRequests++; }
    }

    /// <summary>Runs on a worker thread after the load delay (at once when the delay is 0).</summary>
    private void Later(Action a) => OnWorker(a, LoadDelayMs);

    /// <summary>
    /// Runs <paramref name="a"/> on a worker thread, as a real network reports its events. The world that asked
    /// knows it is running, so a fixed-step host lets it finish before its next frame.
    /// </summary>
    private static void OnWorker(Action a, int delayMs = 0)
    {
        var world = MainThreadDispatcher.Current;
        world?.OutsideWorkStarted();
        _ = Task.Run(async () =>
        {
            try
            {
                if (delayMs > 0) await Task.Delay(delayMs).ConfigureAwait(false);
                a();
            }
            catch (Exception ex) { Log.Error($"House ad event handler failed: {ex.Message}"); }
            finally { world?.OutsideWorkEnded(); }
        });
    }

    private sealed class Banner : IBannerAd
    {
        private readonly HouseAdNetwork _net;
        private bool _destroyed;
        public Banner(HouseAdNetwork net) { _net = net; }
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public bool IsShowing { get; private set; }

        public void LoadAd(AdRequest request)
        {
            _net.NoteRequest(request);
            bool filled = _net.DrawFill();
            if (filled)
            {
                // The banner strip belongs to the game thread's drawing.
                MainThreadDispatcher.Enqueue(() =>
                {
                    if (_destroyed) return;
                    IsShowing = true;
                    _net.Presenter.ShowBanner();
                });
            }
            _net.Later(() => { if (filled) OnAdLoaded?.Invoke(); else OnAdFailedToLoad?.Invoke("No fill"); });
        }

        public void Hide()
        {
            IsShowing = false;
            _net.Presenter.HideBanner();
        }

        public void Destroy()
        {
            _destroyed = true;
            Hide();
        }
    }

    private sealed class FullScreen : IInterstitialAd, IRewardedAd
    {
        private readonly HouseAdNetwork _net;
        private readonly AdFormat _format;
        private volatile bool _loaded;
        private volatile bool _destroyed;

        public FullScreen(HouseAdNetwork net, AdFormat format) { _net = net; _format = format; }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action<AdReward>? OnUserEarnedReward;
        public event Action? OnAdClosed;

        public void LoadAd(AdRequest request)
        {
            _net.NoteRequest(request);
            bool filled = _net.DrawFill();
            _net.Later(() =>
            {
                if (_destroyed) return;
                if (filled) { _loaded = true; OnAdLoaded?.Invoke(); }
                else OnAdFailedToLoad?.Invoke("No fill");
            });
        }

        public bool IsLoaded() => _loaded && !_destroyed;

        public void Show()
        {
            if (!IsLoaded()) return;
            _loaded = false;
            _net.Presenter.ShowFullScreen(_format,
                () => OnWorker(() => OnAdOpening?.Invoke()),
                outcome => OnWorker(() =>
                {
                    if (_format == AdFormat.Rewarded && outcome == AdOutcome.Completed)
                        OnUserEarnedReward?.Invoke(new AdReward("coins", 1));
                    OnAdClosed?.Invoke();
                }));
        }

        public void Destroy() { _destroyed = true; _loaded = false; }
    }
}
