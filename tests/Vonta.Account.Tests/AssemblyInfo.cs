// The game's process-wide instances (GameManager.instance, PlayfabManager.instance …) are shared.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
