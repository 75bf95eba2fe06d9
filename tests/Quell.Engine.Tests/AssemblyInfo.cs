// Tests share the process-wide current scene and log, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
