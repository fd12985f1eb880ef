// The engine keeps one current runtime per process, so engine tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
