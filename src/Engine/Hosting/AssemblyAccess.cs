using System.Runtime.CompilerServices;

// Components in the game's assemblies override the engine's lifecycle hooks, which are
// protected internal; overriding them with the same access needs this.
[assembly: InternalsVisibleTo("Shardfall.Gameplay")]
[assembly: InternalsVisibleTo("Shardfall.Content")]
