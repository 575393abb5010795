using Xunit;

// The woven fixture's slots are process-wide, so the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
