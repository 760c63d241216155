// The commands start battles, and the game's singletons are process-wide: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
