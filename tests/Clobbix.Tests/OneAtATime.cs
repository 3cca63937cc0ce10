namespace Clobbix.Tests;

/// <summary>
/// Tests that need the process to themselves: they start the game as a process or kill one, open the real
/// window, or change what belongs to the whole process (environment variables, the log file, the data
/// folder's lock). They run one after another, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneAtATime
{
    public const string Name = "One at a time";
}
