// The bridge's single instance and the active scene are class-wide: tests that start scenes take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
