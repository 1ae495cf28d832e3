// The game's statics (level flags, pools, run record) belong to one runtime at a time, so tests that run the
// whole game run one after the other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
