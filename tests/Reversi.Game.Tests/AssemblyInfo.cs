// Scenes share nothing, so test classes run in parallel; a few threads leave the shared machine room.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
