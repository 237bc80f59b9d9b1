// The game reaches its scene components and stores through statics; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
