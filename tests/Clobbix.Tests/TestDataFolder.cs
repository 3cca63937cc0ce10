using System.Runtime.CompilerServices;

namespace Clobbix.Tests;

/// <summary>
/// The test process's own data folder for what the game keeps there when a test names no other (the shared
/// bundle cache). The default is one fixed folder under the temp path, which a second test run on the machine
/// would share: a bundle cached by one run would be served to the other's download tests.
/// </summary>
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void Install()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"clobbix-tests-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Application.persistentDataPath = dir;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
