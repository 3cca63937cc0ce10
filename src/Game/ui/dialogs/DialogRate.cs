/*
 * Asks for a rating, records it and thanks the player before closing. RateClick handles both star
 * buttons and starts the ThankYou coroutine, which shows a toast, invokes the callback with 0 and
 * closes the dialog. Cancelling or the back key stops that coroutine and answers 1.
 */
using System.Collections;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Asks for a rating after a won level; five stars also opens the store page.</summary>
public sealed class DialogRate : AbstractDialogData
{
    public DialogRate(Action<int?>? callbackAction) { this.callbackAction = callbackAction; }

    public override void ShowDialog() => DialogRatePrefab.Instance.ShowDialog(this);
}

[Prefab("Prefabs/DialogRate", 100, "ui")]
public sealed class DialogRatePrefab : BaseDialog<DialogRate, DialogRatePrefab>
{
    public Button? btnCancel, btnStar1To4, btnStar5;
    private ScheduleHandle _thanks;

    public override void Init()
    {
        btnStar5?.onClick.RemoveAllListeners();
        btnStar1To4?.onClick.RemoveAllListeners();
        btnCancel?.onClick.RemoveAllListeners();
        btnStar5?.onClick.AddListener(() => RateClick(5));
        // One button stands for one to four stars, so all of these are recorded as 4.
        btnStar1To4?.onClick.AddListener(() => RateClick(4));
        btnCancel?.onClick.AddListener(OnCancelClick);
    }

    private void RateClick(int star)
    {
        AppUtils.Rate(star);
        if (star == 5) OpenStore(RemoteConfig.CONFIG.storeUrl);
        // Both star buttons are disabled because the dialog stays open for the thanks, and a
        // second tap would record another rating.
        btnStar1To4?.GetComponent<BaseButton>()?.SetEnable(false);
        btnStar5?.GetComponent<BaseButton>()?.SetEnable(false);
        _thanks.Cancel();
        _thanks = StartCoroutine(ThankYou());
        GameLog.LogRate(star);
    }

    /// <summary>
    /// Opens the store page. A "market://details?id=" address has no handler on the desktop, so it is
    /// opened as the store's web page for the same identifier.
    /// </summary>
    public static bool OpenStore(string url)
    {
        const string market = "market://details?id=";
        if (url.StartsWith(market, StringComparison.Ordinal))
        {
            // An empty identifier returns false and opens nothing; others are escaped, so "a b"
            // becomes "a%20b". An address without the market prefix is opened unchanged.
            var id = url[market.Length..];
            if (id.Length == 0) return false;
            url = "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(id);
        }
        return Application.OpenURL(url);
    }

    private IEnumerator ThankYou()
    {
        // Real-time waits keep running while the game's time scale is 0. The toast appears after 1
        // second and the callback follows at 2.5 seconds.
        yield return new WaitForSecondsRealtime(1f);
        new Toast("Thank you for rating", 0).Show();
        yield return new WaitForSecondsRealtime(1.5f);
        Toast.Close();
        data?.callbackAction?.Invoke(0);
        Close();
    }

    public void OnCancelClick()
    {
        // Without this, cancelling during the thanks would let the coroutine go on and invoke the
        // callback a second time, with 0 after 1.
        _thanks.Cancel();
        data?.callbackAction?.Invoke(1);
        Close();
    }

    protected override void Update()
    {
        if (BackKey()) OnCancelClick();
    }
}
