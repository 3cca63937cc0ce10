using Clobbix.Platform;

namespace Clobbix.Game;

// Stand-in until the social-login service lands; that service replaces this file.
public sealed class SocialManager : Singleton<SocialManager>
{
    public void InitSocial() => Log.Info("SocialManager: social login not available yet.");
}
