namespace Clobbix.Platform.Services;

/// <summary>What the game asks of a social-login SDK.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    /// <summary>The current access token, null when nobody is signed in.</summary>
    string? AccessToken { get; }
    /// <param name="onGameShown">Told false when the SDK's own screen covers the game (pause it) and true when the game shows again.</param>
    void Init(Action onInitComplete, Action<bool> onGameShown);
    void ActivateApp();
    void LogOut();
    /// <summary>A Graph GET; the answer's result dictionary, or null for none.</summary>
    void GraphGet(string query, Action<IDictionary<string, object>?> callback);
    void AppRequest(string message, IReadOnlyList<string>? to, IReadOnlyList<string>? filters, int maxRecipients, string title, Action<IDictionary<string, object>?> callback);
    void FeedShare(string link, string description, Action<string?> onResult);
    void GetAppLink(Action<string> callback);
}

/// <summary>Stand-in: initialises, never has a signed-in user, answers every request with nothing.</summary>
public sealed class OfflineSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => false;
    public string? AccessToken => null;
    public int Activations { get; private set; }
    public int InitCalls { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onGameShown)
    {
        _ = onGameShown;
        InitCalls++;
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() => Activations++;
    public void LogOut() { }
    public void GraphGet(string query, Action<IDictionary<string, object>?> callback) => callback(null);
    public void AppRequest(string message, IReadOnlyList<string>? to, IReadOnlyList<string>? filters, int maxRecipients, string title, Action<IDictionary<string, object>?> callback) => callback(null);
    public void FeedShare(string link, string description, Action<string?> onResult) => onResult("Not signed in");
    public void GetAppLink(Action<string> callback) => callback("");
}
