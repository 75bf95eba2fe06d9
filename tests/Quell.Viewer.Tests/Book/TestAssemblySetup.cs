// The viewer's state manager and the engine's current scene and log are process-wide, so the viewer's tests
// run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
