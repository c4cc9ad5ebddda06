// A process has one window, so the render tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
