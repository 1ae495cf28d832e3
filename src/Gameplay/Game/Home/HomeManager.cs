using System.Globalization;
using System.Numerics;
using Corvane;
using Shardfall.Boot;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The home screen of the scene "Menu", the hub between runs. Opening it ends the previous run's
/// bookkeeping (the run counters of the player data go back to 0 and are saved), shows the current
/// map (name, icon, colour), the difficulty name and the permanent coins, celebrates the coins the last
/// run paid in (once), keeps a few decorative sprites drifting, and starts a run by loading "Play".
/// Without the player data (the scene was opened directly) it goes through the boot scene first and
/// does nothing else.
/// </summary>
public sealed class HomeManager : Component
{
    public const string SceneName = "Menu";
    public const string PlaySceneName = "Play";

    private static readonly RuntimeScoped<HomeManager?> live = new(() => null);

    /// <summary>The play button; its click calls <see cref="GoPlay"/>.</summary>
    public Button? btnPlay;

    /// <summary>Played when the last run paid coins.</summary>
    public UiParticleEffect? coinParticle;

    public Image? iconMap;

    public Text? txtMap;

    public Text? txtDiff;

    public Text? txtCoin;

    /// <summary>Decorative sprites that drift right and jump back.</summary>
    public RectTransform?[] spriteRectTransform = Array.Empty<RectTransform?>();

    /// <summary>Per sprite: drift speed in canvas units per second along +X.</summary>
    public float[] moveSpeed = Array.Empty<float>();

    /// <summary>Per sprite: how far it drifts before it jumps back.</summary>
    public float[] moveDistance = Array.Empty<float>();

    private Vector2[] startingPos = new Vector2[3];

    /// <summary>Sprites that drift: those with a speed and a distance (extras are skipped with one line).</summary>
    private int driftingSprites;

    private bool redirected;

    /// <summary>The live home screen; the first one wins while it exists.</summary>
    public static HomeManager? instance
    {
        get
        {
            var value = live.Value;
            return value.Exists() ? value : null;
        }
    }

    /// <summary>The map shown, or none when no map record exists.</summary>
    public MapSO? ShownMap { get; private set; }

    /// <summary>True when the scene had no player data and the boot scene was asked for instead.</summary>
    public bool IsRedirected => redirected;

    protected override void OnCreate()
    {
        if (DATA.d == null)
        {
            redirected = true;
            BootRequest.Request(Runtime);
            return;
        }

        if (instance == null)
        {
            live.Value = this;
        }
    }

    protected override void OnStart()
    {
        if (redirected)
        {
            return;
        }

        var holder = DATA.d;
        if (holder == null)
        {
            return;
        }

        var data = holder.playerData;
        MetaSounds.PlayMusic(MetaSounds.ThemeHome);
        data.ResetRunCounters();
        RememberStartingPositions();

        var map = holder.GetCurrentMaps();
        ShownMap = map;
        var tint = map?.color ?? Color.White;
        if (txtMap != null)
        {
            txtMap.text = map?.nameMap ?? "";
            txtMap.color = tint;
        }

        if (txtDiff != null)
        {
            txtDiff.text = GetDiffName();
            txtDiff.color = tint;
        }

        if (iconMap != null)
        {
            iconMap.color = tint;
            iconMap.sprite = map?.icon;
        }

        ShowCoins();
        foreach (var rect in spriteRectTransform)
        {
            if (rect == null)
            {
                continue;
            }

            if (rect.SceneObject.GetComponent<Image>() is { } image)
            {
                image.color = tint;
            }

            if (rect.Transform.ChildCount > 0 && rect.Transform.GetChild(0).SceneObject.GetComponent<Image>() is { } childImage)
            {
                childImage.color = tint;
            }
        }

        if (data.hasBeenPlaying)
        {
            data.hasBeenPlaying = false;
            coinParticle?.Play();
            MetaSounds.PlaySound(MetaSounds.CashDelivery);
        }

        holder.SaveData();
    }

    protected override void OnUpdate()
    {
        if (redirected)
        {
            return;
        }

        for (var i = 0; i < driftingSprites; i++)
        {
            var rect = spriteRectTransform[i];
            if (rect != null)
            {
                MoveSprite(rect, moveSpeed[i], moveDistance[i], startingPos[i]);
            }
        }
    }

    /// <summary>Starts a fresh run: the run counters go back to 0, then the level scene "Play" loads.</summary>
    public void GoPlay()
    {
        if (DATA.d is { } holder)
        {
            holder.playerData.ResetRunCounters();
            holder.SaveData();
        }

        Scenes.Load(PlaySceneName);
    }

    /// <summary>The name of the player data's difficulty step.</summary>
    public string GetDiffName() => DifficultyName(DATA.d?.playerData.difficulty ?? 0);

    /// <summary>"Normal" up to 0, then "Hard", "Insane", "Hell", "Heaven", "God", and "Inferno" from 6.</summary>
    public static string DifficultyName(int difficulty) => difficulty switch
    {
        <= 0 => "Normal",
        1 => "Hard",
        2 => "Insane",
        3 => "Hell",
        4 => "Heaven",
        5 => "God",
        _ => "Inferno",
    };

    /// <summary>One drift step: right by speed × frame time; past start + distance it is put back at the start.</summary>
    public void MoveSprite(RectTransform rect1, float moveSpd, float moveDis, Vector2 startPos)
    {
        ArgumentNullException.ThrowIfNull(rect1);
        var position = rect1.anchoredPosition;
        position.X += moveSpd * Time.DeltaTime;
        rect1.anchoredPosition = position.X > startPos.X + moveDis ? startPos : position;
    }

    /// <summary>Writes the permanent coin balance into the coin label.</summary>
    public void ShowCoins()
    {
        if (txtCoin != null && DATA.d is { } holder)
        {
            txtCoin.text = holder.playerData.currency.coin.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// One starting position per sprite. Sprites beyond the speed or distance lists cannot drift: they
    /// stay where they are, and one line says so.
    /// </summary>
    private void RememberStartingPositions()
    {
        spriteRectTransform ??= Array.Empty<RectTransform?>();
        moveSpeed ??= Array.Empty<float>();
        moveDistance ??= Array.Empty<float>();
        startingPos = new Vector2[spriteRectTransform.Length];
        for (var i = 0; i < spriteRectTransform.Length; i++)
        {
            if (spriteRectTransform[i] is { } rect)
            {
                startingPos[i] = rect.anchoredPosition;
            }
        }

        driftingSprites = Math.Min(spriteRectTransform.Length, Math.Min(moveSpeed.Length, moveDistance.Length));
        if (driftingSprites < spriteRectTransform.Length)
        {
            Logger.Print("HomeManager: " + (spriteRectTransform.Length - driftingSprites).ToString(CultureInfo.InvariantCulture) +
                         " decorative sprite(s) have no move speed or distance and do not drift.");
        }
    }
}
