using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Boot;

/// <summary>
/// The boot component of "_First": it plays the logo sequence and loads scenes behind a fading loading
/// screen with a progress bar. It lives for the whole application (kept across loads, reachable through
/// <see cref="k"/>), so any later code can load a scene behind the same screen. The first one wins: a
/// later boot component (the boot scene loaded again) removes its own object.
/// <para>
/// The engine's log stays on: every fault of every later scene reaches the log file and the headless
/// checks.
/// </para>
/// </summary>
public sealed class OlvexKits : Component
{
    /// <summary>The text the progress label shows while activation waits for a key.</summary>
    public const string PressAnyKeyText = "Press any key to continue";

    /// <summary>Seconds the loading screen takes to cover the screen, and to uncover it after the load.</summary>
    public const float FadeInSeconds = 0.25f;

    public const float FadeOutSeconds = 0.5f;

    private static readonly RuntimeScoped<OlvexKits?> live = new(() => null);

    /// <summary>The logo; it carries a filled image that starts empty. Its parent is the logo screen.</summary>
    public Transform? logo;

    /// <summary>The caption, shown once the logo has filled.</summary>
    public Transform? text;

    /// <summary>Carries the audio source of the logo jingle.</summary>
    public Transform? sound;

    /// <summary>Length of the logo animation, in seconds.</summary>
    public float waktuLoad = 2f;

    /// <summary>The loading screen: alpha 0 is invisible, 1 covers the screen.</summary>
    public CanvasGroup? fader;

    public Slider? progressBar;

    public Text? progressText;

    [Authored]
    private bool requireUserInput;

    [Authored]
    private int targetFrameRate = 60;

    /// <summary>From a load's request until its loading routine ends; a second request meanwhile is ignored.</summary>
    private bool busy;

    /// <summary>The live boot component; none before the boot scene created it.</summary>
    public static OlvexKits? k
    {
        get
        {
            var value = live.Value;
            return value.Exists() ? value : null;
        }
    }

    /// <summary>Whether the scene being loaded waits for a key press once it is ready.</summary>
    public bool RequireUserInput => requireUserInput;

    /// <summary>True from the request of a load until the loading screen has begun to fade out.</summary>
    public bool IsLoading => busy;

    protected override void OnCreate()
    {
        var existing = k;
        if (existing != null && !ReferenceEquals(existing, this))
        {
            Runtime.Destroy(SceneObject);
            return;
        }

        Time.TargetFrameRate = targetFrameRate;
        live.Value = this;
        Runtime.KeepAcrossLoads(SceneObject);
    }

    /// <summary>
    /// Plays the logo sequence, then calls <paramref name="act"/>: after 0.1 s the logo fills in
    /// <see cref="waktuLoad"/> × 0.75 s (the jingle starts with it, the caption shows when it is full),
    /// punches its scale for <see cref="waktuLoad"/> × 0.25 s while rising to local y 30, and shrinks to
    /// 0.8 in 0.25 s. At the end the logo screen and the jingle's object are destroyed.
    /// </summary>
    public void Loading(Action act)
    {
        ArgumentNullException.ThrowIfNull(act);
        if (logo == null || !logo.SceneObject.IsAlive)
        {
            Logger.Print("OlvexKits: there is no logo to play; the boot goes on without it.");
            act();
            return;
        }

        var image = logo.SceneObject.GetComponent<Image>();
        var sequence = Runtime.Tweens.Sequence();
        if (image != null)
        {
            sequence.Append(image.TweenFill(1f, waktuLoad * 0.75f).SetDelay(0.1f).OnStart(PlayJingle).OnComplete(ShowCaption));
        }
        else
        {
            sequence.AppendInterval(0.1f + waktuLoad * 0.75f).AppendCallback(ShowCaption);
        }

        sequence.Append(logo.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), waktuLoad * 0.25f, 10, 1f));
        sequence.Join(logo.TweenLocalPositionY(30f, 0.15f));
        sequence.Append(logo.TweenScale(new Vector3(0.8f, 0.8f, 0.8f), 0.25f));
        sequence.SetTarget(this).OnComplete(() =>
        {
            RemoveLogoScreen();
            act();
        });
    }

    /// <summary>Destroys the logo screen and the jingle's object (at the end of the logo sequence, or at once when the boot skips it).</summary>
    public void RemoveLogoScreen()
    {
        if (logo != null && logo.SceneObject.IsAlive)
        {
            Runtime.Destroy(logo.SceneObject.Parent ?? logo.SceneObject);
        }

        if (sound != null && sound.SceneObject.IsAlive)
        {
            Runtime.Destroy(sound.SceneObject);
        }
    }

    /// <summary>
    /// Fades the loading screen in (0.25 s of real time, so a paused game can load too) and then loads
    /// <paramref name="sceneName"/>; with <paramref name="userInputRequired"/> the new scene waits for a key
    /// once it is ready. Ignored while another load is under way (a double click loads once).
    /// </summary>
    public void LoadWithLoadingScreen(string sceneName, bool userInputRequired)
    {
        if (busy)
        {
            return;
        }

        busy = true;
        Runtime.Scenes.BackgroundLoadingPriority = ThreadPriority.Lowest;
        requireUserInput = userInputRequired;
        if (fader == null)
        {
            StartRoutine(LoadAsyncScene(sceneName));
            return;
        }

        Runtime.Tweens.Kill(fader);
        fader.alpha = 0f;
        fader.blocksRaycasts = true;
        fader.TweenAlpha(1f, FadeInSeconds).SetUpdate(true).OnComplete(() => StartRoutine(LoadAsyncScene(sceneName)));
    }

    /// <summary>
    /// The loading routine: starts the load with activation held back, stops the tweens of the scene being
    /// left, and then every frame shows the progress (the raw progress / 0.9, as a bar and as
    /// "Loading... N%") until the load is done. At a raw 0.9 the scene is activated, at once or, when a
    /// key press is required, on the first frame a key or button goes down. Afterwards newer duplicate
    /// event systems are disabled and the loading screen fades out. A scene that cannot be loaded ends the
    /// routine at once with the screen faded out.
    /// </summary>
    public IEnumerator LoadAsyncScene(string sceneName)
    {
        var leaving = Runtime.Scenes.ActiveScene;
        var operation = Runtime.Scenes.LoadAsync(sceneName);
        if (operation != null)
        {
            operation.AllowSceneActivation = false;
            Runtime.Tweens.KillInScene(leaving);
            while (!operation.IsDone)
            {
                var raw = operation.Progress;
                ShowProgress(raw);
                if (raw >= 0.9f && !operation.AllowSceneActivation)
                {
                    if (!requireUserInput)
                    {
                        ActivateScene(operation);
                    }
                    else if (Input.AnyKeyDown)
                    {
                        ActivateScene(operation);
                    }
                    else if (progressText != null)
                    {
                        progressText.text = PressAnyKeyText;
                    }
                }

                yield return null;
            }
        }

        busy = false;
        EventSystem.DisableNewerDuplicates(Runtime);
        FadeOut();
    }

    /// <summary>Lets a finished load switch scenes: loading priority back to normal, activation allowed.</summary>
    public void ActivateScene(SceneLoadOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        Runtime.Scenes.BackgroundLoadingPriority = ThreadPriority.Normal;
        operation.AllowSceneActivation = true;
    }

    /// <summary>The bar and label for a raw load progress (the engine reports at most 0.9 while activation is held).</summary>
    public void ShowProgress(float rawProgress)
    {
        var progress = Math.Clamp(rawProgress / 0.9f, 0f, 1f);
        if (progressBar != null)
        {
            progressBar.value = progress;
        }

        if (progressText != null)
        {
            progressText.text = string.Format(CultureInfo.InvariantCulture, "Loading... {0:0}%", progress * 100f);
        }
    }

    private void FadeOut()
    {
        if (fader == null)
        {
            return;
        }

        Runtime.Tweens.Kill(fader);
        var group = fader;
        group.TweenAlpha(0f, FadeOutSeconds).SetUpdate(true).OnComplete(() => group.blocksRaycasts = false);
    }

    private void PlayJingle()
    {
        var source = sound?.SceneObject.GetComponent<AudioSource>();
        source?.Play();
    }

    private void ShowCaption()
    {
        if (text != null && text.SceneObject.IsAlive)
        {
            text.SceneObject.SetActive(true);
        }
    }
}
