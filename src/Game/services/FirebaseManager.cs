namespace Clobbix.Game;

// Stand-in until the analytics and remote-configuration service lands; that service replaces this file.
public static class FirebaseManager
{
    public static bool firebaseInitialized;

    public static void InitFirebase() { }

    public static void LogEvent(string eventName) { }

    public static string GetStringValueConfig(string key, string def) => def;

    public static int GetIntValueConfig(string key, int def) => def;
}
