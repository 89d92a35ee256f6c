// The engine host and the log are process-wide, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
