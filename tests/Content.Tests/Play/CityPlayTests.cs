using System.Numerics;
using Corvane;
using Shardfall.Content.Autopilot;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Play;

/// <summary>The city's defences, the skills and the run-end screen in the level scene as authored.</summary>
public class CityPlayTests : ContentFixture
{
    private Player Ship() => Level.Instance!.PlayerComp!;

    private void RunUntilPlaying() => Assert.True(Host.RunUntil(() => Runtime.Time.TimeScale == 1f, 600), "play never started");

    [Fact]
    public void The_level_has_the_city_its_emitter_and_three_towers_authored_inactive()
    {
        LoadLevel();

        var emitter = HalfCircleGenerator.Instance!;
        Assert.Same(Runtime.Find("City")!.Transform, emitter.city);
        Assert.Same(Ship(), emitter.player);
        var towers = Runtime.Find(WatchTower.ParentName)!.Transform.Children;
        Assert.Equal(3, towers.Count);
        Assert.All(towers, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.NotNull(Ship().GetComponent<PlayerController>());
        Assert.NotNull(BackgroundObjectsSpawner.Instance);
        Assert.Equal(2, BackgroundObjectsSpawner.Instance!.RandomObjectsLayers.Length);
    }

    [Fact]
    public void A_collected_skill_core_offers_the_skills_and_confirming_takes_one_and_lets_play_run_again()
    {
        var pilot = new AutopilotInput(Runtime);
        LoadLevel(pilot);
        RunUntilPlaying();
        var core = PickupPool.Instance!.Spawn("SkillCore")!;
        core.Transform.Position = Ship().Transform.Position;

        Assert.True(Host.RunUntil(() => UIManager.Instance is { IsShown: true }, 120), "the panel did not open");
        Assert.Equal(0f, Runtime.Time.TimeScale);
        Assert.True(Host.RunUntil(() => UIManager.Instance is { IsShown: false }, 180), "no skill was taken");

        Assert.Equal(1, SkillSystem.Instance!.availableSkills.Sum(s => s.level));
        Assert.Equal(1, PlayCensus.Of(Runtime).Skills);
        Assert.True(Runtime.Time.TimeScale > 0f);
        Assert.Empty(Problems);
    }
}
