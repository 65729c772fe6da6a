// Engine state is process-wide (one player per process), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
