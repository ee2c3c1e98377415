// The template library, component registry and save folder are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
