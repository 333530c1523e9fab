// The engine keeps process-wide state (scenes, clock, input), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
