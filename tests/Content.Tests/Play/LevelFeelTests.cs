/*
 * Stages one happening at a time in the loaded level, then checks which pooled effects are active
 * and which clips are playing. The theory draws its rows from EventCases: the first string selects
 * a switch branch, the branch stages the happening, and a shared tail compares ActiveEffects and
 * PlayingSounds with the rest of the row. Every test calls LoadLevel first, because Ship,
 * SpawnEnemy and Touch reach through singletons that the level provides. Two further tests compare
 * explosion sizes and follow the music across scene loads.
 */
using System.Numerics;
using Corvane;
using Shardfall.Content.Audio;
using Shardfall.Content.Autopilot;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.Tests.Play;

/// <summary>What a player sees and hears in answer to the level's events, on the level as authored.</summary>
public class LevelFeelTests : ContentFixture
{
    /// <summary>
    /// Reading this property changes the ship: each read clears the invincibility counter and both
    /// triggers, so that leftover protection cannot swallow the hit a test is about to deal. It
    /// needs a loaded level, otherwise the instance is null and the read throws.
    /// </summary>
    private Player Ship
    {
        get
        {
            var ship = Level.Instance!.PlayerComp!;
            ship.InvincibilityTimeCounter = 0f;
            ship.IsInvincibleTrigger1 = false;
            ship.IsInvincibleTrigger2 = false;
            return ship;
        }
    }

    /// <summary>
    /// Places the enemy at a fixed point above the centre and clears both triggers, so that a
    /// TakeHit right after the spawn counts. The name has to be one the pool knows, since a null
    /// from Spawn throws here.
    /// </summary>
    private Enemy SpawnEnemy(string name)
    {
        var enemy = EnemyPool.Instance!.Spawn(name)!.GetComponent<Enemy>()!;
        enemy.Transform.Position = new Vector3(0f, 3f, -1f);
        enemy.IsInvincibleTrigger1 = false;
        enemy.IsInvincibleTrigger2 = false;
        return enemy;
    }

    /// <summary>
    /// Matches live FXEliminator objects to the pool's keys by object name, so an effect is found
    /// only while its object is active and still bears its key as its name. Several copies of one
    /// effect give one entry.
    /// </summary>
    private static List<string> ActiveEffects() =>
        FXPool.Instance!.GoQueueByName.Keys
            .SelectMany(k => Runtime.Current.FindObjectsOfType<FXEliminator>().Where(e => e.SceneObject.Name == k).Select(e => e.SceneObject.Name))
            .Distinct().ToList();

    /// <summary>
    /// Sees only sources in the in-use list of SfxSource; the bomb branch checks its own
    /// audioSource directly instead.
    /// </summary>
    private static List<string> PlayingSounds() =>
        SfxSource.Instance.audioSourcesInUse.Where(s => s.IsPlaying).Select(s => s.clip!.Name).ToList();

    /// <summary>Each happening, the pooled effects it shows and the sound it plays (a clip name, or the start of the names of a clip's variants).</summary>
    public static TheoryData<string, string[], string?> EventCases => new()
    {
        { "enemy hit", Array.Empty<string>(), "Hit" },
        { "enemy destroyed", new[] { PlayFx.Explosion, PlayFx.Flash }, "ExplosionSmall" },
        { "carrier destroyed", new[] { PlayFx.Explosion, PlayFx.Flash }, "ExplosionLarge" },
        { "ship hull hit", Array.Empty<string>(), "Hit" },
        { "ship shield hit", Array.Empty<string>(), "ShieldHit" },
        { "ship destroyed", new[] { PlayFx.Explosion, PlayFx.Flash }, "ExplosionLarge" },
        { "ship picks up a repair", new[] { PlayFx.Sparkle }, "PickupHeal" },
        { "ship picks up a coin", new[] { PlayFx.Sparkle }, "PickupCoin" },
        { "ship fires", new[] { PlayFx.MuzzleFlash }, "PlayerShot" },
        { "munition hits", new[] { PlayFx.Spark }, null },
        { "bomb", new[] { PlayFx.BombWave }, null },
    };

    /// <summary>
    /// A new row needs a switch branch with exactly the same string, as the switch has no default.
    /// The effects are a minimum: other effects may be active as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventCases))]
    public void Each_event_shows_its_effect_and_plays_its_sound(string happening, string[] effects, string? sound)
    {
        LoadLevel();
        Host.RunFrames(2);
        var ship = Ship;
        switch (happening)
        {
            case "enemy hit":
                var hit = SpawnEnemy("Gunship");
                var body = hit.GetComponent<SpriteRenderer>()!;
                hit.TakeHit(1f);
                // No frame has run since the hit, so TakeHit itself must have set the tint.
                Assert.NotEqual(Color.White, body.color);
                break;
            case "enemy destroyed":
                SpawnEnemy("Gunship").TakeHit(10_000f);
                break;
            case "carrier destroyed":
                SpawnEnemy("Carrier").TakeHit(10_000f);
                break;
            case "ship hull hit":
                // With the shield empty the damage reaches the hull; any shield left over would
                // turn this into the shield case.
                ship.currentVitals.Shield = 0f;
                var shipBody = ship.GetComponent<SpriteRenderer>()!;
                ship.TakeHit(5f);
                Assert.NotEqual(Color.White, shipBody.color);
                Assert.True(LevelCamera.Instance!.GetComponent<CameraPlayerTracker>()!.IsShaking);
                break;
            case "ship shield hit":
                // 30 points are well above the 5 of the hit, so the shield is not used up and its
                // ring stays on show.
                ship.currentVitals.Shield = 30f;
                ship.TakeHit(5f);
                Assert.True(ship.SceneObject.Transform.Find("ShieldRing")!.SceneObject.ActiveSelf);
                break;
            case "ship destroyed":
                ship.TakeHit(100_000f);
                break;
            case "ship picks up a repair":
                ship.currentVitals.Health = 10f;
                Touch(ship, "Repair");
                break;
            case "ship picks up a coin":
                Touch(ship, "Coin");
                break;
            case "ship fires":
                var gun = ship.munitionWeapons[0];
                gun.RateControlMultiplier = 1f;
                Host.RunFrames(1);
                gun.FireWhenPossible(Vector2.UnitY);
                break;
            case "munition hits":
                var target = SpawnEnemy("Gunship");
                var bolt = MunitionPoolPlayer.Instance!.Spawn("PlayerBolt")!;
                // Putting the bolt on the enemy's own position makes them overlap without any
                // flight; the two frames give the contact time to be handled.
                bolt.Transform.Position = target.Transform.Position;
                Host.RunFrames(2);
                break;
            case "bomb":
                var bomb = ship.GetComponent<Bomb>()!;
                bomb.FireBoom();
                Assert.True(bomb.audioSource!.IsPlaying);
                Assert.Equal("Bomb", bomb.audioSource.clip!.Name);
                Assert.True(LevelCamera.Instance!.GetComponent<CameraPlayerTracker>()!.IsShaking);
                break;
        }

        // Read straight after the staging, because effects go back to their pool after a short
        // while and would then no longer be found.
        var shown = ActiveEffects();
        Assert.All(effects, e => Assert.Contains(e, shown));
        // A null sound skips the check. Otherwise whatever follows the expected name must be
        // digits only, so "Hit" would accept "Hit2" but not "HitHard".
        if (sound != null)
        {
            // Explosions come in variants ("ExplosionSmall", "ExplosionSmall1", ...) picked at random.
            Assert.Contains(PlayingSounds(), s => s == sound || (s.StartsWith(sound, StringComparison.Ordinal) && s[sound.Length..].All(char.IsAsciiDigit)));
        }

        Assert.Empty(Problems);
    }

    [Fact]
    public void A_bigger_enemy_explodes_bigger()
    {
        LoadLevel();
        Host.RunFrames(2);
        var scales = new List<float>();
        foreach (var name in new[] { "Gunship", "Carrier" })
        {
            SpawnEnemy(name).TakeHit(10_000f);
            // No frame runs between the two kills, so the first explosion can still be active on
            // the second pass; Last takes the final match in the order the search returns.
            var explosion = Runtime.FindObjectsOfType<FXEliminator>().Last(e => e.SceneObject.Name == PlayFx.Explosion);
            scales.Add(explosion.Transform.LocalScale.X);
        }

        Assert.True(scales[1] > scales[0] * 1.5f, string.Join(", ", scales));
    }

    [Fact]
    public void The_level_music_plays_on_the_music_group_and_the_next_map_cross_fades_to_its_own_loop()
    {
        LoadLevel();
        Host.RunFrames(90);
        var music = AudioSystem.MusicManager.TryGetInstance()!;
        Assert.Equal("Map0", music.CurrentKey);
        Assert.Same(Runtime.Audio.Mixer.FindGroup("Music"), music.current!.outputGroup);

        // Only the wave group changes here, not the map, so the reload must leave the same track
        // current.
        Shardfall.Game.DATA.d!.playerData.currentLevel = 1;
        Runtime.Scenes.Load(PlayScene.Name);
        Host.RunFrames(30);
        Assert.Equal("Map0", music.CurrentKey);

        // A new map changes the key. After 30 frames the old track is still held in previous while
        // it fades; after 60 more it must have been let go.
        Shardfall.Game.DATA.d.playerData.currentMap = 1;
        Shardfall.Game.DATA.d.playerData.currentLevel = 0;
        Runtime.Scenes.Load(PlayScene.Name);
        Host.RunFrames(30);
        Assert.Equal("Map1", music.CurrentKey);
        Assert.NotNull(music.previous);
        Host.RunFrames(60);
        Assert.Null(music.previous);
    }

    /// <summary>
    /// Spawns the pickup on top of the ship and runs two frames so that the contact is handled
    /// before the caller looks at the result.
    /// </summary>
    private void Touch(Player ship, string pickupName)
    {
        var pickup = PickupPool.Instance!.Spawn(pickupName)!;
        pickup.Transform.Position = ship.Transform.Position;
        Host.RunFrames(2);
    }
}
