using System.Runtime.CompilerServices;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// The level's art and templates of one runtime, made the first time they are asked for (when the
/// content is registered) and shared by every load of the level scene and every asset record that
/// names a template.
/// </summary>
public sealed class PlayContent
{
    private static readonly ConditionalWeakTable<Runtime, PlayContent> Table = new();

    private PlayContent(Runtime runtime)
    {
        Art = new PlayArt();
        runtime.Graphics.Atlas.PackSpritesOf(Art);
        Templates = new PlayTemplates(runtime, Art);
        var cityArt = new CityArt();
        runtime.Graphics.Atlas.PackSpritesOf(cityArt);
        City = new CityTemplates(runtime, Templates, cityArt);
        var worldArt = new World.WorldArt();
        runtime.Graphics.Atlas.PackSpritesOf(worldArt);
        World = new World.WorldTemplates(runtime, Templates, worldArt);
        var backdropArt = new World.BackdropArt();
        runtime.Graphics.Atlas.PackSpritesOf(backdropArt);
        Backdrops = new World.MapBackdrops(runtime, Templates, backdropArt);
        Shardfall.Content.World.DeathBursts.Apply(Templates, Enemies);
        EnemyMunitions = EnemyFire.BringToFront(Enemies);
    }

    /// <summary>The munition templates the enemies fire, all drawn in front of the field.</summary>
    public IReadOnlyCollection<Munition> EnemyMunitions { get; }

    public PlayArt Art { get; }

    public PlayTemplates Templates { get; }

    /// <summary>The city's defences, the enemy kinds that came with them and the sky's decorative objects.</summary>
    public CityTemplates City { get; }

    /// <summary>The later enemy kinds and the maps' bosses.</summary>
    public World.WorldTemplates World { get; }

    /// <summary>Each map's scrolling layers and drifting objects.</summary>
    public World.MapBackdrops Backdrops { get; }

    /// <summary>Every enemy template of the level.</summary>
    public IEnumerable<SceneObject> Enemies => Templates.Enemies.Concat(City.Enemies).Concat(World.Enemies);

    public static PlayContent For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Table.GetValue(runtime, r => new PlayContent(r));
    }
}
