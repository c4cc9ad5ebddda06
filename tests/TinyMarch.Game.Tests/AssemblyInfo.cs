// The runtime's statics belong to one live runtime, so tests that make one run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
