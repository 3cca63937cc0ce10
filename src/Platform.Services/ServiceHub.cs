using System.Security.Cryptography;

namespace Clobbix.Platform.Services;

/// <summary>
/// The outside SDKs the game talks to, set up once by the host (tests replace them). Each one is a
/// stand-in here; a real SDK would implement the same interface.
/// </summary>
public static class ServiceHub
{
    public static IAdNetwork Ads { get => _runAds.Value; set => _runAds.Value = value; }
    private static readonly RunLocal<IAdNetwork> _runAds = new(() => new HouseAdNetwork(new ScriptedAdPresenter(), AdFill.Always, 0));
    public static AnalyticsSdk Analytics { get => _runAnalytics.Value; set => _runAnalytics.Value = value; }
    private static readonly RunLocal<AnalyticsSdk> _runAnalytics = new(() => new(null, JsonRemoteValueSource.None(), () => null));
    public static ISocialSdk Social { get => _runSocial.Value; set => _runSocial.Value = value; }
    private static readonly RunLocal<ISocialSdk> _runSocial = new(() => new OfflineSocialSdk());

    /// <summary>Wires the stand-ins for a run: ads shown in the window or scripted headless, analytics to a file in the data folder.</summary>
    public static void Configure(string dataDir, bool headless, string? remoteConfigFile, string? remoteConfigUrl, string? adFill)
    {
        IAdPresenter presenter = headless ? new ScriptedAdPresenter() : new OverlayAdPresenter();
        var fill = AdFill.Parse(adFill ?? Environment.GetEnvironmentVariable("CLOBBIX_AD_FILL"));
        Ads = new HouseAdNetwork(presenter, fill, headless ? 0 : 600);
        IRemoteValueSource remote = remoteConfigFile != null ? JsonRemoteValueSource.FromFile(remoteConfigFile)
            : !string.IsNullOrEmpty(remoteConfigUrl) ? JsonRemoteValueSource.FromUrl(remoteConfigUrl)
            : JsonRemoteValueSource.None();
        var tokenPath = Path.Combine(dataDir, "messaging-token");
        Analytics = new AnalyticsSdk(Path.Combine(dataDir, "analytics", "events.jsonl"), remote, () => InstallationToken(tokenPath));
        Social = new OfflineSocialSdk();
    }

    /// <summary>One random token per installation, kept in the data folder (a new one each run when it cannot be written).</summary>
    internal static string InstallationToken(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var t = UserFile.ReadText(path, 4096).Trim();
                if (t.Length is > 0 and < 256) return t;
            }
        }
        catch (Exception ex) { Log.Warn($"Messaging token not readable: {ex.Message}"); }
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        try { File.WriteAllText(path, token); }
        catch (Exception ex) { Log.Warn($"Messaging token not kept: {ex.Message}"); }
        return token;
    }
}
