namespace Corvane;

/// <summary>
/// The audio manager of a level scene: at start-up stage 4 it sets the volumes, indexes its UI sounds by
/// event, listens to the level UI's events and starts the background music. Its listener is removed
/// when it is destroyed, so a manager of an unloaded level plays nothing and reloads add none.
/// </summary>
public sealed class LevelAudioManager : AudioManager
{
    public volumetricACTriggeredByLevelUIEvent[] uiAudioClips =
    {
        new(LevelUIEvent.GameOverCanvasAppear),
        new(LevelUIEvent.LevelCompleteAppear),
        new(LevelUIEvent.PauseButtonPressed),
        new(LevelUIEvent.ResumeButtonPressed),
        new(LevelUIEvent.RetryButtonPressed),
        new(LevelUIEvent.MainMenuButtonPressed),
        new(LevelUIEvent.NextLevelButtonPressed),
    };

    private readonly Dictionary<LevelUIEvent, VolumetricAC> _uiClipsDictionary = new();
    private CoreDelegate? listener;

    public override void Initialize()
    {
        base.Initialize();
        foreach (var entry in uiAudioClips)
        {
            if (entry == null)
            {
                continue;
            }

            if (!_uiClipsDictionary.TryAdd(entry.LevelUIEventTrigger, entry.Clip))
            {
                Logger.Print("LevelAudioManager: you have two audio clip that use the same event :" + entry.LevelUIEventTrigger);
            }
        }

        listener ??= PlayUiSfx;
        LevelUI.OnUIEvent -= listener;
        LevelUI.OnUIEvent += listener;
        SetBackgroundMusic();
    }

    public void PlayUiSfx(EventArgs? args)
    {
        if (args is not LevelUIEventArgs ui)
        {
            Logger.Print("LevelAudioManager: you are trying to play a UI clip through LevelUI.OnUIEvent without passing the correct LevelUIEventArg.");
            return;
        }

        if (_uiClipsDictionary.TryGetValue(ui.UIEvent, out var clip))
        {
            PlayUIClip(clip);
        }
    }

    protected override void OnDestroy()
    {
        if (listener != null)
        {
            LevelUI.OnUIEvent -= listener;
        }
    }
}

/// <summary>The audio manager of the menu scene: background music before its first frame, then the menu's button and toggle sounds.</summary>
public sealed class MainMenuAudioManager : AudioManager
{
    public VolumetricACTriggeredByMainUIEvent[] uiAudioClips =
    {
        new(MainUIEvent.ButtonPressed),
        new(MainUIEvent.ToggleChange),
    };

    private readonly Dictionary<MainUIEvent, VolumetricAC> _uiClipsDictionary = new();
    private CoreDelegate? listener;

    protected override void OnStart()
    {
        SetBackgroundMusic();
        foreach (var entry in uiAudioClips)
        {
            if (entry == null)
            {
                continue;
            }

            if (!_uiClipsDictionary.TryAdd(entry.MainUIEventTrigger, entry.Clip))
            {
                Logger.Print("MainMenuAudioManager: you have two audio clip that use the same event :" + entry.MainUIEventTrigger);
            }
        }

        listener ??= PlayUISFX;
        UiEventListeners.Add(ref MainUIEvents.OnUIEvent, listener);
    }

    public void PlayUISFX(EventArgs? args)
    {
        if (args is not MainUIEventArgs ui)
        {
            Logger.Print("MainMenuAudioManager: you are trying to play a UI clip through MainMenuUI.OnUIEvent without passing the correct MainUIEventArg.");
            return;
        }

        if (_uiClipsDictionary.TryGetValue(ui.UIEvent, out var clip))
        {
            PlayUIClip(clip);
        }
    }

    protected override void OnDestroy()
    {
        if (listener != null)
        {
            MainUIEvents.OnUIEvent -= listener;
        }
    }
}
