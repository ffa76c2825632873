// The game keeps match state in static fields (the game-over flag, the running score), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
