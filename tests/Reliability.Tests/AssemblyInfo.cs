// The game keeps process-wide values (the log's sinks, the current engine, the ad network), so the tests
// of this assembly run one at a time. Tests that start real processes spread their own work over threads.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
