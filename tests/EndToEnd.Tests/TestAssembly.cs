// Each test starts a server and several clients; one at a time keeps a loaded machine from starving them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
