/*
 * Opens the upgrade card offer in a loaded level and checks its layout, the size of its text, the
 * choice of a card by keyboard and gamepad, and the price of a reroll. Each test starts from
 * OpenOffer, which sizes the screen, loads the level, stocks the run counters and waits for three
 * settled cards. Key and button presses are queued on the host and act only as frames run, so
 * frames must pass before the selection, the taken cards or the coins are read.
 */
using Corvane;
using Shardfall.Content.Tests.Ui;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Play;

/// <summary>The upgrade panel in the level: laid out inside the screen at both sizes, and driven by the keyboard.</summary>
public class UpgradePanelTests : ContentFixture
{
    public static TheoryData<int, int> Screens() => new() { { 540, 960 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_cards_the_coins_and_the_reroll_button_sit_inside_the_screen_without_overlapping(int width, int height)
    {
        var run = OpenOffer(width, height);
        Assert.False(run.city!.ActiveSelf, "the city shows under the offer");

        var rects = run.CardButtons.Select(b => b.RectTransform.ScreenRect).ToList();
        rects.Add(run.RerollButton!.RectTransform.ScreenRect);
        rects.Add(Runtime.Find("Gold")!.GetComponent<RectTransform>()!.ScreenRect);
        rects.Add(Runtime.Find("txtUpgrade")!.GetComponent<RectTransform>()!.ScreenRect);
        // Three cards, the reroll button, the coins and txtUpgrade make six. Without this count a
        // missing card would only leave fewer pairs to compare, and the test would still pass.
        Assert.Equal(6, rects.Count);
        foreach (var r in rects)
        {
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= width && r.yMax <= height, r.ToString());
        }

        // Starting j at i + 1 compares each pair once, 15 pairs for six rectangles, and keeps a
        // rectangle from being tested against itself.
        for (var i = 0; i < rects.Count; i++)
        {
            for (var j = i + 1; j < rects.Count; j++)
            {
                Assert.False(rects[i].Overlaps(rects[j]), rects[i] + " overlaps " + rects[j]);
            }
        }
    }

    [Fact]
    public void Every_text_of_the_offer_is_no_smaller_than_the_display_small_print_and_fits_its_box()
    {
        OpenOffer(1280, 720);
        Host.RunSeconds(2);
        // The parent of txtUpgrade bounds the search, so text elsewhere in the level is not
        // measured.
        var group = Runtime.Find("txtUpgrade")!.Transform.Parent!;
        var labels = Runtime.FindObjectsOfType<Text>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.Transform.IsChildOf(group) && !string.IsNullOrEmpty(t.text))
            .ToList();
        // Assert.All passes on an empty list, so the Keys label and the floor of ten labels first
        // prove that the filter found the offer's text.
        Assert.Contains(labels, t => t.SceneObject.Name == "Keys");
        Assert.True(labels.Count >= 10, labels.Count + " labels");

        Assert.All(labels, SmallPrint.AssertReadable);
    }

    [Fact]
    public void The_first_card_is_selected_with_its_frame_and_down_then_enter_takes_the_second()
    {
        var run = OpenOffer(540, 960);
        var first = run.CardButtons[0];
        Assert.Same(first.SceneObject, Runtime.Ui.SelectedObject);
        Assert.True(first.SceneObject.FindChild("Frame")!.ActiveSelf);
        // Noted before the keys are pressed, so the check does not depend on what DrawnCards holds
        // once a card has been taken.
        var second = run.DrawnCards[1];

        Press(Key.Down);
        Assert.Same(run.CardButtons[1].SceneObject, Runtime.Ui.SelectedObject);
        Assert.False(first.SceneObject.FindChild("Frame")!.ActiveSelf);
        Press(Key.Enter);
        Host.RunFrames(3);

        // A taken card is appended to upgradeItems, so the last entry is the one just chosen.
        Assert.Same(second, ItemCollection.instance!.upgradeItems[^1]);
        Assert.Equal(1, GameSetting.Counters.CardsTaken);
    }

    [Fact]
    public void The_gamepad_moves_down_to_the_third_card_and_its_south_button_takes_it()
    {
        var run = OpenOffer(540, 960);
        var third = run.DrawnCards[2];

        // Selection starts on the first card, so two presses reach index 2.
        Pad(GamepadButton.DPadDown);
        Pad(GamepadButton.DPadDown);
        Assert.Same(run.CardButtons[2].SceneObject, Runtime.Ui.SelectedObject);
        Pad(GamepadButton.South);
        Host.RunFrames(3);

        Assert.Same(third, ItemCollection.instance!.upgradeItems[^1]);
    }

    [Fact]
    public void Reroll_greys_out_while_the_run_coins_fall_short_and_a_press_then_only_plays_the_refusal()
    {
        var run = OpenOffer(540, 960);
        var sounds = new List<string>();
        // Replacing the player with the list's Add records each sound in the order it is asked
        // for, which lets the test tell a refusal from a reroll.
        RunSounds.Player = sounds.Add;
        var look = run.RerollButton!.GetComponent<Shardfall.Content.Play.RerollLook>()!;
        var cost = run.RerollButton.SceneObject.FindChild("txtCost")!.GetComponent<Text>()!;
        Assert.Equal(Color.White, look.plate!.color);

        // One coin short is the closest amount that must be refused. The colours follow the coins
        // only when a frame runs, hence the RunFrames before they are read.
        RunCounters.Current.CoinInGame = run.costReroll - 1;
        Host.RunFrames(1);
        Assert.Equal(Shardfall.Content.Play.RerollLook.UnaffordablePlate, look.plate.color);
        Assert.Equal(Shardfall.Content.Play.RerollLook.UnaffordableCost, cost.color);
        // ToList takes a copy; holding the list itself would hide a reroll that changed it in
        // place.
        var drawn = run.DrawnCards.ToList();
        Runtime.Ui.SetSelected(run.RerollButton.SceneObject);
        Press(Key.Enter);
        Assert.Equal([RunSounds.Error], sounds);
        Assert.Equal(drawn, run.DrawnCards);
        Assert.Equal(run.costReroll - 1, RunCounters.Current.CoinInGame);

        // Exactly the cost pays: the button looks pressable, the reroll spends it all and greys out again.
        RunCounters.Current.CoinInGame = run.costReroll;
        Host.RunFrames(1);
        Assert.Equal(Color.White, look.plate.color);
        Press(Key.Enter);
        Assert.Equal(RunSounds.Reroll, sounds[^1]);
        Assert.Equal(0, RunCounters.Current.CoinInGame);
        Assert.Equal("0", run.textCoin!.text);
        Host.RunFrames(1);
        Assert.Equal(Shardfall.Content.Play.RerollLook.UnaffordablePlate, look.plate.color);
    }

    private void Pad(GamepadButton button) => PressPad(button, 1);

    /// <summary>
    /// Queues one frame with the key down and one with nothing held, then runs both. The empty
    /// frame releases the key, so a following Press of the same key counts as a new one.
    /// </summary>
    private void Press(Key key)
    {
        var down = new InputSnapshot();
        down.SetKey(key, true);
        Host.Enqueue(down, 1);
        Host.Enqueue(new InputSnapshot(), 1);
        Host.RunFrames(2);
    }

    /// <summary>
    /// The screen size is set before the level loads, and the counters before the offer opens. The
    /// 50 coins must cover costReroll, because the reroll test expects a white plate before it
    /// touches the coins. The wait gives up after three seconds' worth of frames and fails with its
    /// message, so no test goes on with cards still being drawn.
    /// </summary>
    private GameSetting OpenOffer(int width, int height)
    {
        UseScreen(width, height);
        LoadLevel();
        var run = GameSetting.Instance!;
        RunCounters.Current.UpgradeShard = 2;
        RunCounters.Current.CoinInGame = 50;
        run.OfferSkillSelection();
        Assert.True(Host.RunUntil(() => run.CardButtons.Count == 3 && !run.IsDrawing, Host.FramesFor(3)), "the cards did not settle");
        Host.RunFrames(2);
        return run;
    }
}
