namespace Clobbix.Game;

/// <summary>
/// Values that belong to whoever deploys the game (server hosts, the store passphrase, ad ids): a built-in
/// default, overridden by the environment variable CLOBBIX_ + the name.
/// </summary>
public static class DeployerSettings
{
    public static string Get(string name, string builtIn)
    {
        var v = Environment.GetEnvironmentVariable("CLOBBIX_" + name);
        return string.IsNullOrEmpty(v) ? builtIn : v;
    }

    /// <summary>Host of the game server and of the bundle folder.</summary>
    public static string ServerHost => Get("SERVER_HOST", "localhost");
    public static string BundleHost => Get("BUNDLE_HOST", "localhost");

    /// <summary>
    /// The developer panel resets progress, jumps levels and switches ads off, so only whoever deploys or
    /// develops the game turns it on (CLOBBIX_DEV_PANEL=1 or --dev); the shipped game has it off.
    /// </summary>
    public static bool DevPanel => GameOptions.Current.Dev || Get("DEV_PANEL", "") == "1";
}
