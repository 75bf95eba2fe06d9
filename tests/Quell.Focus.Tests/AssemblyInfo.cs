// The focus window tests share one window (raylib has one per process) and the process-wide state manager: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
