// One host lives at a time, and the log and the shared HTTP pool are process-wide; tests that use them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
