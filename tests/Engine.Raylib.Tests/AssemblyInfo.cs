// Raylib keeps one window and one OpenGL context per process: window tests never share the process
// with another test running at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
