using Shardfall.Engine;
using Shardfall.Game;

namespace Corvane;

/// <summary>
/// The settings: music, effects (and master) volume sliders, the input method and the difficulty with
/// previous and next arrows that stop at the ends, and the auto-fire toggle. Changes take effect at once
/// (volumes reach the audio, the input method and difficulty the game manager's settings); the settings
/// file is written when the menu is left by its back button, and also when the window closes while the
/// application runs, so slider changes are not lost by quitting.
/// </summary>
public sealed class SettingsMenu : MainMenuSubMenu
{
    protected override Button? CancelButton => backButton;

    public Slider? musicSlider;

    public Slider? soundFXSlider;

    /// <summary>Optional: a slider for the master volume.</summary>
    public Slider? masterSlider;

    public Button? inputMethodNextButton;

    public Button? inputMethodPreviousButton;

    public Text? inputMethodText;

    public Button? difficultyNextButton;

    public Button? difficultyPreviousButton;

    public Text? difficultyText;

    public Toggle? autoFireToggle;

    public Button? backButton;

    public InputMethod[] availableInputMethodsArray = { InputMethod.Controls, InputMethod.Pointer };

    public int currentDifficultyLevelIndex;

    public DifficultyName[] availableDifficultyNamesArray = { DifficultyName.Easy, DifficultyName.Normal, DifficultyName.Hard };

    private int currentInputMethodIndex;

    private Action? saveOnStop;

    public Button? BackButton => backButton;

    /// <summary>The chosen input method; setting a value that is not offered changes nothing.</summary>
    public InputMethod selectedInputMethod
    {
        get => availableInputMethodsArray.Length == 0 ? InputMethod.Controls : availableInputMethodsArray[Math.Clamp(currentInputMethodIndex, 0, availableInputMethodsArray.Length - 1)];
        set
        {
            var i = Array.IndexOf(availableInputMethodsArray, value);
            if (i < 0)
            {
                return;
            }

            currentInputMethodIndex = i;
            if (inputMethodText != null)
            {
                inputMethodText.text = value.ToString();
            }
        }
    }

    /// <summary>The chosen difficulty; setting a value that is not offered changes nothing.</summary>
    public DifficultyName selectedDifficultyLevel
    {
        get => availableDifficultyNamesArray.Length == 0 ? DifficultyName.Easy : availableDifficultyNamesArray[Math.Clamp(currentDifficultyLevelIndex, 0, availableDifficultyNamesArray.Length - 1)];
        set
        {
            var i = Array.IndexOf(availableDifficultyNamesArray, value);
            if (i < 0)
            {
                return;
            }

            currentDifficultyLevelIndex = i;
            if (difficultyText != null)
            {
                difficultyText.text = value.ToString();
            }
        }
    }

    protected override void OnStart()
    {
        LoadSettings();
        musicSlider?.onValueChanged.AddListener(UpdateMusicVolume);
        soundFXSlider?.onValueChanged.AddListener(UpdateSFXVolume);
        masterSlider?.onValueChanged.AddListener(UpdateMasterVolume);
        inputMethodNextButton?.onClick.AddListener(NextInputMethod);
        inputMethodPreviousButton?.onClick.AddListener(PreviousInputMethod);
        difficultyNextButton?.onClick.AddListener(NextDifficultyLevel);
        difficultyPreviousButton?.onClick.AddListener(PreviousDifficultyLevel);
        autoFireToggle?.onValueChanged.AddListener(AutoFireChange);
        backButton?.onClick.AddListener(Back);
        saveOnStop = SaveSettings;
        HostControl.Of(Runtime).Stopping += saveOnStop;
    }

    protected override void OnDestroy()
    {
        if (saveOnStop != null)
        {
            HostControl.Of(Runtime).Stopping -= saveOnStop;
            saveOnStop = null;
        }
    }

    /// <summary>Shows the game manager's current settings (volumes clamped to 0..1, the difficulty to the choices) without firing any change.</summary>
    public void LoadSettings()
    {
        var settings = Settings;
        musicSlider?.SetValueWithoutNotify(Math.Clamp(settings.MusicVolume, 0f, 1f));
        soundFXSlider?.SetValueWithoutNotify(Math.Clamp(settings.SfxVolume, 0f, 1f));
        masterSlider?.SetValueWithoutNotify(Math.Clamp(settings.MasterVolume, 0f, 1f));
        autoFireToggle?.SetIsOnWithoutNotify(settings.IsAutoFiring);
        selectedInputMethod = settings.CurrentInputMehtod;
        currentDifficultyLevelIndex = Math.Clamp(settings.DifficultyLevel, 0, Math.Max(0, availableDifficultyNamesArray.Length - 1));
        if (availableDifficultyNamesArray.Length > 0)
        {
            selectedDifficultyLevel = availableDifficultyNamesArray[currentDifficultyLevelIndex];
        }
    }

    /// <summary>Copies the widgets' values into the current settings and writes the settings file.</summary>
    public void SaveSettings()
    {
        var settings = Settings;
        if (musicSlider != null)
        {
            settings.MusicVolume = Math.Clamp(musicSlider.value, 0f, 1f);
        }

        if (soundFXSlider != null)
        {
            settings.SfxVolume = Math.Clamp(soundFXSlider.value, 0f, 1f);
        }

        if (masterSlider != null)
        {
            settings.MasterVolume = Math.Clamp(masterSlider.value, 0f, 1f);
        }

        if (autoFireToggle != null)
        {
            settings.IsAutoFiring = autoFireToggle.isOn;
        }

        settings.CurrentInputMehtod = selectedInputMethod;
        settings.DifficultyLevel = currentDifficultyLevelIndex;
        GameManager.Instance?.SaveGameSettings();
    }

    public void NextInputMethod() => StepInputMethod(+1);

    public void PreviousInputMethod() => StepInputMethod(-1);

    public void NextDifficultyLevel() => StepDifficulty(+1);

    public void PreviousDifficultyLevel() => StepDifficulty(-1);

    public void UpdateMasterVolume(float value)
    {
        Settings.MasterVolume = Math.Clamp(value, 0f, 1f);
        MetaSounds.SetVolume(MetaVolume.Master, value);
    }

    public void UpdateMusicVolume(float value) => MetaSounds.SetVolume(MetaVolume.Music, value);

    public void UpdateSFXVolume(float value) => MetaSounds.SetVolume(MetaVolume.Effects, value);

    public void AutoFireChange(bool value)
    {
        Notify(MainUIEvent.ToggleChange);
        Settings.IsAutoFiring = value;
    }

    /// <summary>The game manager's settings; standalone settings when there is no game manager (nothing is saved then).</summary>
    private GameSettings Settings
    {
        get
        {
            var manager = GameManager.Instance;
            if (manager == null)
            {
                return fallback ??= new GameSettings();
            }

            return manager.CurrentGameSettings ??= new GameSettings();
        }
    }

    private GameSettings? fallback;

    private void Back()
    {
        OpenMainMenu();
        SaveSettings();
    }

    private void StepInputMethod(int step)
    {
        Notify(MainUIEvent.ButtonPressed);
        selectedInputMethod = (InputMethod)((int)selectedInputMethod + step);
        Settings.CurrentInputMehtod = selectedInputMethod;
    }

    private void StepDifficulty(int step)
    {
        Notify(MainUIEvent.ButtonPressed);
        selectedDifficultyLevel = (DifficultyName)((int)selectedDifficultyLevel + step);
        Settings.DifficultyLevel = currentDifficultyLevelIndex;
    }
}
