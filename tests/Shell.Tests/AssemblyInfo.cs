// The shell keeps process-wide state (the engine host, caches, log levels), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
