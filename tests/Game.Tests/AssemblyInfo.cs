// The engine's world is process-wide (objects, scenes, time, input): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
