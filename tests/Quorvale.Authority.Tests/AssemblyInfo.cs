// The log guards listen to the process-wide log: the token checker's expected warnings in one class would fail
// another class's guard if both ran at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
