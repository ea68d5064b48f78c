// The engine keeps its frame loop, scenes and queues in process-wide state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
