// Game classes keep class-wide caches and event lists, so tests that use them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
