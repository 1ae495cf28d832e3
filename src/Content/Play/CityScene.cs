using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Play;

/// <summary>
/// What the level scene gets besides the shooter core: the city at the bottom of the field with its
/// emitter (the atmosphere and the shield half circle), the three watch towers (authored inactive, the
/// tower cards switch them on), the ship's mark, the sky's two background-object layers (debris and
/// distant ships), the skill system with its panel, and the run-end screen of the touch-controlled player.
/// </summary>
public static class CityScene
{
    /// <summary>World y of the city's foot: the bottom edge of the field.</summary>
    public const float Ground = -10f;

    /// <summary>Where the emitter sits: the middle of the skyline.</summary>
    public static readonly Vector3 EmitterPosition = new(0f, -9.1f, -0.5f);

    public static readonly Vector3[] TowerPositions = { new(-3.7f, -9.5f, -0.5f), new(3.7f, -9.5f, -0.5f), new(-1.9f, -9.3f, -0.5f) };

    /// <summary>Builds the city and its defences; returns the city's root (the run controller hides it under the upgrade offer).</summary>
    public static SceneObject Build(Runtime runtime, PlayContent content)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(content);
        var city = content.City;
        var cityRoot = City(runtime, content);
        var label = ShieldLabel(runtime);
        var emitter = runtime.CreateObject("Atmosphere");
        emitter.Transform.Position = EmitterPosition;
        var atmosphere = emitter.AddComponent<LineRenderer>(l =>
        {
            l.useWorldSpace = false;
            l.startColor = Color.FromHex("#62f4ff").WithAlpha(0.8f);
            l.endColor = Color.FromHex("#b65cff").WithAlpha(0.8f);
            l.sortingOrder = 4;
        });
        var shieldObject = runtime.CreateObject("Shield Circle");
        shieldObject.Transform.SetParent(emitter.Transform, false);
        var shield = shieldObject.AddComponent<LineRenderer>(l =>
        {
            l.useWorldSpace = false;
            l.startColor = Color.FromHex("#7dff8a").WithAlpha(0.9f);
            l.endColor = Color.FromHex("#7dff8a").WithAlpha(0.9f);
            l.sortingOrder = 4;
        });
        emitter.AddComponent<HalfCircleGenerator>(g =>
        {
            g.city = cityRoot.Transform;
            g.electric = city.Bolt;
            g.electric2 = city.Beam;
            g.lineRenderer = atmosphere;
            g.lineRendererShield = shield;
            g.shieldText = label;
            g.typeShoot = TypeShoot.staticElectric;
        });

        // The towers' parent stays at the origin, so their local positions are world positions.
        var towers = runtime.CreateObject(WatchTower.ParentName);
        for (var i = 0; i < TowerPositions.Length; i++)
        {
            var tower = SpriteChild(runtime, towers.Transform, "Tower" + i, TowerPositions[i], city.Art.Tower, 3);
            var firepoint = runtime.CreateObject("Firepoint");
            firepoint.Transform.SetParent(tower.Transform, false);
            firepoint.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
            tower.AddComponent<WatchTower>(w =>
            {
                w.electric2 = city.Beam;
                w.firepoint = firepoint.Transform;
                w.targetRadius = 2.6f;
                w.damage = 4f;
                w.rateDamage = 0.4f;
            });
            tower.SetActive(false);
        }

        runtime.CreateObject(Modification.TargetName).Transform.Position = new Vector3(0f, -7.3f, 0f);
        Sky(runtime, city);
        runtime.CreateObject("Skill System").AddComponent<SkillSystem>();
        SkillPanel(runtime);
        RunEndScreen(runtime);
        runtime.CreateObject("Run End Link").AddComponent<RunEndLink>();
        runtime.CreateObject("Defence Census").AddComponent<DefenceCensus>();
        return cityRoot;
    }

    private static SceneObject City(Runtime runtime, PlayContent content)
    {
        var city = content.City;
        var root = runtime.CreateObject("City");
        root.Layer = ProjectLayers.FX;
        root.Transform.Position = new Vector3(0f, Ground, -0.4f);
        var xs = new[] { -3.2f, 0.1f, 3.2f };
        for (var i = 0; i < city.Art.Skyline.Length; i++)
        {
            var sprite = city.Art.Skyline[i];
            SpriteChild(runtime, root.Transform, sprite.Name, new Vector3(xs[i], 0f, 0f), sprite, 2);
        }

        SpriteChild(runtime, root.Transform, "Dome", new Vector3(0f, 0.6f, -0.05f), city.Art.Dome, 3);

        // Enemies that reach the city crash into it: the whole skyline is a ram.
        root.AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Kinematic);
        root.AddComponent<BoxCollider2D>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector2(12f, 1.2f);
            c.offset = new Vector2(0f, 0.6f);
        });
        root.AddComponent<CollisionPlayer>(c => c.particleDie = content.Templates.Effects.First(e => e.Name == PlayFx.Explosion));
        return root;
    }

    private static Text ShieldLabel(Runtime runtime)
    {
        var canvas = LevelCanvas(runtime, "City UI", -1);
        return UiKit.Label(runtime, canvas.Transform, "Shield Points", "", new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(80f, 18f), 14,
            Color.FromHex("#7dff8a"), TextAnchor.MiddleCenter);
    }

    private static void Sky(Runtime runtime, CityTemplates city)
    {
        runtime.CreateObject("Background Objects").AddComponent<BackgroundObjectsSpawner>(s => s.RandomObjectsLayers = new BackgroundObjectsLayer?[]
        {
            new()
            {
                LayerName = "Debris",
                Prefabs = city.Debris.ToArray(),
                IsSpawningInRandomOrder = true,
                IsSpawningInfinitely = true,

                // Enough clones for the most that can be on screen at once, so the pool never grows in play.
                PoolLimit = 8,
                WaitTimeBeforeFirstSpawn = 0.5f,
                IsRandomWaitTime = true,
                MinRandomTime = 0.9f,
                MaxRandomTime = 2.2f,
                IsRandomScale = true,
                MinRandomScale = 0.8f,
                MaxRandomScale = 1.7f,
                depthIndex = -12,
                spawnSide = RectSideRandom.Top,
                spawnSideOffset = 1f,
                isRandomSpawnPosition = true,
                minRandomSpawnPosition = 0f,
                maxRandomSpawnPosition = 1f,
                IsRandomSpeed = true,
                MinRandomSpeed = 1.4f,
                MaxRandomSpeed = 3.4f,
                IsRandomRotationSpeed = true,
                MinRandomRotationSpeed = -50f,
                MaxRandomRotationSpeed = 50f,
            },
            new()
            {
                LayerName = "Distant ships",
                Prefabs = city.DistantShips.ToArray(),
                IsSpawningInfinitely = true,
                PoolLimit = 5,
                WaitTimeBeforeFirstSpawn = 1.5f,
                IsRandomWaitTime = true,
                MinRandomTime = 3.5f,
                MaxRandomTime = 7f,
                Scale = new Vector3(1.3f, 1.3f, 1f),
                depthIndex = -25,
                spawnSide = RectSideRandom.Right,
                spawnSideOffset = 1f,
                isRandomSpawnPosition = true,
                minRandomSpawnPosition = 0.35f,
                maxRandomSpawnPosition = 0.95f,
                IsRandomSpeed = true,
                MinRandomSpeed = 0.5f,
                MaxRandomSpeed = 1.1f,
                NewRotation = new Vector3(0f, 0f, 90f),
            },
        });
    }

    /// <summary>
    /// The skill panel: a title over three skill buttons, each with an icon, the skill's name and its
    /// description. The description (up to three wrapped lines, a blank one, the current and next level)
    /// is set at 16 units, 12 pixels on a 720-pixel screen, and its box is wide enough for the "Next
    /// Level" line on one line. The panel is as wide as the field between the side bars.
    /// </summary>
    private static void SkillPanel(Runtime runtime)
    {
        const float buttonWidth = 452f;
        const float buttonHeight = 152f;
        const float buttonPitch = 160f;
        var (canvas, panel) = Dialog(runtime, "Skill Panel", 2, new Vector2(480f, 84f + 2f * buttonPitch + buttonHeight));
        UiKit.Label(runtime, panel.Transform, "Title", "CHOOSE A SKILL", new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(380f, 30f), 24, UiKit.Accent, TextAnchor.MiddleCenter);
        var buttons = new Button?[3];
        var names = new Text?[3];
        var descriptions = new Text?[3];
        var icons = new Image?[3];
        for (var i = 0; i < 3; i++)
        {
            var button = UiKit.Button(runtime, panel.Transform, "Skill " + i, "", new Vector2(0.5f, 1f), new Vector2(0f, -70f - i * buttonPitch), new Vector2(buttonWidth, buttonHeight), 14);
            var face = button.Transform.Find("Face")!;
            var icon = UiKit.Rect(runtime, face, "Icon", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(56f, 56f));
            icons[i] = UiKit.Fill(icon, Color.White);
            names[i] = UiKit.Label(runtime, face, "Name", "", new Vector2(0f, 1f), new Vector2(84f, -12f), new Vector2(buttonWidth - 96f, 22f), 20, UiKit.Accent, TextAnchor.MiddleLeft);
            descriptions[i] = UiKit.Label(runtime, face, "Description", "", new Vector2(0f, 1f), new Vector2(84f, -42f), new Vector2(buttonWidth - 96f, buttonHeight - 50f), 16, UiKit.Ink, TextAnchor.UpperLeft);
            descriptions[i]!.wrap = true;
            buttons[i] = button;
        }

        canvas.SceneObject.AddComponent<UIManager>(u =>
        {
            u.skillSelectionPanel = panel;
            u.skillButtons = buttons;
            u.skillNameTexts = names;
            u.skillDescriptionTexts = descriptions;
            u.skillIcons = icons;
        });
    }

    private static void RunEndScreen(Runtime runtime)
    {
        var (canvas, panel) = Dialog(runtime, "Run End", 3, new Vector2(380f, 240f));
        UiKit.Label(runtime, panel.Transform, "Title", "RUN OVER", new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(360f, 36f), 30, UiKit.Danger, TextAnchor.MiddleCenter);
        var score = UiKit.Label(runtime, panel.Transform, "Score", "", new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(360f, 28f), 20, UiKit.Ink, TextAnchor.MiddleCenter);
        var restart = UiKit.Button(runtime, panel.Transform, "Restart", "RESTART", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(260f, 50f));
        canvas.SceneObject.AddComponent<GameOverManager>(g =>
        {
            g.gameOverPanel = panel;
            g.scoreText = score;
            g.restartButton = restart;
        });
    }

    /// <summary>A canvas laid out like the level's screens, drawn <paramref name="sortOffset"/> steps above (or below) them.</summary>
    private static Canvas LevelCanvas(Runtime runtime, string name, int sortOffset) =>
        runtime.CreateObject(name).AddComponent<Canvas>(c =>
        {
            c.referenceResolution = LevelScreens.Reference;
            c.matchWidthOrHeight = 1f;
            c.sortOrder = LevelScreens.CanvasSortOrder + sortOffset;
        });

    /// <summary>A level canvas with one opaque panel of <paramref name="size"/> in its middle that takes the pointer.</summary>
    private static (Canvas Canvas, RectTransform Panel) Dialog(Runtime runtime, string name, int sortOffset, Vector2 size)
    {
        var canvas = LevelCanvas(runtime, name, sortOffset);
        var panel = UiKit.Rect(runtime, canvas.Transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        UiKit.Fill(panel, UiKit.Panel, blocksPointer: true);
        return (canvas, panel);
    }

    /// <summary>A child of <paramref name="parent"/> at <paramref name="localPosition"/> that draws <paramref name="sprite"/>.</summary>
    private static SceneObject SpriteChild(Runtime runtime, Transform parent, string name, Vector3 localPosition, Sprite sprite, int sortingOrder)
    {
        var child = runtime.CreateObject(name);
        child.Transform.SetParent(parent, false);
        child.Transform.LocalPosition = localPosition;
        child.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = sortingOrder;
        });
        return child;
    }
}

/// <summary>
/// Sends the run to its run-end screen (the run controller's <see cref="GameSetting.HandlePlayerDeath"/>)
/// when the touch-controlled player's own health pool runs out, and at game over in a level scene that
/// has no level UI; with a level UI, its game-over screen is the one shown.
/// </summary>
public sealed class RunEndLink : Component
{
    private PlayerController? controller;
    private Level? level;
    private Action? onDeath;

    protected override void OnCreate()
    {
        onDeath = OnDeath;
        Initializer.Instance.SubscribeToStage(Attach, 6);
    }

    protected override void OnDestroy()
    {
        controller?.onPlayerDeath.RemoveListener(onDeath!);
        if (level != null)
        {
            level.OnGameOver -= OnGameOver;
        }
    }

    private void Attach()
    {
        controller = Level.Instance?.PlayerComp?.GetComponent<PlayerController>();
        controller?.onPlayerDeath.AddListener(onDeath!);
        level = Level.Instance;
        if (level != null)
        {
            level.OnGameOver += OnGameOver;
        }
    }

    private void OnDeath() => GameSetting.Instance?.HandlePlayerDeath();

    private void OnGameOver(Corvane.EventArgs? args)
    {
        if (LevelUI.Instance == null)
        {
            GameSetting.Instance?.HandlePlayerDeath();
        }
    }
}

/// <summary>Counts, for the run's census, the emitter's and the towers' strikes, the clashes of bullets and the skills taken.</summary>
public sealed class DefenceCensus : Component
{
    private PlayCensus? census;
    private SkillSystem? skills;
    private readonly List<WatchTower> towers = new();
    private Action<ElectricDefence>? onAtmosphere;
    private Action<ElectricDefence>? onTower;
    private Action<Skill>? onSkill;

    protected override void OnCreate()
    {
        census = PlayCensus.Of(Runtime);
        onAtmosphere = _ => census.AtmosphereStrikes++;
        onTower = _ => census.TowerStrikes++;
        onSkill = _ => census.Skills++;
        ModificationMunition.Clashed += OnClash;
        Initializer.Instance.SubscribeToStage(Attach, 6);
    }

    protected override void OnDestroy()
    {
        ModificationMunition.Clashed -= OnClash;
        if (HalfCircleGenerator.Instance is { } emitter)
        {
            emitter.Struck -= onAtmosphere;
        }

        foreach (var tower in towers)
        {
            tower.Struck -= onTower;
        }

        if (skills != null)
        {
            skills.Applied -= onSkill;
        }
    }

    private void Attach()
    {
        if (HalfCircleGenerator.Instance is { } emitter)
        {
            emitter.Struck += onAtmosphere;
        }

        towers.AddRange(Runtime.FindObjectsOfType<WatchTower>(true));
        foreach (var tower in towers)
        {
            tower.Struck += onTower;
        }

        skills = SkillSystem.Instance;
        if (skills != null)
        {
            skills.Applied += onSkill;
        }
    }

    private void OnClash(ModificationMunition handler, ModificationMunition other)
    {
        if (ReferenceEquals(handler.Runtime, Runtime))
        {
            census!.Clashes++;
        }
    }
}
