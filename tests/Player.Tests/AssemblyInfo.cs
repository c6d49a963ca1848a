// The host, the launcher's singletons and the log are process-wide; tests that share them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
