using Clobbix.Platform;

namespace Clobbix.Game;

// Stand-in until the server connection lands; that service replaces this file.
public sealed class ConnectionManager : Singleton<ConnectionManager>
{
    public static void InitConnection() => Log.Info("ConnectionManager: InitConnection (no server connection yet)");
}
