// The engine's player and the client's managers are process-wide: one test at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
