// Game tests share class-wide values (controller slots, the cross-scene state): one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
