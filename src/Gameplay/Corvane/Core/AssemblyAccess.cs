using System.Runtime.CompilerServices;

// Gameplay tests derive from the framework's component bases (singletons, pools), whose lifecycle
// hooks are protected internal; they override them with the same access.
[assembly: InternalsVisibleTo("Shardfall.Gameplay.Tests")]
