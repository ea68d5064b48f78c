// The engine keeps its frame loop, scenes and input in process-wide state, as the code on top of it expects.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
