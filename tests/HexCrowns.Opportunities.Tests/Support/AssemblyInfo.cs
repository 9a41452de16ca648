// The tests share one load of the shipped content, whose levels keep lazily filled map caches.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
