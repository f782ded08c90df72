// The match manager, the arrow and the haptics are reached through class-wide references, so
// tests that build matches must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
