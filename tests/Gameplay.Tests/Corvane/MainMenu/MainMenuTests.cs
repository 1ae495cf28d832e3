/*
 * Drives the main menu and its sub menus through real button presses, slider moves and key input,
 * and checks the widgets, the game manager and the saved files. The shared base class sets the
 * order: create the manager, build the widgets, create the menu with its sub menus on one object,
 * then take a step so that they read their fields and fill the widgets. Menu events go through a
 * static delegate, which is cleared after a test. The level list is tested with two sources, the
 * manager's saved levels and a map selection.
 */
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Corvane.MainMenu;

/// <summary>A game manager and a main menu object in the scene "Menu", with helpers for widgets.</summary>
public abstract class MainMenuFixture : GameplayFixture
{
    protected GameManager Manager { get; private set; } = null!;

    protected SceneObject MenuObject { get; private set; } = null!;

    protected global::Corvane.MainMenu Menu { get; private set; } = null!;

    /// <summary>
    /// Must run before CreateMenu, since the menus read the manager. Scenes 0 and 1 are not levels;
    /// the levels start at 2 and end at 1 + levels. For 3 levels that is five scenes, with 2, 3 and
    /// 4 as levels.
    /// </summary>
    protected void CreateManager(int levels = 3, int ships = 2, Action<GameManager>? setUp = null)
    {
        for (var i = 0; i < levels + 2; i++)
        {
            var name = "Scene " + i;
            Runtime.Scenes.Add(name, (r, _) => r.CreateObject(name + " Root"));
        }

        LoadScene("Menu", (_, _) => { });
        Manager = Create<GameManager>("Game Manager", g =>
        {
            g.minLevelSceneIndex = 2;
            g.maxLevelSceneIndex = 1 + levels;
            g.playerSelections = Enumerable.Range(0, ships).Select(i => new PlayerSelection { Vertical = Template("Ship " + i) }).ToArray();
            // Runs last, so a test can override the values set above while the manager is still
            // being set up.
            setUp?.Invoke(g);
        });
    }

    /// <summary>
    /// The main menu goes on first because a sub menu looks for it on its own object while being
    /// added, and reports a fault if it is missing. Fields may still be assigned until the first
    /// step.
    /// </summary>
    protected void CreateMenu(Action<SceneObject>? addSubMenus = null)
    {
        MenuObject = Create("Main Menu");
        Menu = MenuObject.AddComponent<global::Corvane.MainMenu>();
        addSubMenus?.Invoke(MenuObject);
    }

    protected Button NewButton(string name)
    {
        var obj = Create(name);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Button>();
    }

    protected Text NewText(string name)
    {
        var obj = Create(name);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Text>();
    }

    protected Slider NewSlider(string name)
    {
        var obj = Create(name);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Slider>();
    }

    /// <summary>
    /// The returned list is live and grows as events arrive. Events raised before this call are not
    /// in it, so where a test calls it decides what gets counted.
    /// </summary>
    protected List<MainUIEvent> RecordEvents()
    {
        var events = new List<MainUIEvent>();
        global::Corvane.MainMenu.OnUIEvent += args => events.Add(((MainUIEventArgs)args!).UIEvent);
        return events;
    }

    public override void Dispose()
    {
        // The delegate is static and outlives the test, so a handler left on it would keep
        // recording into an old list during later tests.
        global::Corvane.MainMenu.OnUIEvent = null;
        base.Dispose();
    }
}

public sealed class MainMenuCanvasTests : MainMenuFixture
{
    [Fact]
    public void The_menu_reapplies_the_ship_choice_shows_the_coins_and_switches_canvases()
    {
        // Sets the index without assigning the ship itself, so the check after the step shows that
        // the menu applied the choice.
        CreateManager(setUp: g => g.selectedPlayerIndex = 1);
        Manager.AccumlatedCoins = 75;
        var main = Create("Main Canvas").AddComponent<RectTransform>();
        var levels = Create("Levels Canvas").AddComponent<RectTransform>();
        var levelsButton = NewButton("Levels Button");
        var levelsFirst = NewButton("Levels First");
        var coins = NewText("Coins");
        var started = 0;
        var events = RecordEvents();
        CreateMenu();
        Menu.mainMenuCanvas = main;
        Menu.coinsText = coins;
        Menu.startButton = NewButton("Start");
        Menu.startAction = () => started++;
        // The second entry has no activating button. It must be reported by its index, 1, without
        // stopping the first entry from being wired up.
        Menu.canvases = new[]
        {
            new CanvasByButton { CanvasName = "Levels", Canvas = levels, ActivatingButton = levelsButton, FirstSelectedButton = levelsFirst },
            new CanvasByButton { CanvasName = "Broken", Canvas = Create("Broken").AddComponent<RectTransform>() },
        };

        // The menu reads its fields here, so everything above has to be assigned by now.
        Step();

        Assert.Same(Manager.playerSelections[1], Manager.playerSelection);
        Assert.Equal("Coins: 75", coins.text);
        Assert.True(main.SceneObject.ActiveSelf);
        Assert.False(levels.SceneObject.ActiveSelf);
        // No first selected button was given, so the selection falls to the button that opens the
        // first canvas, not to Start.
        Assert.Same(levelsButton.SceneObject, Runtime.Ui.SelectedObject);
        Assert.Single(Faults, "MainMenu: You forgot to assign an activating button to canvas index number: 1 in the main menu.");

        levelsButton.Press();
        Assert.False(main.SceneObject.ActiveSelf);
        Assert.True(levels.SceneObject.ActiveSelf);
        Assert.Same(levelsFirst.SceneObject, Runtime.Ui.SelectedObject);
        Menu.startButton.Press();
        Assert.Equal(1, started);
        // Two presses give two events. Recording began before the step, so this also shows that
        // opening the menu raises none.
        Assert.Equal(new[] { MainUIEvent.ButtonPressed, MainUIEvent.ButtonPressed }, events);
    }

    /// <summary>
    /// Returning from a sub menu puts the selection back on the button that led there, so keyboard
    /// and gamepad players keep their place. With no sub menu to return from, the first selected
    /// button is used.
    /// </summary>
    [Fact]
    public void The_main_canvas_opens_on_its_first_selected_button_and_a_sub_menu_returns_to_the_button_that_opened_it()
    {
        CreateManager();
        var main = Create("Main Canvas").AddComponent<RectTransform>();
        var start = NewButton("Start");
        var levelsButton = NewButton("Levels Button");
        var shipsButton = NewButton("Ships Button");
        CreateMenu();
        Menu.mainMenuCanvas = main;
        Menu.startButton = start;
        Menu.startAction = () => { };
        Menu.firstSelectedButton = start;
        Menu.canvases = new[]
        {
            new CanvasByButton { CanvasName = "Levels", Canvas = Create("Levels").AddComponent<RectTransform>(), ActivatingButton = levelsButton, FirstSelectedButton = NewButton("Levels Back") },
            new CanvasByButton { CanvasName = "Ships", Canvas = Create("Ships").AddComponent<RectTransform>(), ActivatingButton = shipsButton },
        };

        Step();
        Assert.Same(start.SceneObject, Runtime.Ui.SelectedObject);

        // The Ships canvas names no first button of its own, and the way back must still work.
        shipsButton.Press();
        Menu.EnableMainMenuCanvas();
        Assert.Same(shipsButton.SceneObject, Runtime.Ui.SelectedObject);

        levelsButton.Press();
        Menu.EnableMainMenuCanvas();
        Assert.Same(levelsButton.SceneObject, Runtime.Ui.SelectedObject);

        // The main canvas is already showing, so the remembered button has been used up and the
        // selection goes to Start, not to the Levels button again.
        Menu.EnableMainMenuCanvas();
        Assert.Same(start.SceneObject, Runtime.Ui.SelectedObject);
    }

    [Fact]
    public void A_sub_menu_without_the_main_menu_on_its_object_says_so()
    {
        CreateManager();
        // There is no step here: the fault is reported as soon as the component is added.
        Create<QuitMenu>("Lonely Quit");

        Assert.Single(Faults, "MainMenuSubMenu: was unable to find the main menu, please only apply sub menu classes to an object which contains the main menu.");
    }

    [Fact]
    public void Quitting_asks_the_host_to_close_and_no_goes_back()
    {
        CreateManager();
        var yes = NewButton("Yes");
        var no = NewButton("No");
        // The buttons are assigned in the callback, so they are in place before the component
        // wires up its presses.
        CreateMenu(o => o.AddComponent<QuitMenu>(q =>
        {
            q.yesButton = yes;
            q.noButton = no;
        }));
        var events = RecordEvents();
        Step();

        // "No" is pressed first because a quit request, once made, would hide whether "no" had
        // made one as well.
        no.Press();
        Assert.False(HostControl.Of(Runtime).QuitRequested);
        yes.Press();
        // Quitting sets a request on the host and does not end the process, which lets the test go
        // on and look at the last event.
        Assert.True(HostControl.Of(Runtime).QuitRequested);
        Assert.Equal(MainUIEvent.ButtonPressed, events[^1]);
    }
}

public sealed class LevelsMenuTests : MainMenuFixture
{
    /// <summary>
    /// Builds a scroll list with one template button and takes the step that creates the level
    /// buttons, so saved levels must be prepared before this call. Without a source, the list comes
    /// from the manager's saved levels.
    /// </summary>
    private LevelsMenu CreateLevels(ILevelSelection? source = null)
    {
        var content = Create("Content").AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new System.Numerics.Vector2(0f, 1f);
            r.anchorMax = new System.Numerics.Vector2(1f, 1f);
            r.sizeDelta = new System.Numerics.Vector2(0f, 10f);
        });
        var template = NewButton("Template");
        // Passing false keeps the template's local placement, so the offsets below are measured
        // inside the content.
        template.Transform.SetParent(content.Transform, false);
        var rect = template.GetComponent<RectTransform>()!;
        rect.anchorMin = new System.Numerics.Vector2(0f, 1f);
        rect.anchorMax = new System.Numerics.Vector2(1f, 1f);
        // The anchors lie on the top edge, so Y runs downwards from there: the top is at -10 and
        // the bottom at -110, a height of 100.
        rect.offsetMin = new System.Numerics.Vector2(10f, -110f);
        rect.offsetMax = new System.Numerics.Vector2(-10f, -10f);
        template.SceneObject.AddComponent<LevelButton>();
        var caption = NewText("Caption");
        // The caption is a child of the template, so the created buttons bring their own text with
        // them.
        caption.Transform.SetParent(template.Transform, false);
        LevelsMenu? levels = null;
        CreateMenu(o => levels = o.AddComponent<LevelsMenu>(l =>
        {
            l.scrollViewContent = content;
            l.levelButtonTemplate = rect;
            l.speceBetweenSelectLevelButtons = 20f;
            l.levels = source;
        }));
        Step();
        return levels!;
    }

    [Fact]
    public void Level_buttons_take_their_status_score_and_place_from_the_saved_levels()
    {
        CreateManager(3);
        // Changes the records in memory only; the menu takes them from the manager, so no file has
        // to be written.
        var saved = Manager.CurrentSaveInfo!.SavedLevels!;
        saved[0].Status = LevelStatus.Completed;
        saved[0].HighScore = 150;
        saved[1].Status = LevelStatus.Ongoing;
        saved[1].HighScore = 40;
        saved[2].Status = LevelStatus.NotAvailable;

        var levels = CreateLevels();

        var buttons = levels.Buttons;
        Assert.Equal(new[] { "Level 1", "Level 2", "Level 3" }, buttons.Select(b => b.SceneObject.Name));
        Assert.Equal(new[] { 0, 1, 2 }, buttons.Select(b => b.LevelIndex));
        // A completed level can be played again, so it stays clickable like the ongoing one.
        // NotAvailable is what disables a button.
        Assert.Equal(new[] { true, true, false }, buttons.Select(b => b.GetComponent<Button>()!.interactable));
        Assert.Equal("Level 1 Score :150", buttons[0].GetComponentInChildren<Text>()!.text);
        Assert.Equal("Level 2 Score :40", buttons[1].GetComponentInChildren<Text>()!.text);
        var tops = buttons.Select(b => b.GetComponent<RectTransform>()!.offsetMax.Y).ToArray();
        // Each button sits its height of 100 plus the gap of 20 below the one before: -10, then
        // -130, then -250.
        Assert.Equal(new[] { -10f, -130f, -250f }, tops);
        // This comes to 420. The last button ends at -250 - 100 = -350, so the content is tall
        // enough to scroll to it with 70 to spare.
        Assert.Equal(130f * 3 + 30f, levels.scrollViewContent!.sizeDelta.Y);
        // The template serves as a pattern and must not show up as an extra button.
        Assert.False(levels.levelButtonTemplate!.SceneObject.ActiveSelf);

        // Going to a level starts a load that is still running when the call returns, so the flag
        // can be read at once.
        buttons[1].GoToLevel();
        Assert.True(Manager.IsLoading);
    }

    /// <summary>
    /// Maps before the current one are Completed and the current one is Ongoing. Maps after it are
    /// NotAvailable at difficulty 0, but in the row with map 1 and difficulty 1 the later map 2
    /// counts as Completed.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new[] { LevelStatus.Ongoing, LevelStatus.NotAvailable, LevelStatus.NotAvailable })]
    [InlineData(2, 0, new[] { LevelStatus.Completed, LevelStatus.Completed, LevelStatus.Ongoing })]
    [InlineData(1, 1, new[] { LevelStatus.Completed, LevelStatus.Ongoing, LevelStatus.Completed })]
    public void With_one_level_scene_the_level_select_lists_the_maps_and_only_the_current_one_plays(int currentMap, int difficulty, LevelStatus[] expected)
    {
        // The manager has a single level scene, yet three buttons are expected: their number comes
        // from the map selection and not from the scene range.
        CreateManager(1);
        var holder = Create<DATA>("DATA");
        holder.playerData.currentMap = currentMap;
        holder.playerData.difficulty = difficulty;
        for (var i = 0; i < 3; i++)
        {
            // The maps are registered before the menu is created, because the labels take their
            // names from them.
            Runtime.Resources.Register(MapSO.PathPrefix + i, new MapSO { name = "Map" + i, nameMap = "Sector " + i });
        }

        var levels = CreateLevels(new MapLevelSelection(Runtime, 3));

        var source = levels.levels!;
        Assert.Equal(expected, Enumerable.Range(0, 3).Select(source.StatusOf));
        // Unlike the saved levels, a completed map cannot be clicked here; Ongoing is the one
        // playable status.
        Assert.Equal(expected.Select(s => s == LevelStatus.Ongoing), levels.Buttons.Select(b => b.GetComponent<Button>()!.interactable));
        // The number shown counts from 1 while the map index counts from 0: map 2 reads "3  Sector
        // 2  PLAY".
        Assert.Equal((currentMap + 1) + "  Sector " + currentMap + "  PLAY", source.LabelOf(currentMap));
    }
}

public sealed class PlayerMenuTests : MainMenuFixture
{
    /// <summary>
    /// Three ships start at index 1. The arrows move the preview, and accepting assigns that ship
    /// to the manager and writes it to the save file.
    /// </summary>
    [Fact]
    public void The_arrows_stop_at_the_ends_and_accept_stores_the_shown_ship()
    {
        CreateManager(ships: 3, setUp: g => g.selectedPlayerIndex = 1);
        var previews = Enumerable.Range(0, 3).Select(i => Create("Preview " + i).AddComponent<RectTransform>()).ToArray();
        var next = NewButton("Next");
        var previous = NewButton("Previous");
        var accept = NewButton("Accept");
        PlayerMenu? menu = null;
        CreateMenu(o => menu = o.AddComponent<PlayerMenu>(p =>
        {
            p.nextButton = next;
            p.previousButton = previous;
            p.acceptButton = accept;
            p.avatarCanvases = previews.Cast<RectTransform?>().ToArray();
        }));
        Step();
        // Recording starts after the opening step, so the list holds the presses below and nothing
        // from the set-up.
        var events = RecordEvents();
        Assert.Equal(new[] { false, true, false }, previews.Select(p => p.SceneObject.ActiveSelf));

        next.Press();
        next.Press();
        Assert.Equal(2, menu!.avatarIndex);
        Assert.Equal(new[] { false, false, true }, previews.Select(p => p.SceneObject.ActiveSelf));
        // Two presses but one event: the second one came at the last ship, changed nothing and
        // stayed silent.
        Assert.Single(events);
        // Three presses from index 2 go to 1, to 0 and then stay at 0, so the start of the list
        // does not wrap round to the end.
        previous.Press();
        previous.Press();
        previous.Press();
        Assert.Equal(0, menu.avatarIndex);

        accept.Press();
        Assert.Same(Manager.playerSelections[0], Manager.playerSelection);
        Assert.Contains("\"SelectedPlayerIndex\":0", Runtime.Storage.ReadAllText(SaveLoadManager.RelativePath(ProjectConstants.SaveFileName)));
    }
}

public sealed class SettingsMenuTests : MainMenuFixture
{
    /// <summary>
    /// The settings are replaced before the menu exists, because the menu copies them into its
    /// widgets during the step below. Changing the manager's settings after this call would not
    /// exercise loading.
    /// </summary>
    private SettingsMenu CreateSettings(GameSettings settings)
    {
        Manager.CurrentGameSettings = settings;
        SettingsMenu? menu = null;
        CreateMenu(o => menu = o.AddComponent<SettingsMenu>(s =>
        {
            s.musicSlider = NewSlider("Music");
            s.soundFXSlider = NewSlider("Effects");
            s.masterSlider = NewSlider("Master");
            s.inputMethodNextButton = NewButton("Input Next");
            s.inputMethodPreviousButton = NewButton("Input Previous");
            s.inputMethodText = NewText("Input Text");
            s.difficultyNextButton = NewButton("Difficulty Next");
            s.difficultyPreviousButton = NewButton("Difficulty Previous");
            s.difficultyText = NewText("Difficulty Text");
            s.autoFireToggle = Create("Auto Fire").AddComponent<Toggle>();
            s.backButton = NewButton("Back");
        }));
        Step();
        return menu!;
    }

    /// <summary>
    /// Reads the file and not the manager, so it shows what was really stored and needs a save to
    /// have happened.
    /// </summary>
    private string SavedSettings() => Runtime.Storage.ReadAllText(SaveLoadManager.RelativePath(ProjectConstants.SettingsFileName));

    [Fact]
    public void Settings_load_clamped_without_firing_changes_and_back_saves_them()
    {
        CreateManager();
        // Three values are out of range on purpose: 1.6 should show as 1, -0.3 as 0 and difficulty
        // 7 as 2, which is "Hard".
        var menu = CreateSettings(new GameSettings { MusicVolume = 1.6f, SfxVolume = -0.3f, MasterVolume = 0.4f, DifficultyLevel = 7, IsAutoFiring = true, CurrentInputMehtod = InputMethod.Pointer });

        Assert.Equal((1f, 0f, 0.4f), (menu.musicSlider!.value, menu.soundFXSlider!.value, menu.masterSlider!.value));
        Assert.True(menu.autoFireToggle!.isOn);
        Assert.Equal(("Pointer", "Hard"), (menu.inputMethodText!.text, menu.difficultyText!.text));
        Assert.Equal(2, menu.currentDifficultyLevelIndex);
        // The manager still holds 1.6: filling the slider with 1 must not count as a change by the
        // player and write itself back.
        Assert.Equal(new GameSettings { MusicVolume = 1.6f }.MusicVolume, Manager.CurrentGameSettings!.MusicVolume);
        var events = RecordEvents();

        menu.musicSlider.value = 0.25f;
        menu.autoFireToggle.isOn = false;
        Assert.Equal(MainUIEvent.ToggleChange, events[^1]);
        menu.BackButton!.Press();

        var saved = SavedSettings();
        // The effects volume and the difficulty were never touched, yet they are stored as 0.0 and
        // 2: saving takes the clamped values shown in the widgets, not the ones loaded.
        Assert.Equal("{\"DifficultyLevel\":2,\"MasterVolume\":0.4,\"MusicVolume\":0.25,\"SfxVolume\":0.0,\"IsAutoFiring\":false,\"CurrentInputMehtod\":1}", saved);
    }

    /// <summary>
    /// Controls is the first choice and Pointer the last. Stepping on from Pointer or back from
    /// Controls stays where it is instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(InputMethod.Pointer, 1, InputMethod.Pointer)]
    [InlineData(InputMethod.Controls, 1, InputMethod.Pointer)]
    [InlineData(InputMethod.Controls, -1, InputMethod.Controls)]
    [InlineData(InputMethod.Pointer, -1, InputMethod.Controls)]
    public void The_input_method_stops_at_the_ends(InputMethod start, int step, InputMethod expected)
    {
        CreateManager();
        var menu = CreateSettings(new GameSettings { CurrentInputMehtod = start });

        (step > 0 ? menu.inputMethodNextButton : menu.inputMethodPreviousButton)!.Press();

        Assert.Equal(expected, menu.selectedInputMethod);
        Assert.Equal(expected.ToString(), menu.inputMethodText!.text);
        // The new method is already in the manager's settings, without pressing the back button.
        Assert.Equal(expected, Manager.CurrentGameSettings!.CurrentInputMehtod);
    }

    /// <summary>
    /// The indices 0 to 2 are the difficulty names in order. The rows cover both ends, where a
    /// press changes nothing, and single steps in both directions between them.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 1, 2)]
    [InlineData(2, -1, 1)]
    public void The_difficulty_stops_at_the_ends_and_reaches_the_settings_at_once(int start, int step, int expected)
    {
        CreateManager();
        var menu = CreateSettings(new GameSettings { DifficultyLevel = start });

        (step > 0 ? menu.difficultyNextButton : menu.difficultyPreviousButton)!.Press();

        // The index, the shown name and the stored number must agree, so the order of the names is
        // part of the saved format.
        Assert.Equal((DifficultyName)expected, menu.selectedDifficultyLevel);
        Assert.Equal(((DifficultyName)expected).ToString(), menu.difficultyText!.text);
        Assert.Equal(expected, Manager.CurrentGameSettings!.DifficultyLevel);
    }

    [Fact]
    public void Cancel_leaves_the_settings_through_their_back_button_and_saves_them()
    {
        CreateManager();
        var menu = CreateSettings(new GameSettings());
        menu.musicSlider!.value = 0.75f;
        var escape = new InputSnapshot();
        escape.SetKey(Key.Escape, true);

        // Steps the runtime directly because the key state has to be passed in for this frame. No
        // button is pressed by the test, so the saved file shows that Escape took the back
        // button's route.
        Runtime.Step(1, Frame, escape);

        Assert.Contains("\"MusicVolume\":0.75", SavedSettings());
    }

    [Fact]
    public void Slider_changes_are_saved_when_the_window_closes_without_the_back_button()
    {
        CreateManager();
        var menu = CreateSettings(new GameSettings());
        // Moves the slider and nothing more, so at this point the change depends on a later save.
        menu.soundFXSlider!.value = 0.5f;

        // No step follows, so the settings have to be written during this very call; after it the
        // window would be gone.
        HostControl.Of(Runtime).NotifyStopping();

        Assert.Contains("\"SfxVolume\":0.5", SavedSettings());
    }
}
