// Game singletons and flags are process-wide statics: the game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
