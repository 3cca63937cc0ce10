namespace Clobbix.Game;

/// <summary>Ad-mediation identifiers; filled by the remote value but read by nothing. The values are the deployer's.</summary>
public sealed class MaxConfig
{
    public string MAX_KEY = DeployerSettings.Get("MAX_KEY", "");
    public string ADMOB_APP_ID = DeployerSettings.Get("ADMOB_APP_ID", "");
    public string ADMOB_BANNER_ID = DeployerSettings.Get("ADMOB_BANNER_ID", "");
    public string ADMOB_INTER_ID = DeployerSettings.Get("ADMOB_INTER_ID", "");
    public string ADMOB_REWARD_ID = DeployerSettings.Get("ADMOB_REWARD_ID", "");
}
