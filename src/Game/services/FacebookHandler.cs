/*
 * Connects the game's social features to the platform's social SDK and reports the results to
 * SocialManager. In FacebookHandler, SocialInit leads to OnInit, while SocialLogin goes through
 * OnLoginCompleted to FetchCurrentUser, which fills UserId. The permission check relies on that
 * id, so it belongs after a login. GoogleHandler implements the same base class but always appears
 * signed out, and its only action is a log line.
 */
using Clobbix.Platform;
using Clobbix.Platform.Services;

namespace Clobbix.Game;

/// <summary>Facebook login over the social SDK.</summary>
public sealed class FacebookHandler : SocialNetwork
{
    private readonly SocialManager _manager;

    public SocialType type = SocialType.FACEBOOK;
    public bool isFirstInit;
    /// <summary>
    /// Set by CheckPublishPermission and called by OnPermissionAnswer. A second check replaces the
    /// first callback.
    /// </summary>
    public Action<bool>? callbackGetPermission;

    public FacebookHandler(SocialManager manager) { _manager = manager; }

    private static ISocialSdk Sdk => ServiceHub.Social;

    public override string? AccessToken => Sdk.AccessToken;
    public override bool IsLoggedIn => Sdk.IsLoggedIn;

    public override void SocialInit()
    {
        // An SDK that is already running is only activated again; OnInit does not run, so the
        // manager gets no second completion message.
        if (Sdk.IsInitialized)
        {
            Sdk.ActivateApp();
            return;
        }
        Sdk.Init(OnInit, shown =>
        {
            isFirstInit = true;
            Sdk.ActivateApp();
            // Scaled game time stops while the game is hidden and runs at 1 when it is shown
            // again. Code using unscaled time, such as the splash timer, is not affected.
            Time.timeScale = shown ? 1 : 0;
        });
    }

    public void OnInit()
    {
        Log.Info("FB Init completed");
        _manager.DispathInitComplete(SocialType.FACEBOOK);
    }

    public override void SocialLogin()
    {
        // Which login the game would ask for is open; without a signed-in user nothing is requested.
        if (Sdk.IsLoggedIn) OnLoginCompleted(Sdk.IsLoggedIn);
    }

    /// <summary>
    /// There are three ways out: a failure is reported as false, a success without a token goes to
    /// the token-not-found message, and a success with a token is reported only after the user
    /// query returns.
    /// </summary>
    public void OnLoginCompleted(bool success)
    {
        Log.Info("FB Login: " + (success ? "True" : "False"));
        if (!success) _manager.SetOnLoginComplete(SocialType.FACEBOOK, false);
        else if (string.IsNullOrEmpty(AccessToken)) _manager.DispathAccessTokenNotFound(SocialType.FACEBOOK);
        else FetchCurrentUser();
    }

    private void FetchCurrentUser()
    {
        Sdk.GraphGet("me", result =>
        {
            // Convert with the invariant culture accepts an id given as text or number and gives
            // the same text in every locale. Without an id, UserId keeps its value and the login
            // is still reported as complete.
            if (result != null && result.Count > 0 && result.TryGetValue("id", out var id)) UserId = Convert.ToString(id, System.Globalization.CultureInfo.InvariantCulture);
            _manager.SetOnLoginComplete(SocialType.FACEBOOK, true);
        });
    }

    public override void SocialLogout()
    {
        if (IsLoggedIn) Sdk.LogOut();
    }

    public override void CheckPublishPermission(Action<bool> callback)
    {
        // Without a user id the answer is false at once. Otherwise the callback is kept until
        // OnPermissionAnswer runs.
        if (string.IsNullOrEmpty(UserId))
        {
            callback(false);
            return;
        }
        Log.Info("Social id " + UserId);
        callbackGetPermission = callback;
    }

    /// <summary>What the permission answer would carry; passed to the kept callback.</summary>
    public void OnPermissionAnswer(IDictionary<string, object>? answer)
    {
        // Stays false unless the whole expected shape is there. An answer of {"data":
        // [{"publish_actions": true}]} gives true; a null answer, an empty list or a missing key
        // gives false.
        bool ok = false;
        if (answer == null) Log.Info("Fb response is null");
        else if (answer.TryGetValue("data", out var data) && data is IList<object> list && list.Count > 0 && list[0] is IDictionary<string, object> first
                 && first.TryGetValue("publish_actions", out var v))
        {
            // Text that is not a boolean, such as "maybe", throws FormatException and counts as
            // not granted.
            try { ok = Convert.ToBoolean(v, System.Globalization.CultureInfo.InvariantCulture); } catch (FormatException) { ok = false; }
        }
        callbackGetPermission?.Invoke(ok);
    }

    /// <summary>
    /// The SDK reports an error text, so a null or empty one is turned into true for success.
    /// </summary>
    public override void Publish(string content, string url, Action<bool> onShareComplete) =>
        Sdk.FeedShare(url, content, error => onShareComplete(string.IsNullOrEmpty(error)));

    public override void InviteFriend() { }

    /// <summary>
    /// This overload names no recipients and passes a filter and a limit of 50; the next one passes
    /// a recipient list and no filter. Both do nothing when logged out.
    /// </summary>
    public void InviteFriend(string message, Action<IDictionary<string, object>?> callback)
    {
        if (IsLoggedIn) Sdk.AppRequest(message, null, ["app_non_users"], 50, Application.productName, callback);
    }

    public void InviteFriend(string message, IReadOnlyList<string> to, Action<IDictionary<string, object>?> callback)
    {
        if (IsLoggedIn) Sdk.AppRequest(message, to, null, 0, Application.productName, callback);
    }

    public void GetFriends(Action<IDictionary<string, object>?> callback)
    {
        if (IsLoggedIn) GetListFriend(callback);
    }

    /// <summary>
    /// Does not check the login itself; GetFriends is the entry that does.
    /// </summary>
    public void GetListFriend(Action<IDictionary<string, object>?> callback) =>
        Sdk.GraphGet("/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100).type(normal)", callback);

    public void GetAppLink()
    {
        Sdk.GetAppLink(link =>
        {
            if (string.IsNullOrEmpty(link)) return;
            if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return;
            _ = uri.Query.Contains("request_ids", StringComparison.Ordinal);
        });
    }

    public override void HandlePause(bool paused)
    {
        // Only a return to the game matters here. A running SDK is activated again; one that is
        // not running is started again only if the visibility callback from SocialInit has run
        // before.
        if (paused) return;
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else if (isFirstInit) Sdk.Init(() => Sdk.ActivateApp(), _ => { });
    }
}

/// <summary>Google sign-in: a placeholder that does nothing.</summary>
public sealed class GoogleHandler : SocialNetwork
{
    public override string? AccessToken => "";
    /// <summary>
    /// Constant, so callers that test the login first treat this network as signed out.
    /// </summary>
    public override bool IsLoggedIn => false;
    public override void SocialInit() => Log.Info("SocialInit");
    public override void SocialLogin() { }
    public override void SocialLogout() { }
    public override void HandlePause(bool paused) { }
    public override void CheckPublishPermission(Action<bool> callback) { }
    public override void Publish(string content, string url, Action<bool> onShareComplete) { }
    public override void InviteFriend() { }
}
