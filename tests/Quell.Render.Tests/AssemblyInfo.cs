// The render tests share one window, one GL context and the process-wide current scene: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
