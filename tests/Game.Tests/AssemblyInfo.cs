// Scene code reaches its world through World.Current, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
