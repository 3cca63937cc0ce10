using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Clobbix.Tests.Window;

/// <summary>
/// Runs the tests that open a window inside the test process on one long-lived thread. The windowing and
/// GL libraries keep state per thread, and windows opened and closed from whichever thread the runner
/// hands a test can bring the whole test process down.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<Action> Work = new();

    static WindowThread()
    {
        var t = new Thread(() =>
        {
            foreach (var job in Work.GetConsumingEnumerable()) job();
        })
        { IsBackground = true, Name = "in-process windows" };
        t.Start();
    }

    /// <summary>Runs <paramref name="body"/> there with the caller's context (its run of the game) and waits for it.</summary>
    public static void Run(Action body)
    {
        var context = ExecutionContext.Capture();
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                if (context != null) ExecutionContext.Run(context, _ => body(), null);
                else body();
            }
            catch (Exception ex) { failure = ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }
}
