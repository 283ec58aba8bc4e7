// The engine keeps its state in one static runtime, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
