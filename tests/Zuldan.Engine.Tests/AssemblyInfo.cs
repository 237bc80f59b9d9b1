// The engine keeps scene, time and input state in statics, as the game reaches them; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
