namespace Clobbix.Game;

/// <summary>Each start-up step says here that it ran, from inside the step, so tests follow the real calls in their real order.</summary>
internal static class StartupTrace
{
    internal static Action<string>? onCall;

    internal static void Called(string step) => onCall?.Invoke(step);
}
