using System.Runtime.CompilerServices;

// Components in the game's assemblies and their tests override the engine's lifecycle hooks, which
// are protected internal; overriding them with the same access needs this. (The benchmarks override
// them as protected and so must stay out of this list.)
[assembly: InternalsVisibleTo("Shardfall.Gameplay")]
[assembly: InternalsVisibleTo("Shardfall.Gameplay.Tests")]
[assembly: InternalsVisibleTo("Shardfall.Content")]
[assembly: InternalsVisibleTo("Shardfall.Content.Tests")]
