// Window runs share one virtual display each and are heavy; run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
