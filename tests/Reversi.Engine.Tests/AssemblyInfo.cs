// Scenes share thread-static state (the current scene); run scene tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
