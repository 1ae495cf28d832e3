/*
 * Checks the registered game content by reading it back through the runtime that ContentFixture
 * builds afresh for each test, so no test depends on another. Many tests load records by path or
 * take live templates from PlayContent and inspect them without a scene; the pool test and the
 * scene test load scenes and run frames. Theory cases come from static members, which need no
 * runtime instance. Problems holds the error and fault lines logged since before registration, so
 * a test that asserts it empty also fails on what registration logged. The private helpers at the
 * end measure hull, check munitions and prepare templates for comparison.
 */
using Shardfall.Content.Shell;
using System.Reflection;
using Corvane;
using Shardfall.Content.Autopilot;
using Shardfall.Content.Play;
using Shardfall.Content.Records;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Catalog;

/// <summary>
/// Walks everything the catalogue registers: scenes, asset records and the templates they name. Fails
/// on a missing map, talent or multiplier, on a record or template whose validation would correct it,
/// on a dangling or mistyped reference, on a name that the level's pools do not hold, and on any fault
/// logged while a scene runs.
/// </summary>
public class ContentCatalogTests : ContentFixture
{
    private PlayTemplates Templates => PlayContent.For(Runtime).Templates;

    [Fact]
    public void Scenes_are_registered_in_build_order_with_the_boot_scene_first()
    {
        // Only the first three places are pinned; the demo scene may stand anywhere after them.
        Assert.Equal(new[] { BootScene.Name, HomeScene.Name, PlayScene.Name }, ContentCatalog.SceneNames.Take(3));
        Assert.Contains("demo", ContentCatalog.SceneNames);
        Assert.Equal(BootScene.Name, ContentCatalog.FirstScene);
        // Compares the sequences element by element, so the runtime must hold the same scenes in
        // the same order, not just the same set.
        Assert.Equal(ContentCatalog.SceneNames, Runtime.Scenes.Names);
    }

    [Fact]
    public void Records_and_templates_are_valid_as_authored()
    {
        // The fixture's constructor has already registered everything, so an empty list here means
        // that no check made during registration had to change a value.
        Assert.Empty(ContentValidation.Of(Runtime).Corrections);

        var records = Runtime.Resources.Paths.Select(p => (Path: p, Record: Runtime.Resources.Load(p))).ToList();
        Assert.NotEmpty(records);
        Assert.IsType<AudioMixer>(Runtime.Resources.Load(AudioManager.MixerPath));
        // Icons are sprites and the mixer is an AudioMixer, so both are checked by type here and
        // left out of the loop below, which demands an Asset. A new kind of record that is not an
        // Asset needs the same treatment.
        var icons = records.Where(r => r.Path.StartsWith("SkillIcons/", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, icons.Count);
        Assert.All(icons, r => Assert.IsType<Sprite>(r.Record));
        foreach (var (path, record) in records.Where(r => r.Path != AudioManager.MixerPath && !r.Path.StartsWith("SkillIcons/", StringComparison.Ordinal)))
        {
            var asset = Assert.IsAssignableFrom<Asset>(record);
            // A record is named after the last segment of its path: for "Waves/TooFar" the slash
            // is at 5 and the slice from 6 gives "TooFar". A path without a slash gives -1 + 1 =
            // 0, the whole path.
            Assert.Equal(path[(path.LastIndexOf('/') + 1)..], asset.name);
            // Validation runs on a copy so that a corrected field shows up as a difference from
            // the registered record. The copy is shallow: it has its own plain fields but shares
            // lists and other objects with the record.
            var copy = (Asset)MemberwiseCloneOf(asset);
            copy.OnValidate();
            Assert.Equal(AuthoredValues.Capture(asset), AuthoredValues.Capture(copy));
        }

        // Clones hang under an inactive parent, so none of them is active in the hierarchy while
        // it is compared with its template.
        var holder = Runtime.CreateObject("Inactive Holder");
        holder.SetActive(false);
        foreach (var template in AllTemplates())
        {
            var clone = Runtime.Clone(template, holder.Transform);
            // Passing true takes in inactive children as well; without it the clones under the
            // inactive holder could not be matched with their templates.
            var originals = template.GetComponentsInChildren<Component>(true);
            var copies = clone.GetComponentsInChildren<Component>(true);
            // The loop pairs components by index, so equal counts must be established first.
            Assert.Equal(originals.Count, copies.Count);
            for (var i = 0; i < originals.Count; i++)
            {
                Assert.Equal(Comparable(originals[i]), Comparable(copies[i]));
            }
        }

        Assert.Empty(Problems);
    }

    [Fact]
    public void A_correction_made_by_validation_is_recorded_and_logged()
    {
        // The Drifter's route is too short for a maxPos of 9, and isUsingMod makes that limit
        // count, so OnValidate lowers it to 3.
        var route = Templates.Drifter;
        var record = new WaypointWaveData { name = "TooFar", enemyPrefabs = new WaypointMover?[] { route }, isUsingMod = true, maxPos = 9 };

        // Check gets the validation step as a delegate, so it can compare the record's values from
        // before and after the call and word the difference.
        ContentValidation.Of(Runtime).Check(Runtime, "Waves/TooFar", record, record.OnValidate);

        // Single also proves that registration added no correction, because it reports to the same
        // list.
        var correction = Assert.Single(ContentValidation.Of(Runtime).Corrections);
        Assert.Equal("Content: validation corrected Waves/TooFar maxPos: 9 -> 3.", correction);
        // The list is searched for a whole line, so the logged text must equal the recorded
        // correction exactly.
        Assert.Contains(correction, Problems);
        Assert.Equal(3, record.maxPos);
    }

    public static TheoryData<int> MapIndices() => new(Enumerable.Range(0, MapRecords.MapCount));

    /// <summary>
    /// Runs once per map index. Besides the shape of each map it compares neighbours: groups within
    /// a map by the hull they send, and each map with the one before it by scalingHP.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapIndices))]
    public void Each_map_has_four_to_six_playable_wave_groups_ending_on_its_boss_and_extra_drifter_waves(int index)
    {
        var map = Runtime.Resources.Load<MapSO>(MapRecords.PathOf(index));

        Assert.NotNull(map);
        Assert.Equal("Map" + index, map!.id);
        Assert.Equal(map.id, map.name);
        Assert.False(string.IsNullOrEmpty(map.nameMap));
        Assert.NotNull(map.icon);
        Assert.True(map.scalingHP >= 1f);
        Assert.InRange(map.kumpulanWaves.Count, 4, 6);
        // Holds one hull total per group. The comparison further down leaves out index 0, so with
        // four groups it checks that 2 exceeds 1 and 3 exceeds 2.
        var spawned = new List<int>();
        foreach (var group in map.kumpulanWaves)
        {
            Assert.NotNull(group);
            Assert.NotEmpty(group!.Waves);
            Assert.All(group.Waves, w => Assert.True(w?.waveData != null && w.TimeForNextWave >= 0f && w.waveData.NumberOfEnemiesToSpawn > 0));
            // Each wave counts as its number of enemies times the hull of its first template, even
            // if it names several: 10 enemies of hull 20 add 200. The cast drops any fraction of
            // the group's sum.
            spawned.Add((int)group.Waves.Sum(w => w!.waveData!.NumberOfEnemiesToSpawn * HullOf(w.waveData.GetEnemyTemplate(0)!)));
        }

        // The hull a group sends grows from group to group; the first two are hand-made and may differ.
        Assert.True(spawned.Skip(1).Zip(spawned.Skip(2)).All(p => p.Second > p.First), string.Join(",", spawned));
        // Takes the first template of each group's last wave and looks for a Boss on it. The entry
        // is null for a group that ends on ordinary enemies, which is required of every group but
        // the last.
        var bosses = map.kumpulanWaves.Select(g => g!.Waves[^1]!.waveData!.GetEnemyTemplate(0)!.GetComponent<Boss>()).ToList();
        Assert.All(bosses.SkipLast(1), Assert.Null);
        var boss = Assert.IsType<Boss>(bosses[^1]);
        // Compares by reference, so the map must name the very boss template that World lists
        // under the same index; an equal copy or another map's boss fails.
        Assert.Same(PlayContent.For(Runtime).World.Bosses[index].SceneObject, boss.SceneObject);
        Assert.True(boss.BossPhases.Length >= 3);
        Assert.All(boss.BossPhases, p => Assert.NotEmpty(p.BossSubPhases));

        Assert.NotEmpty(map.additionalWaveData);
        Assert.All(map.additionalWaveData, d => Assert.IsType<WaypointWaveData>(d));
        // Map 0 has no predecessor. From map 1 on scalingHP must rise strictly, so two maps with
        // the same value fail.
        if (index > 0)
        {
            Assert.True(map.scalingHP > Runtime.Resources.Load<MapSO>(MapRecords.PathOf(index - 1))!.scalingHP);
        }
    }

    /// <summary>
    /// Each case pairs an identifier with the buff it must carry. The identifier has to agree in
    /// three places: the resource path, the record's name and its ID.
    /// </summary>
    [Theory]
    [InlineData(PlayerTalents.MaxHealth, TypeBuff.maxHealth)]
    [InlineData(PlayerTalents.Damage, TypeBuff.damage)]
    [InlineData(PlayerTalents.RateBullet, TypeBuff.rateBullet)]
    public void The_three_talents_are_registered_under_their_identifiers(string id, TypeBuff buff)
    {
        var talent = Runtime.Resources.Load<TalentSO>(TalentRecords.Folder + id);

        Assert.NotNull(talent);
        Assert.Equal(id, talent!.name);
        Assert.Equal(id, talent.ID);
        Assert.Equal(buff, talent.typeBuff);
        Assert.True(talent.costInitial > 0 && talent.value > 0f);
        Assert.NotNull(talent.sprite);
    }

    [Fact]
    public void The_default_multipliers_are_registered_where_the_multiplier_looks()
    {
        // Reflection finds the float fields, so the checks below reach a newly added one by
        // themselves. The fixed count of 14 then fails and makes whoever adds a field look at both
        // records.
        var fields = typeof(MultiplierData).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(float)).ToList();
        var normal = Runtime.Resources.Load<MultiplierData>(Multiplier.DefaultMultiplierDataPath);
        var step = Runtime.Resources.Load<MultiplierData>(Multiplier.DefaultInfiniteMultiplierDataPath);

        Assert.NotNull(normal);
        Assert.NotNull(step);
        Assert.Equal(14, fields.Count);
        // A factor of 1 leaves whatever it multiplies unchanged, so the normal record must be
        // neutral in every field.
        Assert.All(fields, f => Assert.Equal(1f, (float)f.GetValue(normal)!));
        // The player's fields are picked by their name prefix, so renaming one takes it out of
        // this check.
        Assert.All(fields.Where(f => f.Name.StartsWith("Player", StringComparison.Ordinal)), f => Assert.Equal(0f, (float)f.GetValue(step)!));
        Assert.True(step!.EnemiesVitalsMultiplier > 0f);
    }

    [Fact]
    public void Wave_records_name_live_enemy_templates_with_the_movers_their_waves_need()
    {
        // Loads every path and keeps what derives from WaveData, so a wave record is covered
        // wherever it is registered.
        var waves = Runtime.Resources.Paths.Select(p => Runtime.Resources.Load(p)).OfType<WaveData>().ToList();
        Assert.NotEmpty(waves);
        foreach (var wave in waves)
        {
            Assert.Equal(PlayTemplates.EnemyDepthIndex, wave.depthIndex);
            Assert.True(wave.TemplateCount > 0, wave.name);
            for (var i = 0; i < wave.TemplateCount; i++)
            {
                var enemy = wave.GetEnemyTemplate(i);
                Assert.NotNull(enemy);
                Assert.True(enemy!.IsTemplate && enemy.IsAlive, wave.name);
                Assert.Equal(ProjectLayers.Enemies, enemy.Layer);
                var boss = enemy.GetComponent<Boss>();
                // An enemy needs either an Enemy component or a Boss whose sub-phases all point
                // back to that same Boss. Without a Boss the chain yields null, and comparing with
                // true turns that into a failure.
                Assert.True(enemy.GetComponent<Enemy>() != null || boss?.BossPhases.All(p => p.BossSubPhases.All(s => s?.boss == boss)) == true, wave.name);
                // Each kind of wave needs its own mover on the enemy. A kind without a case here
                // gets only the general checks above.
                switch (wave)
                {
                    case SideSpawnableWaveData:
                        Assert.NotNull(enemy.GetComponent<ISideSpawnable>());
                        break;
                    case CurveWaveData:
                        // ControlPointsProblem answers null when it finds nothing wrong with the
                        // path, so null is the passing result.
                        Assert.Null(enemy.GetComponent<CurveMover>()!.CurvePath!.ControlPointsProblem());
                        break;
                    case WaypointWaveData waypoint:
                        var mover = enemy.GetComponent<WaypointMover>()!;
                        Assert.True(mover.WaypointCount >= 2);
                        // maxPos is held to the route only while isUsingMod is set. It must stay
                        // below the number of waypoints: a route of four allows at most 3.
                        Assert.True(!waypoint.isUsingMod || waypoint.maxPos < mover.WaypointCount);
                        break;
                }
            }
        }
    }

    [Fact]
    public void Agents_carry_their_weapons_munitions_and_drops_as_live_templates()
    {
        foreach (var template in Templates.Enemies)
        {
            var enemy = template.GetComponent<Enemy>()!;
            Assert.True(enemy.munitionWeapons.Count + enemy.particleWeapons.Length > 0, template.Name + " has no weapon");
            foreach (var weapon in enemy.particleWeapons)
            {
                var spray = Assert.IsType<WeaponParticleEnemy>(weapon);
                // The weapon must be a direct child of this very template; one that belongs to
                // another enemy or sits deeper in the hierarchy fails.
                Assert.Same(template, spray.SceneObject.Transform.Parent?.SceneObject);
                Assert.True(spray.isEnemyBullet);
                Assert.NotNull(spray.GetComponent<ParticleSystem>());
                Assert.True(spray.Stage.Rate > 0f && spray.Stage.Damage > 0f);
            }

            foreach (var weapon in enemy.munitionWeapons)
            {
                var gun = Assert.IsType<WeaponMunitionEnemy>(weapon);
                Assert.Same(template, gun.SceneObject.Transform.Parent?.SceneObject);
                Assert.True(gun.isEnemyBullet);
                AssertMunition(gun.stage?.MunitionPrefab, ProjectLayers.EnemyMunition);
            }

            Assert.NotNull(template.GetComponent<EnemyShooter>());
            // An enemy may have no drops, since All passes on an empty list. Each drop that exists
            // needs a live pickup template, and the property pattern also rejects null.
            Assert.All(enemy.drops, d =>
            {
                Assert.True(d.PickupPrefab is { IsTemplate: true, Layer: ProjectLayers.Pickups });
                Assert.NotNull(d.PickupPrefab!.GetComponent<Pickup>());
            });
        }

        var ship = Templates.Ship;
        Assert.Equal("Player", ship.Name);
        // The gun is found by its path below the ship, so renaming either object in that path
        // breaks the lookup.
        var gunObject = ship.SceneObject.Transform.Find("Weapons/NormalBullet")?.SceneObject;
        var normal = Assert.IsType<WeaponMunitionPlayer>(gunObject?.GetComponent<WeaponMunition>());
        Assert.Same(normal, Assert.Single(ship.munitionWeapons));
        // Stages are numbered from 0 to maxWeaponsUpgradeStage, so one more entry than that number
        // is needed: a maximum of 4 takes five stages.
        Assert.Equal(ship.maxWeaponsUpgradeStage + 1, normal.Stages.Length);
        Assert.All(normal.Stages, s => AssertMunition(s.MunitionPrefab, ProjectLayers.PlayerMunition));
        var plasma = Assert.IsType<WeaponParticlePlayer>(Assert.Single(ship.particleWeapons));
        // Both weapons must have equally many stages, so that a stage number valid for one is
        // valid for the other.
        Assert.Equal(normal.Stages.Length, plasma.Stages.Length);
        // One firing stage is enough; the plasma weapon may have a rate of 0 at the others.
        Assert.Contains(plasma.Stages, s => s.Rate > 0f);
        Assert.NotNull(ship.SceneObject.Transform.Find("line"));
        Assert.NotNull(ship.GetComponent<PlayerMover>());
        Assert.NotNull(ship.GetComponent<PlayerShooter>());
        Assert.NotNull(ship.GetComponent<Bomb>());
        Assert.Equal(RigidbodyType2D.Kinematic, ship.GetComponent<Rigidbody2D>()!.bodyType);
        // The ship must carry both a trigger collider and a solid one; these two checks together
        // keep either from being dropped.
        Assert.Contains(ship.SceneObject.Components, c => c is Collider2D { isTrigger: true });
        Assert.Contains(ship.SceneObject.Components, c => c is Collider2D { isTrigger: false });
    }

    /// <summary>
    /// Lists one case for each group of each map, because the test that uses it loads the level
    /// anew for every pair.
    /// </summary>
    public static TheoryData<int, int> MapGroups()
    {
        var data = new TheoryData<int, int>();
        for (var m = 0; m < MapRecords.MapCount; m++)
        {
            for (var g = 0; g < MapRecords.GroupCount(m); g++)
            {
                data.Add(m, g);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(MapGroups))]
    public void The_level_pools_every_enemy_munition_pickup_and_effect_its_content_names(int map, int group)
    {
        // The first load brings in the player data, which must exist before a map and group can be
        // chosen. The second load then builds the pools for that choice.
        LoadLevel();
        DATA.d!.playerData.currentMap = map;
        DATA.d.playerData.currentLevel = group;
        LoadLevel();

        var enemies = EnemyPool.Instance!;
        foreach (var wave in FiniteSpawner.Instance!.Waves)
        {
            for (var i = 0; i < wave!.waveData!.TemplateCount; i++)
            {
                // The pools are keyed by object name, so the template's name is what links a wave
                // to its enemy queue and to its death burst.
                var kind = wave.waveData.GetEnemyTemplate(i)!.Name;
                Assert.True(enemies.GoQueueByName.ContainsKey(kind));
                Assert.True(FXPool.Instance!.GoQueueByName.ContainsKey(Shardfall.Content.World.DeathBursts.BurstNameOf(kind)!), kind);
            }
        }

        // Makes sure that loading kept the chosen map and group; otherwise the checks would be
        // about another group's pools.
        Assert.Equal(map, DATA.d.playerData.currentMap);
        Assert.Equal(group, DATA.d.playerData.currentLevel);
        // Goes through the enemies the pool itself holds rather than the wave list, and follows
        // each one to its shots and drops.
        foreach (var enemy in enemies.EnemyByName.Values)
        {
            foreach (var weapon in enemy.munitionWeapons)
            {
                var name = ((WeaponMunitionEnemy)weapon).stage!.MunitionPrefab!.Name;
                Assert.True(MunitionPoolEnemy.Instance!.GoQueueByName.ContainsKey(name));
                Assert.True(MunitionPoolEnemy.Instance.MunitionDamageByName[name] > 0f);
            }

            Assert.All(enemy.drops, d => Assert.True(PickupPool.Instance!.GoQueueByName.ContainsKey(d.PickupPrefab!.Name)));
        }

        Assert.True(MunitionPoolPlayer.Instance!.MunitionDamageByName[Templates.PlayerBolt.Name] > 0f);
        Assert.All(new[] { PlayFx.Explosion, PlayFx.Spark, PlayFx.BombWave, PlayFx.Flash, PlayFx.MuzzleFlash, PlayFx.Sparkle }, n => Assert.True(FXPool.Instance!.GoQueueByName.ContainsKey(n)));
        // The rectangle is given as corner and size, so the view runs from -5 to 5 across and from
        // -10 to 10 upwards, centred on the origin.
        Assert.Equal(new Rect(-5f, -10f, 10f, 20f), LevelCamera.Instance!.Viewfield);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Every_enemy_kind_and_boss_part_bursts_into_shards_of_its_own_family_when_destroyed()
    {
        // The set drops repeated names, so its size is the number of distinct families. The final
        // count allows exactly one repeat: 16 kinds would have to give 15 names.
        var names = new HashSet<string>();
        foreach (var enemy in PlayContent.For(Runtime).Enemies)
        {
            var burst = Shardfall.Content.World.DeathBursts.BurstNameOf(enemy.Name);
            Assert.NotNull(burst);
            names.Add(burst!);
            // Child objects are searched too, so each boss part with a spawner of its own must
            // also use the burst of the whole enemy.
            var spawners = enemy.GetComponentsInChildren<FxSpawnerEnemy>(true);
            Assert.NotEmpty(spawners);
            Assert.All(spawners, s => Assert.Contains(s.fxs, f => f.enemyEvent == EnemyEvent.Elimination && f.fxGo?.Name == burst && f.fxGo.IsTemplate));
        }

        // Mirrored swoopers share a family; every other kind and every boss has its own.
        Assert.Equal(PlayContent.For(Runtime).Enemies.Count() - 1, names.Count);
    }

    [Fact]
    public void Every_enemy_kind_is_named_by_some_wave_of_the_maps()
    {
        var named = new HashSet<string>();
        for (var m = 0; m < MapRecords.MapCount; m++)
        {
            foreach (var group in Runtime.Resources.Load<MapSO>(MapRecords.PathOf(m))!.kumpulanWaves)
            {
                foreach (var wave in group!.Waves)
                {
                    for (var i = 0; i < wave!.waveData!.TemplateCount; i++)
                    {
                        named.Add(wave.waveData.GetEnemyTemplate(i)!.Name);
                    }
                }
            }
        }

        // Sorted lists are compared, so the test fails both for a kind that no wave sends and for
        // a wave that sends an enemy missing from Enemies.
        Assert.Equal(PlayContent.For(Runtime).Enemies.Select(e => e.Name).OrderBy(n => n), named.OrderBy(n => n));
        // Each map contributes one boss, so subtracting the map count leaves the ordinary kinds.
        Assert.True(named.Count - MapRecords.MapCount >= 13, "kinds besides the bosses: " + (named.Count - MapRecords.MapCount));
    }

    [Fact]
    public void Every_sound_key_and_music_key_is_registered_with_a_clip_and_each_map_has_a_loop_of_its_own()
    {
        // Reads the string constants by reflection, so a new key is covered without a change here.
        // Constants that already start with "SFX/" are left out because the last step puts the
        // sound folder in front. Pickup keys come from a method and are gathered through the enum
        // instead.
        var effects = typeof(Shardfall.Content.Audio.SoundKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!)
            .Where(k => !k.StartsWith("SFX/", StringComparison.Ordinal))
            .Concat(Enum.GetValues<PickupType>().Select(Shardfall.Content.Audio.SoundKeys.Pickup))
            .Select(k => AudioSystem.SFXManager.SoundFolder + k);
        // Music keys are full resource paths already and get no folder prefix.
        var music = Shardfall.Content.Audio.SoundKeys.LevelThemes.Concat(Shardfall.Content.Audio.SoundKeys.MapThemes).Append(Shardfall.Content.Audio.SoundKeys.ThemeHome).ToList();
        foreach (var path in effects.Concat(music))
        {
            var sound = Runtime.Resources.Load<AudioSystem.SoundEffect>(path);
            Assert.True(sound != null, path);
            Assert.NotEmpty(sound!.clips);
            Assert.All(sound.clips, c => Assert.True(c.Length > 0f, path));
        }

        Assert.Equal(MapRecords.MapCount, Shardfall.Content.Audio.SoundKeys.MapThemes.Length);
        var loops = Shardfall.Content.Audio.SoundKeys.MapThemes.Select(k => Runtime.Resources.Load<AudioSystem.SoundEffect>(k)!.clips[0]).ToList();
        // The clips must be different objects and also differ in length, so the same loop
        // registered twice under separate clips is still caught by its equal sample count.
        Assert.Equal(loops.Count, loops.Distinct().Count());
        Assert.Equal(loops.Count, loops.Select(c => c.SampleCount).Distinct().Count());
    }

    public static TheoryData<string> SceneNames() => new(ContentCatalog.SceneNames);

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_scene_builds_and_runs_without_a_fault(string scene)
    {
        // The pilot supplies the input of every frame, so scenes that wait for the player can move
        // on.
        var pilot = new AutopilotInput(Runtime);
        Host.InputProvider = _ => pilot.Next();

        Runtime.Scenes.LoadNow(scene);
        Host.RunFrames(400);

        Assert.Empty(Problems);
        // Under the pilot the boot and home scenes must have reached the level within the 400
        // frames, while any other scene must still be the active one.
        var leadsToLevel = scene is BootScene.Name or HomeScene.Name;
        Assert.Equal(leadsToLevel ? PlayScene.Name : scene, Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Only_the_listed_layer_pairs_touch()
    {
        // Contacts lists a pair in one order only, while the loops below ask in both, so each pair
        // is added reversed as well.
        var listed = ProjectPhysics.Contacts.SelectMany(p => new[] { p, (p.B, p.A) }).ToHashSet();
        for (var a = 0; a < 32; a++)
        {
            for (var b = ProjectLayers.DespawningField; b <= ProjectLayers.BackgroundObjects; b++)
            {
                // Comparing the two truth values catches a listed pair that does not touch as well
                // as a touching pair that is not listed.
                Assert.True(listed.Contains((a, b)) == Runtime.Physics.GetLayerCollision(a, b), $"layers {a} and {b}");
            }
        }

        Assert.True(Runtime.Physics.GetLayerCollision(0, 0));
    }

    /// <summary>
    /// Uses the health of the Enemy component where there is one. A boss has none, so its
    /// sub-phases are summed: 100, 150 and 200 make 450. An object with neither counts as 0.
    /// </summary>
    private static float HullOf(SceneObject enemy) =>
        enemy.GetComponent<Enemy>()?.health ?? enemy.GetComponentsInChildren<BossSubPhase>(true).Sum(p => p.health);

    /// <summary>
    /// Accepts null so that a weapon without a stage or munition fails here as an assertion rather
    /// than as an exception in the caller.
    /// </summary>
    private static void AssertMunition(Munition? munition, int layer)
    {
        Assert.NotNull(munition);
        Assert.True(munition!.SceneObject.IsTemplate);
        Assert.Equal(layer, munition.SceneObject.Layer);
        Assert.True(munition.damage > 0f);
    }

    /// <summary>
    /// Gathers the templates for the clone comparison. A new family of templates has to be added
    /// here by hand, or that comparison does not cover it.
    /// </summary>
    private IEnumerable<SceneObject> AllTemplates()
    {
        var t = Templates;
        var city = PlayContent.For(Runtime).City;
        return t.Enemies
            .Concat(city.Enemies)
            .Concat(new[] { city.Bolt, city.Beam, city.Bubble, city.ExperienceOrb.SceneObject, city.SkillCore.SceneObject })
            .Concat(city.Debris)
            .Concat(city.DistantShips)
            .Append(t.Ship.SceneObject)
            .Concat(new Munition[] { t.PlayerBolt, t.EnemyOrb, t.HomingMissile }.Select(m => m.SceneObject))
            .Concat(t.Pickups.Select(p => p.SceneObject))
            .Concat(t.Effects)
            .Concat(PlayContent.For(Runtime).Backdrops.Templates);
    }

    /// <summary>A component's authored values with its identity references left out (a clone points at its own children).</summary>
    private static Dictionary<string, string> Comparable(Component c) =>
        AuthoredValues.Capture(c).Where(kv => !kv.Value.Contains('#', StringComparison.Ordinal)).ToDictionary(kv => kv.Key, kv => kv.Value);

    /// <summary>
    /// MemberwiseClone is protected, so it is called by reflection. It copies the fields of the
    /// object's actual type without running a constructor.
    /// </summary>
    private static object MemberwiseCloneOf(object o) =>
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(o, null)!;
}
