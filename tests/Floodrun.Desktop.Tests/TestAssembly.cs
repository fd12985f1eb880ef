// The engine keeps one current runtime per process, and the executable tests share one X server
// helper: nothing here overlaps.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
