/*
 * Checks the two full-screen panels of a run, the skill choice and the run-end screen, together
 * with the time freezes they hold. Panel and RunEnd build a small scene around a UIManager or a
 * GameOverManager, wire up its fields and step once so that it starts. The tests then show the
 * screen, press its buttons and advance the clock. Both screens animate while the time scale is 0,
 * so their movement has to run on real time.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Game.Screens;

public sealed class RunScreenTests : GameplayFixture
{
    /// <summary>
    /// Builds as many button slots as asked for. The four arrays run in parallel: index i of each
    /// belongs to the same button, and that index is also what OnSkillSelected takes.
    /// </summary>
    private UIManager Panel(int buttons = 3)
    {
        UIManager? manager = null;
        LoadScene("Run", (r, _) =>
        {
            r.CreateObject("Skill System").AddComponent<SkillSystem>();
            var canvas = r.CreateObject("Skill Panel").AddComponent<Canvas>();
            var panel = Rect(r, canvas.Transform, "Panel");
            var slots = Enumerable.Range(0, buttons).Select(i =>
            {
                var button = Rect(r, panel.Transform, "Skill " + i).SceneObject.AddComponent<Button>();
                var name = Rect(r, button.Transform, "Name").SceneObject.AddComponent<Text>();
                var text = Rect(r, button.Transform, "Description").SceneObject.AddComponent<Text>();
                var icon = Rect(r, button.Transform, "Icon").SceneObject.AddComponent<Image>();
                return (button, name, text, icon);
            }).ToArray();
            // The manager is kept in an outer variable because the scene builder is a callback; it
            // is set once LoadScene has run it.
            manager = canvas.SceneObject.AddComponent<UIManager>(u =>
            {
                u.skillSelectionPanel = panel;
                u.skillButtons = slots.Select(s => (Button?)s.button).ToArray();
                u.skillNameTexts = slots.Select(s => (Text?)s.name).ToArray();
                u.skillDescriptionTexts = slots.Select(s => (Text?)s.text).ToArray();
                u.skillIcons = slots.Select(s => (Image?)s.icon).ToArray();
            });
        });
        Step();
        return manager!;
    }

    private static RectTransform Rect(Runtime r, Transform parent, string name)
    {
        var go = r.CreateObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The panel rests two screen heights below its shown position of zero. Skills fill the buttons
    /// from the left in the order given, so list entry 4 lands on button 0 and the spare third
    /// button is switched off.
    /// </summary>
    [Fact]
    public void The_panel_starts_hidden_below_the_screen_and_two_skills_on_three_buttons_hide_the_third()
    {
        var panel = Panel();
        Assert.Equal(new Vector2(0f, -2f * Runtime.Graphics.ScreenHeight), panel.skillSelectionPanel!.anchoredPosition);
        var skills = SkillSystem.Instance!.availableSkills;

        panel.ShowSkillSelectionPanel([skills[4], skills[1]]);

        Assert.Equal([true, true, false], panel.skillButtons.Select(b => b!.SceneObject.ActiveSelf));
        Assert.Equal(SkillSystem.TimeWarp, panel.skillNameTexts[0]!.text);
        Assert.Equal(skills[1].GetDetailedDescription(), panel.skillDescriptionTexts[1]!.text);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        StepSeconds(0.6);
        Assert.Equal(Vector2.Zero, panel.skillSelectionPanel.anchoredPosition);
    }

    [Fact]
    public void Leaving_the_scene_while_the_panel_is_shown_takes_it_away_at_once_without_a_choice()
    {
        var panel = Panel();
        var skills = SkillSystem.Instance!.availableSkills;
        panel.ShowSkillSelectionPanel([skills[0], skills[2]]);
        // Stops partway through the slide-in, so that the scene change meets a panel that is still
        // moving.
        StepSeconds(0.2);

        LoadScene("Next", (_, _) => { });
        StepSeconds(1);

        Assert.False(panel.IsShown);
        Assert.Equal(panel.PanelHiddenPosition, panel.skillSelectionPanel!.anchoredPosition);
        Assert.All(skills, s => Assert.Equal(0, s.level));
        // The panel's freeze has to go with the scene, or the next one would start with time
        // standing still.
        Assert.False(TimeFreeze.IsHeld(FreezeReason.SkillPanel));
    }

    /// <summary>
    /// Button 1 shows list entry 2, so the level lands at index 2 and not at 1. The repeated press
    /// and the press on button 0 come in the same frame and must be ignored.
    /// </summary>
    [Fact]
    public void Choosing_applies_the_skill_once_and_time_runs_again_only_after_the_slide_out()
    {
        var panel = Panel();
        var skills = SkillSystem.Instance!.availableSkills;
        panel.ShowSkillSelectionPanel([skills[0], skills[2], skills[3]]);
        StepSeconds(0.6);

        panel.skillButtons[1]!.Press();
        panel.skillButtons[1]!.Press();
        panel.skillButtons[0]!.Press();
        StepSeconds(0.4);
        // After 0.4 seconds the panel is still sliding and time stands still; by 0.6 seconds the
        // slide is over and the freeze is released.
        Assert.Equal(0f, Runtime.Time.TimeScale);
        Assert.True(panel.IsShown);
        StepSeconds(0.2);

        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.False(panel.IsShown);
        Assert.Equal([0, 0, 1, 0, 0, 0], skills.Select(s => s.level));
        Assert.Equal(panel.PanelHiddenPosition, panel.skillSelectionPanel!.anchoredPosition);
    }

    /// <summary>
    /// The choice releases the panel's own hold only, so time stays at 0 until the pause itself is
    /// resumed.
    /// </summary>
    [Fact]
    public void The_panel_slides_out_without_unfreezing_a_pause_that_holds()
    {
        var panel = Panel();
        var skills = SkillSystem.Instance!.availableSkills;
        panel.ShowSkillSelectionPanel([skills[0]]);
        TimeFreeze.Hold(FreezeReason.Pause);

        panel.OnSkillSelected(0);
        StepSeconds(1);

        Assert.Equal(0f, Runtime.Time.TimeScale);
        TimeFreeze.Resume();
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    private GameOverManager RunEnd()
    {
        GameOverManager? manager = null;
        // Registered by name and then loaded, so that the restart button can load "Level A" a
        // second time through the same builder.
        Runtime.Scenes.Add("Level A", (r, _) =>
        {
            var canvas = r.CreateObject("Run End").AddComponent<Canvas>();
            var panel = Rect(r, canvas.Transform, "Panel");
            var score = Rect(r, panel.Transform, "Score").SceneObject.AddComponent<Text>();
            var restart = Rect(r, panel.Transform, "Restart").SceneObject.AddComponent<Button>();
            var made = canvas.SceneObject.AddComponent<GameOverManager>(g =>
            {
                g.gameOverPanel = panel;
                g.scoreText = score;
                g.restartButton = restart;
            });
            // The builder runs again on restart. Keeping the first manager lets the test show that
            // it survives the reload while the newly built duplicate disappears.
            manager ??= made;
            r.CreateObject("Run").AddComponent<GameSetting>();
        });
        Runtime.Scenes.LoadNow("Level A");
        Step();
        return manager!;
    }

    /// <summary>
    /// The screen grows from scale 0 to 1 during the freeze. After the restart the same manager is
    /// still the instance, exactly one exists, and time runs again.
    /// </summary>
    [Fact]
    public void The_run_end_screen_shows_the_final_score_frozen_and_restart_hides_it_and_loads_the_scene_again()
    {
        var screen = RunEnd();
        Assert.False(screen.gameOverPanel!.SceneObject.ActiveSelf);

        screen.ShowGameOver(0);

        Assert.True(screen.IsShown);
        Assert.Equal("Final Score: 0", screen.scoreText!.text);
        Assert.Equal(0f, screen.gameOverPanel.Transform.LocalScale.X);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        StepSeconds(0.6);
        Assert.Equal(1f, screen.gameOverPanel.Transform.LocalScale.X, 3);

        screen.restartButton!.Press();
        // Gives the requested load a frame to take place before the result is checked.
        Step();

        Assert.False(screen.IsShown);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.Same(screen, GameOverManager.Instance);
        Assert.Single(Runtime.FindObjectsOfType<GameOverManager>());
        Assert.Equal("Level A", Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Goes in through the run controller instead of the screen, to show that the coins of the run,
    /// here 37, become the final score.
    /// </summary>
    [Fact]
    public void The_run_controllers_player_death_opens_the_run_end_screen_with_the_run_coins()
    {
        var screen = RunEnd();
        RunCounters.Current.CoinInGame = 37;

        GameSetting.Instance!.HandlePlayerDeath();

        Assert.True(screen.IsShown);
        Assert.Equal("Final Score: 37", screen.scoreText!.text);
        Assert.True(TimeFreeze.IsHeld(FreezeReason.EndScreen));
    }
}
