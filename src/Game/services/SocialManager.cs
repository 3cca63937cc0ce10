/*
 * Routes social calls to one of two network handlers and relays their outcomes as events tagged
 * with the network's type. Awake creates both handlers, so it must run before any call that picks
 * a network. Start-up and pause handling reach only the facebook one. Results are announced
 * through SetOnLoginComplete and the Dispath methods, which raise the manager's events.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

public enum SocialType
{
    FACEBOOK = 0,
    GOOGLE = 1,
}

public interface ISocialNetwork
{
    string? AccessToken { get; }
    string? UserId { get; set; }
    bool IsLoggedIn { get; }
    void SocialInit();
    void SocialLogin();
    void SocialLogout();
    void HandlePause(bool paused);
    void CheckPublishPermission(Action<bool> callback);
    void Publish(string content, string url, Action<bool> onShareComplete);
}

/// <summary>
/// Stores only UserId and leaves the rest to subclasses. InviteFriend is not in ISocialNetwork, so
/// it cannot be called through that interface.
/// </summary>
public abstract class SocialNetwork : ISocialNetwork
{
    public string? UserId { get; set; }
    public abstract string? AccessToken { get; }
    public abstract bool IsLoggedIn { get; }
    public abstract void SocialInit();
    public abstract void SocialLogin();
    public abstract void SocialLogout();
    public abstract void HandlePause(bool paused);
    public abstract void CheckPublishPermission(Action<bool> callback);
    public abstract void Publish(string content, string url, Action<bool> onShareComplete);
    public abstract void InviteFriend();
}

/// <summary>
/// One front for the social networks. Only the start-up initialisation and the pause/resume
/// re-announcement are used by the game; the rest is there for screens that may want it.
/// </summary>
public sealed class SocialManager : Singleton<SocialManager>
{
    public ISocialNetwork facebook = null!;
    public ISocialNetwork google = null!;

    public event Action<SocialType>? onInitComplete;
    public event Action<SocialType, bool, string?>? onLoginComplete;
    public event Action<SocialType>? onAccessTokenNotFound;
    public event Action<SocialType>? onLogout;

    protected override void Awake()
    {
        base.Awake();
        facebook = new FacebookHandler(this);
        google = new GoogleHandler();
    }

    /// <summary>Starts the social SDK; a failure is logged and the game goes on.</summary>
    public void InitSocial()
    {
        StartupTrace.Called("SocialManager");
        if (!this.Alive()) return;
        try { facebook.SocialInit(); }
        catch (Exception ex) { Log.Error(ex.ToString()); }
    }

    /// <summary>
    /// Any value other than FACEBOOK gives google, including one outside the enum.
    /// </summary>
    public ISocialNetwork GetSocialNetwork(SocialType type) => type == SocialType.FACEBOOK ? facebook : google;

    public void SocialLogin(SocialType type, Action<SocialType, bool, string?> onLoginComplete)
    {
        // Subscribed before the login starts, so a login that completes at once is heard. The
        // handler stays subscribed afterwards and hears both networks; its type argument tells
        // them apart.
        this.onLoginComplete += onLoginComplete;
        GetSocialNetwork(type).SocialLogin();
    }

    public void SocialLogout()
    {
        SocialLogout(SocialType.FACEBOOK);
        SocialLogout(SocialType.GOOGLE);
    }

    public void SocialLogout(SocialType type)
    {
        // Listeners run before the network is asked to log out.
        onLogout?.Invoke(type);
        GetSocialNetwork(type).SocialLogout();
    }

    /// <summary>
    /// On refusal this starts a new login but still passes false to the action, so the caller has
    /// to ask again after logging in.
    /// </summary>
    public void checkPublishPermission(SocialType type, Action<bool> action)
    {
        var net = GetSocialNetwork(type);
        net.CheckPublishPermission(ok =>
        {
            if (!ok)
            {
                // Drops a session that still holds a token before logging in again. It goes
                // straight to the network, so this class does not raise onLogout.
                if (!string.IsNullOrEmpty(net.AccessToken)) net.SocialLogout();
                net.SocialLogin();
            }
            action(ok);
        });
    }

    /// <summary>
    /// The token is read when the event is raised, so a network must have it in place before
    /// reporting success.
    /// </summary>
    public void SetOnLoginComplete(SocialType type, bool success) =>
        onLoginComplete?.Invoke(type, success, GetSocialNetwork(type).AccessToken);

    public void DispathAccessTokenNotFound(SocialType type) => onAccessTokenNotFound?.Invoke(type);

    public void DispathInitComplete(SocialType type) => onInitComplete?.Invoke(type);

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info("SocialManager: pauseStatus=" + (paused ? "True" : "False"));
        // The null check covers a pause that arrives before Awake has created the handler.
        facebook?.HandlePause(paused);
    }

    public void GetAppLink() => (facebook as FacebookHandler)?.GetAppLink();
}
