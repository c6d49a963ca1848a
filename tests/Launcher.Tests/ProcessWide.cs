namespace Launcher.Tests;

/// <summary>
/// Tests that change something the whole process shares (the log switches, the HTTP pool's trust)
/// run in this collection: alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
