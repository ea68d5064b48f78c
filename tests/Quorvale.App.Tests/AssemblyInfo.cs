// The host drives the engine's process-wide loop and the one window.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
