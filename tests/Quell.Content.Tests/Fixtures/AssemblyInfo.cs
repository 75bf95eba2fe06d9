// The scene, the log sinks and the bundle cache are process-wide; these tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
