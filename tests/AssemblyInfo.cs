using Xunit;

// The engine keeps one world per process (scenes, time, managers), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
