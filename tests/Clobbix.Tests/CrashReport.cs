using System.Runtime.CompilerServices;

namespace Clobbix.Tests;

/// <summary>An exception nobody caught ends the test process without a word; this leaves the word on standard error.</summary>
internal static class CrashReport
{
    [ModuleInitializer]
    internal static void Install() =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Console.Error.WriteLine($"Unhandled exception in the test process: {e.ExceptionObject}");
}
