// Engine services are process-wide statics (log, data folder, main-thread queue): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
