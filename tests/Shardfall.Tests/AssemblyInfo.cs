// Program.Run plays whole games in-process, and the framework keeps process-wide statics (the save
// folder name, scene-wide instances), so two games must not run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
