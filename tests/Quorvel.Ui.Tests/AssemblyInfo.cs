// The engine's log hooks are process-wide, so the tests that capture them run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
