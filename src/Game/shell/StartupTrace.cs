using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Each start-up step says here that it ran, from inside the step, so tests follow the real calls in their real order.</summary>
internal static class StartupTrace
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public Action<string>? onCall;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    internal static Action<string>? onCall { get => _run.Value.onCall; set => _run.Value.onCall = value; }

    internal static void Called(string step) => onCall?.Invoke(step);
}
