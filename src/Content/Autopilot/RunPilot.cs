using System.Numerics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Autopilot;

/// <summary>
/// The autopilot's part on the run's screens, with the mouse through the real input path (a press on
/// one frame, the release on the next): in the upgrade offer it waits for the cards to settle, rerolls
/// once in every second phase when the run coins pay for it with some to spare, and otherwise takes the
/// card it likes best (damage and fire rate first); on the game-over screen it presses RETRY when
/// <see cref="RetriesAfterGameOver"/> is set. The level-complete screen is left to the pilot that goes
/// home, so a finished map is followed by a visit to the home screen and its talents.
/// </summary>
public sealed class RunPilot
{
    /// <summary>Frames the pilot looks at settled cards or an end screen before it clicks.</summary>
    public const int LookFrames = 20;

    /// <summary>Run coins the pilot keeps beyond the reroll's cost before it rerolls.</summary>
    public const int RerollReserve = 10;


    private readonly Runtime runtime;
    private Vector2? pressing;
    private int settledFrames;
    private GameSetting? offerOf;
    private int phaseSeen = -1;
    private int rerolledPhase = -1;
    private int rerollsInPhase;

    /// <summary>Rerolls a phase may take while the run has no watch tower yet (one otherwise).</summary>
    private const int RerollsForTower = 3;

    public RunPilot(Runtime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    /// <summary>Whether a game over is answered with RETRY (otherwise the end screen is left to the pilot that goes home).</summary>
    public bool RetriesAfterGameOver { get; set; }

    /// <summary>Writes this frame's input into <paramref name="snapshot"/> when a run screen wants a click; false during play.</summary>
    public bool Drive(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (pressing is { } held)
        {
            snapshot.SetMouse(held, MouseButton.Left, false);
            pressing = null;
            return true;
        }

        var target = EndScreenButton();
        var run = GameSetting.Instance;
        var rerolling = false;
        if (target == null && run is { IsOffering: true } && run.CardButtons.Count > 0)
        {
            target = OfferChoice(run, out rerolling);
            if (target == null)
            {
                return true;
            }
        }

        if (target == null)
        {
            settledFrames = 0;
            return false;
        }

        if (++settledFrames < LookFrames)
        {
            return true;
        }

        if (rerolling)
        {
            rerollsInPhase = rerolledPhase == PhaseKey(run!) ? rerollsInPhase + 1 : 1;
            rerolledPhase = PhaseKey(run!);
        }

        var at = target.ScreenRect.center;
        snapshot.SetMouse(at, MouseButton.Left, true);
        pressing = at;
        settledFrames = 0;
        return true;
    }

    /// <summary>The card or the reroll button to click once the draw has settled; null while it slides in or after a card was taken.</summary>
    private RectTransform? OfferChoice(GameSetting run, out bool rerolling)
    {
        rerolling = false;
        if (!ReferenceEquals(run, offerOf) || run.phaseUpgrade != phaseSeen)
        {
            offerOf = run;
            phaseSeen = run.phaseUpgrade;
            settledFrames = 0;
        }

        if (run.IsDrawing)
        {
            settledFrames = 0;
            return null;
        }

        var reroll = run.RerollButton;
        var canPay = RunCounters.Current.CoinInGame >= run.costReroll + RerollReserve;
        if (reroll != null && reroll.IsInteractable() && canPay && MayReroll(run))
        {
            rerolling = true;
            return reroll.RectTransform;
        }

        Button? best = null;
        var bestScore = int.MinValue;
        for (var i = 0; i < run.CardButtons.Count && i < run.DrawnCards.Count; i++)
        {
            var button = run.CardButtons[i];
            if (!button.Exists() || !button.IsInteractable())
            {
                continue;
            }

            var score = Liking(run.DrawnCards[i].Type);
            if (score > bestScore)
            {
                best = button;
                bestScore = score;
            }
        }

        return best?.RectTransform;
    }

    /// <summary>One key per phase of one offer, so a phase is rerolled at most once.</summary>
    private int PhaseKey(GameSetting run) => run.SceneObject.Id * 64 + run.phaseUpgrade;

    /// <summary>Once in every other phase, and up to three times in a phase without a card for the city while the run has no tower.</summary>
    private bool MayReroll(GameSetting run)
    {
        if (rerolledPhase != PhaseKey(run))
        {
            return run.phaseUpgrade % 2 == 1 || !OffersCityCard(run);
        }

        var hasTower = ItemCollection.instance?.HasType(UpgradeType.AddWatchTower) ?? false;
        return !hasTower && rerollsInPhase < RerollsForTower && !OffersCityCard(run);
    }

    /// <summary>
    /// Whether the drawn cards include one the pilot wants for the city: a watch tower while the run has
    /// none, otherwise any card for the city's atmosphere or towers.
    /// </summary>
    private static bool OffersCityCard(GameSetting run)
    {
        var hasTower = ItemCollection.instance?.HasType(UpgradeType.AddWatchTower) ?? false;
        for (var i = 0; i < run.DrawnCards.Count; i++)
        {
            var type = run.DrawnCards[i].Type;
            if (type == UpgradeType.AddWatchTower ||
                (hasTower && type is UpgradeType.AtmosphereRadius or UpgradeType.AtmosphereRate or UpgradeType.AtmosphereAttack))
            {
                return true;
            }
        }

        return false;
    }

    private static int Liking(UpgradeType type) => type switch
    {
        UpgradeType.AddWatchTower => 7,
        UpgradeType.AtmosphereRadius => 6,
        UpgradeType.AtmosphereRate => 5,
        UpgradeType.AtmosphereAttack => 5,
        UpgradeType.Damage => 6,
        UpgradeType.WeaponRate => 5,
        UpgradeType.AddBullet => 5,
        UpgradeType.Health => 4,
        UpgradeType.Shield => 3,
        UpgradeType.Regen => 3,
        UpgradeType.AddBomb => 2,
        _ => 1,
    };

    private RectTransform? EndScreenButton()
    {
        if (!RetriesAfterGameOver)
        {
            return null;
        }

        var obj = runtime.Find(LevelScreens.GameOverRetryButtonName);
        return obj is { ActiveInHierarchy: true } && obj.GetComponent<Button>() is { } button && button.IsInteractable()
            ? button.RectTransform
            : null;
    }
}
