// The game's process-wide instances exist once per process: one in-process client at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
