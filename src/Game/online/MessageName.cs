namespace Clobbix.Game;

/// <summary>The message names of the game server protocol. CS_ travel to the server, SC_ come from it.</summary>
public static class MessageName
{
    public const string CS_INIT_SESSION = "CS_INIT_SESSION";
    public const string SC_INIT_SESSION = "SC_INIT_SESSION";
    public const string CS_LOG_ADS = "CS_LOG_ADS";
    public const string CS_LOG_LEVEL = "CS_LOG_LEVEL";
    public const string CS_LOG_EVENT = "CS_LOG_EVENT";
    public const string CS_UPDATE_INFO = "CS_UPDATE_INFO";
}
