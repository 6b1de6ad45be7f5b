// The engine runtime is process-wide; tests that drive it must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
