using System.Runtime.CompilerServices;

// The runtime-only entry points (Input.Apply, ResourceCatalog.Tick) are internal; the engine's tests
// drive them directly with scripted frames.
[assembly: InternalsVisibleTo("Shardfall.Engine.Tests")]
