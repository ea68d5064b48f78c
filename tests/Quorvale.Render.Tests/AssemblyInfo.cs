// One window per process and the engine's process-wide state: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
