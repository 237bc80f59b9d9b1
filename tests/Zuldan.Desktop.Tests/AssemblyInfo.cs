// The engine keeps its state in statics, and window tests share the display: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
