using System.Numerics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.World;

/// <summary>
/// Marks a boss: when it enters play it tells the level's boss banner, which warns the player and then
/// shows the boss's own health bar. Its parts are found once, when the boss is created.
/// </summary>
public sealed class BossPresence : Component
{
    public string title = "";

    private List<BossSubPhase> parts = new();

    /// <summary>The boss's damageable parts, every phase's.</summary>
    public IReadOnlyList<BossSubPhase> Parts => parts;

    protected override void OnCreate() => parts = SceneObject.GetComponentsInChildren<BossSubPhase>(includeInactive: true);

    protected override void OnEnable()
    {
        if (Level.IsFinishedLoading)
        {
            Runtime.FindObjectOfType<BossBanner>()?.Announce(this);
        }
    }

    /// <summary>The health left over every part (a destroyed part counts none) and the total the parts started with.</summary>
    public (float Left, float Full) Health()
    {
        var left = 0f;
        var full = 0f;
        foreach (var part in parts)
        {
            full += part.CurrentVitals.FullHealth;
            if (part.SceneObject.ActiveInHierarchy)
            {
                left += part.CurrentVitals.Health;
            }
        }

        return (left, full);
    }
}

/// <summary>
/// The boss overlay of the level, drawn under the HUD: a blinking "WARNING" banner for
/// <see cref="WarningSeconds"/> while a boss flies in, then the boss's name over its health bar, which
/// falls with the health left over all its parts and disappears when the boss leaves play.
/// </summary>
public sealed class BossBanner : Component
{
    /// <summary>How long the warning shows once a boss has entered play.</summary>
    public const float WarningSeconds = 3f;

    public Text? warning;

    public Text? title;

    public RectTransform? bar;

    /// <summary>The boss's health bar, driven as the level's vitals bars are.</summary>
    public VitalsSlider healthBar = new() { vitalsSliderType = VitalsSliderType.HealthBar };

    private BossPresence? boss;
    private float warningLeft;

    /// <summary>The boss now shown, if any.</summary>
    public BossPresence? Boss => boss;

    /// <summary>Whether the warning banner is up.</summary>
    public bool IsWarning => warningLeft > 0f;

    public static BossBanner Create(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var canvas = runtime.CreateObject("Boss UI").AddComponent<Canvas>(c =>
        {
            c.referenceResolution = LevelScreens.Reference;
            c.matchWidthOrHeight = 1f;
            c.sortOrder = LevelScreens.CanvasSortOrder - 1;
        });
        var root = canvas.Transform;
        var top = new Vector2(0.5f, 1f);
        var warning = UiKit.Label(runtime, root, "Warning", "WARNING", new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(480f, 80f), 64, UiKit.Danger, TextAnchor.MiddleCenter);
        var group = UiKit.Rect(runtime, root, "Boss Bar", top, new Vector2(0f, -76f), new Vector2(380f, 40f));
        // A dark plate under the name keeps it readable while the boss's hull passes behind it on its way in.
        UiKit.Fill(UiKit.Rect(runtime, group.Transform, "Name Plate", top, new Vector2(0f, 0f), new Vector2(230f, 20f)), new Color(0f, 0f, 0f, 0.6f));
        var title = UiKit.Label(runtime, group.Transform, "Boss Name", "", top, new Vector2(0f, 0f), new Vector2(380f, 20f), 16, UiKit.Danger, TextAnchor.MiddleCenter);
        var slider = UiKit.Slider(runtime, group.Transform, "Boss Health", top, new Vector2(0f, -24f), new Vector2(360f, 10f), UiKit.Danger, interactive: false);
        warning.SceneObject.SetActive(false);
        group.SceneObject.SetActive(false);
        return canvas.SceneObject.AddComponent<BossBanner>(b =>
        {
            b.warning = warning;
            b.title = title;
            b.bar = group;
            b.healthBar.sliderToControl = slider;
        });
    }

    /// <summary>Starts the warning for a boss that has just entered play and shows its name and bar.</summary>
    public void Announce(BossPresence presence)
    {
        boss = presence ?? throw new ArgumentNullException(nameof(presence));
        warningLeft = WarningSeconds;
        if (title != null)
        {
            title.text = presence.title;
        }

        warning?.SceneObject.SetActive(true);
        bar?.SceneObject.SetActive(true);
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (warningLeft > 0f)
        {
            warningLeft -= Time.DeltaTime;
            if (warning != null)
            {
                var on = warningLeft <= 0f ? false : (int)(warningLeft * 4f) % 2 == 0;
                if (warning.SceneObject.ActiveSelf != on)
                {
                    warning.SceneObject.SetActive(on);
                }
            }
        }

        if (boss == null)
        {
            return;
        }

        if (!boss.IsAlive || !boss.SceneObject.ActiveInHierarchy)
        {
            boss = null;
            bar?.SceneObject.SetActive(false);
            return;
        }

        Refresh();
    }

    private void Refresh()
    {
        if (boss == null)
        {
            return;
        }

        var (left, full) = boss.Health();
        healthBar.UpdateSlider(left, MathF.Max(full, 1f));
    }
}
