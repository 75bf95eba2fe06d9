// Scene tests share the process-wide current scene and application state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
