// Each test runs the whole game in this process, and the game's framework keeps per-process statics
// (the boot component, the sound-effect manager): one game at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
