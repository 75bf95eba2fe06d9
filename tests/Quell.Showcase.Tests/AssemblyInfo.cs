// The showcase window tests share one window (the window library has one per process) and the process-wide state manager: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
