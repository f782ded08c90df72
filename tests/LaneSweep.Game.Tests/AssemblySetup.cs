// The game keeps class-wide instances (GameManager.Instance and friends): tests must run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
