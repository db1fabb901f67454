// Each window run has its own virtual display and data folder, so classes run in parallel; a few
// at a time, as every run is a game process and an X server.
[assembly: CollectionBehavior(MaxParallelThreads = 3)]
