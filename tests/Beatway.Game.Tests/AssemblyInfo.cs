// The game's class-wide fields are process-wide, so its tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
