// The shell's codec keeps process-wide state (the engine host, loaded keys), so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
