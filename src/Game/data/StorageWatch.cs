using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Tells the player, once, when progress stops reaching the disk (read-only, full or removed data folder), and
/// keeps nudging the store to write what it holds, so the progress lands as soon as the disk allows it again.
/// The game itself plays on; the store keeps every change in memory meanwhile.
/// </summary>
public sealed class StorageWatch : Behaviour
{
    public const string MSG_CANNOT_SAVE = "Your progress cannot be saved right now. Play on: it will be saved as soon as the disk allows.";
    public const string MSG_NOT_KEPT = "Your progress cannot be saved in this data folder; it is kept only until the game closes.";
    /// <summary>Real seconds between write attempts while the store is behind.</summary>
    public const float RETRY_SECONDS = 2f;
    /// <summary>A disk that keeps failing and recovering does not get a toast more often than this.</summary>
    public const float MIN_SECONDS_BETWEEN_TOASTS = 60f;

    private bool _warned;
    private double _nextRetry, _lastToast = double.NegativeInfinity;

    /// <summary>Toasts shown since the start (tests).</summary>
    public int toastsShown;

    public static StorageWatch Create()
    {
        var go = new GameObject("StorageWatch");
        var w = go.AddComponent<StorageWatch>();
        GameObject.DontDestroyOnLoad(go);
        return w;
    }

    protected override void Update()
    {
        var store = Preferences.Store;
        if (store.Healthy)
        {
            // One toast per time the disk goes wrong, not one per failed write.
            _warned = false;
            return;
        }
        double now = Time.unscaledTime;
        if (!_warned)
        {
            _warned = true;
            if (now - _lastToast >= MIN_SECONDS_BETWEEN_TOASTS)
            {
                _lastToast = now;
                toastsShown++;
                new Toast(store is MemoryPreferenceStore ? MSG_NOT_KEPT : MSG_CANNOT_SAVE).Show();
            }
            _nextRetry = now + RETRY_SECONDS;
        }
        if (now >= _nextRetry && store is SqlitePreferenceStore sqlite)
        {
            _nextRetry = now + RETRY_SECONDS;
            sqlite.Retry();
        }
    }
}
