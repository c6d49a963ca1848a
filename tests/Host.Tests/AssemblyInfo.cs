// One host lives at a time and the log is process-wide; tests that make a host or read the log run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
