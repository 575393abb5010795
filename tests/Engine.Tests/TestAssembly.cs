using Xunit;

// The engine log is one process-wide sink and several tests listen to it; the engine's current instance is
// process-wide too. The tests run one at a time so that no test hears another's lines.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
