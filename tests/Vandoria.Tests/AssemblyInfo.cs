// The engine is process-wide state: tests in this assembly run one at a time, each resetting it first.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
