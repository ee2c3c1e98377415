// Settings, the template library and the save folder are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
