/*
 * Builds the object graph that boot tests run against and moves the runtime through it in fixed
 * frames of 0.01 s. A test calls BuildKits first, because the properties hold null until it
 * assigns them. It then starts an operation on Kits, calls Advance to let tweens and loads
 * progress, and reads the result from the logo, caption, jingle or loading screen properties.
 * Calling BuildKits again points the properties at the new set of objects.
 */
using System.Numerics;
using Shardfall.Boot;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Boot;

/// <summary>A boot component with its logo, caption, jingle and loading screen, built like the boot scene's.</summary>
public class BootFixture : GameplayFixture
{
    /// <summary>
    /// Frame length in seconds. It is also the finest time a check can resolve: 0.03 s is 3 frames.
    /// </summary>
    public const double Tick = 0.01;

    public OlvexKits Kits { get; private set; } = null!;

    public Image Logo { get; private set; } = null!;

    public SceneObject Caption { get; private set; } = null!;

    public AudioSource Jingle { get; private set; } = null!;

    public CanvasGroup Fader { get; private set; } = null!;

    public Slider Bar { get; private set; } = null!;

    public Text Progress { get; private set; } = null!;

    /// <summary>Builds the boot objects in the active scene (the logo screen in it, the boot component kept across loads).</summary>
    public OlvexKits BuildKits(float waktuLoad = 2f)
    {
        var screen = Runtime.CreateObject("Logo Screen");
        screen.AddComponent<Canvas>();
        var logo = Runtime.CreateObject("Logo");
        logo.Transform.SetParent(screen.Transform, false);
        logo.AddComponent<RectTransform>();
        Logo = logo.AddComponent<Image>(i =>
        {
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Vertical;
            i.fillAmount = 0f;
        });
        Caption = Runtime.CreateObject("Caption");
        Caption.Transform.SetParent(screen.Transform, false);
        // Starts inactive so that a later active state can only come from the logo sequence.
        Caption.SetActive(false);
        var sound = Runtime.CreateObject("Jingle");
        Jingle = sound.AddComponent<AudioSource>(a =>
        {
            // 4410 samples in one channel at 44100 Hz last 0.1 s, so IsPlaying has to be checked
            // within that time of the start.
            a.clip = new AudioClip("jingle", new float[4410], 1, 44100);
            a.playOnAwake = false;
        });

        var kits = Runtime.CreateObject("Olvex Kits");
        var canvas = Runtime.CreateObject("Loading Screen");
        canvas.Transform.SetParent(kits.Transform, false);
        canvas.AddComponent<Canvas>();
        // Starting at alpha 0 means that a later alpha of 1 proves a fade-in ran.
        Fader = canvas.AddComponent<CanvasGroup>(g => g.alpha = 0f);
        var bar = Runtime.CreateObject("Bar");
        bar.Transform.SetParent(canvas.Transform, false);
        bar.AddComponent<RectTransform>();
        Bar = bar.AddComponent<Slider>();
        var text = Runtime.CreateObject("Progress");
        text.Transform.SetParent(canvas.Transform, false);
        text.AddComponent<RectTransform>();
        Progress = text.AddComponent<Text>();
        // Added last because its callback hands over the transforms and widgets created above.
        Kits = kits.AddComponent<OlvexKits>(k =>
        {
            k.logo = logo.Transform;
            k.text = Caption.Transform;
            k.sound = sound.Transform;
            k.waktuLoad = waktuLoad;
            k.fader = Fader;
            k.progressBar = Bar;
            k.progressText = Progress;
        });
        return Kits;
    }

    /// <summary>Runs frames of <see cref="Tick"/> seconds for <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => Runtime.Step((int)Math.Round(seconds / Tick), Tick);

    public Vector3 LogoScale => Logo.Transform.LocalScale;
}
