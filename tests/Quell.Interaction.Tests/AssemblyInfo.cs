// Tests share the process-wide current scene, log and physics settings, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
