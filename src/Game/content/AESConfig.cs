using System.Text.Json;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The password and salt that open enciphered bundles. The shipped "AESConfig" resource holds the values the
/// build was made with (empty by default); the deployer's settings CLOBBIX_BUNDLE_PASSWORD and
/// CLOBBIX_BUNDLE_SALT replace them, so no secret has to live in the source. Never logged.
/// </summary>
public sealed class AESConfig
{
    public string password = "";
    public string salt = "";

    public static AESConfig Load()
    {
        var c = new AESConfig();
        var text = BuiltInResources.LoadText("AESConfig");
        if (text != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.TryGetProperty("password", out var p) && p.ValueKind == JsonValueKind.String) c.password = p.GetString()!;
                if (doc.RootElement.TryGetProperty("salt", out var s) && s.ValueKind == JsonValueKind.String) c.salt = s.GetString()!;
            }
            catch (JsonException ex)
            {
                Log.Warn("AESConfig: the built-in resource is not valid JSON (" + ex.Message + ").");
            }
        }
        c.password = DeployerSettings.Get("BUNDLE_PASSWORD", c.password);
        c.salt = DeployerSettings.Get("BUNDLE_SALT", c.salt);
        return c;
    }
}
