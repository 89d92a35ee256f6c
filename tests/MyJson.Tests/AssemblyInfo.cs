// MyJson.MaxDepth is process-wide; tests that change it must not overlap with others.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
