// Engine state is process-wide (one player, one window per process), so the plays run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
