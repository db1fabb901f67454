// Scenes share nothing, so test classes run in parallel; a few threads leave the shared machine room.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

namespace Reversi.Engine.Tests;

/// <summary>Tests that swap process-wide state (environment variables, the console) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process-wide state";
}
