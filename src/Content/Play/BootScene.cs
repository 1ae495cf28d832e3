using System.Numerics;
using Shardfall.Boot;
using Shardfall.Content.Shell;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Play;

/// <summary>
/// The boot scene "_First". It holds what lives for the whole application (the player data holder,
/// the run record, the game manager and the boot component with its loading screen, all kept across
/// loads), the logo screen with the jingle, and the trigger that plays the logo and then loads the
/// home screen "Menu" behind the loading screen. A scene opened directly comes here first and is
/// loaded again without the logo.
/// </summary>
public static class BootScene
{
    public const string Name = BootRequest.BootSceneName;

    /// <summary>Seconds of the logo animation.</summary>
    public const float LogoSeconds = 2f;

    public static void Build(Runtime runtime, Scene scene)
    {
        var art = ShellArt.For(runtime);
        runtime.Graphics.ScreenClearColor = Color.FromHex("#010207");
        runtime.CreateObject("DATA").AddComponent<DATA>();
        runtime.CreateObject("Run Record").AddComponent<ItemCollection>();
        AuthoredGameManager.Create(runtime);

        var (logo, caption) = LogoScreen(runtime, art);
        var jingle = runtime.CreateObject("Jingle");
        jingle.AddComponent<AudioSource>(a =>
        {
            a.clip = art.Jingle;
            a.playOnAwake = false;
        });

        var kits = runtime.CreateObject("Olvex Kits");
        var (fader, bar, progress) = LoadingScreen(runtime, kits.Transform, art);
        var events = runtime.CreateObject("EventSystem");
        events.Transform.SetParent(kits.Transform, false);
        events.AddComponent<EventSystem>();
        kits.AddComponent<OlvexKits>(k =>
        {
            k.logo = logo;
            k.text = caption;
            k.sound = jingle.Transform;
            k.waktuLoad = LogoSeconds;
            k.fader = fader;
            k.progressBar = bar;
            k.progressText = progress;
        });

        runtime.CreateObject("Trigger").AddComponent<TriggerSample>();
    }

    /// <summary>The logo screen: a dark backdrop, the shard logo filling upwards from empty, and the caption (hidden until the logo is full).</summary>
    private static (Transform Logo, Transform Caption) LogoScreen(Runtime runtime, ShellArt art)
    {
        var canvas = ShellUi.Canvas(runtime, "Logo Screen", 50);
        ShellUi.Picture(ShellUi.Fill(runtime, canvas.Transform, "Backdrop"), art.BootBackdrop, Color.White);
        var column = ShellUi.Column(runtime, canvas.Transform, "Column");
        var glow = ShellUi.Centred(runtime, column.Transform, "Logo Glow", ShellUi.Width / 2f, 400f, 420f, 420f);
        ShellUi.Picture(glow, art.Cloud, ShellUi.Accent.WithAlpha(0.18f));
        var logoRect = ShellUi.Centred(runtime, column.Transform, "Logo", ShellUi.Width / 2f, 400f, 192f, 264f);
        logoRect.SceneObject.AddComponent<Image>(i =>
        {
            i.sprite = art.Logo;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Vertical;
            i.fillOrigin = (int)OriginVertical.Bottom;
            i.fillAmount = 0f;
            i.raycastTarget = false;
        });

        var caption = ShellUi.Box(runtime, column.Transform, "Caption", 0f, 580f, ShellUi.Width, 120f);
        ShellUi.Label(runtime, caption.Transform, "Title", "SHARDFALL", 0f, 0f, ShellUi.Width, 56f, 48, TextAnchor.MiddleCenter, ShellUi.Ink);
        ShellUi.Label(runtime, caption.Transform, "Subtitle", "A VERTICAL SHOOTER", 0f, 64f, ShellUi.Width, 28f, 18, TextAnchor.MiddleCenter, ShellUi.Accent);
        caption.SceneObject.SetActive(false);
        return (logoRect.Transform, caption.Transform);
    }

    /// <summary>The loading screen under the boot component: a covering backdrop, a progress bar and "Loading... N%"; invisible until a load.</summary>
    private static (CanvasGroup Fader, Slider Bar, Text Progress) LoadingScreen(Runtime runtime, Transform parent, ShellArt art)
    {
        var canvas = ShellUi.Canvas(runtime, "Loading Screen", 100);
        canvas.Transform.SetParent(parent, false);
        var fader = canvas.SceneObject.AddComponent<CanvasGroup>(g =>
        {
            g.alpha = 0f;
            g.blocksRaycasts = false;
        });
        ShellUi.Picture(ShellUi.Fill(runtime, canvas.Transform, "Backdrop"), art.Backdrop, Color.White, raycast: true);
        var column = ShellUi.Column(runtime, canvas.Transform, "Column");
        var icon = ShellUi.Centred(runtime, column.Transform, "Shard", ShellUi.Width / 2f, 430f, 64f, 88f);
        ShellUi.Picture(icon, art.Logo, Color.White, keepAspect: true);
        var bar = ShellUi.Slider(runtime, column.Transform, "Progress Bar", 90f, 540f, ShellUi.Width - 180f, 18f);
        bar.interactable = false;
        bar.navigation = new Navigation { mode = NavigationMode.None };
        if (bar.handleRect != null)
        {
            bar.handleRect.SceneObject.SetActive(false);
        }

        var text = ShellUi.Label(runtime, column.Transform, "Progress Text", "Loading... 0%", 0f, 572f, ShellUi.Width, 30f, 20, TextAnchor.MiddleCenter, ShellUi.Ink);
        return (fader, bar, text);
    }
}

/// <summary>
/// Placed by a scene that needs the player data and finds none: it asks for the boot scene at once,
/// which creates the holder and comes back to the asking scene.
/// </summary>
public sealed class SceneRedirect : Component
{
    protected override void OnCreate() => BootRequest.Request(Runtime);
}
