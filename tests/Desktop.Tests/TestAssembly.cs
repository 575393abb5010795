using Xunit;

// The desktop composition keeps process-wide state (singletons, the entrance root, the loader cache, the current engine),
// so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
