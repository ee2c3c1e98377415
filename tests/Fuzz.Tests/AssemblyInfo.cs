// The targets share process-wide settings and a scratch folder: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
