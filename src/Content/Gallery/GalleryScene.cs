/*
 * Builds the whole showcase through one call to Build, whose helpers create scene objects, set up
 * their components through configure actions and leave the motion to endless tweens and to the
 * components. The world comes first, because the user interface needs the particle stream and the
 * beam that its helpers return. After that, data flows through captured variables: slider and
 * toggle listeners write to the stream, while readout labels pull from the beam, the slider and a
 * click counter through delegates. The class itself holds constants and colours, so changing state
 * lives in the objects and closures of each build.
 */
using System.Globalization;
using System.Numerics;
using Shardfall.Content.Shell;
using Shardfall.Engine;

namespace Shardfall.Content.Gallery;

/// <summary>
/// A showcase of the engine's pieces on one portrait screen. The upper part is the world: tweens that
/// move and punch, an animated sprite, a particle stream with trails striking a wall (sparks and floating
/// damage numbers where it hits), a travelling sine line, an orbiting trail and a beam cut short by a
/// sliding block. The lower part is a canvas with every UI widget: buttons (one plays a synthesized click,
/// one bursts a UI particle effect), a slider, a toggle, a scroll view of items, labels, filled images
/// (a bar and a radial fill driven by tweens) and a canvas group fading in and out.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    /// <summary>The world layer of the wall and the beam's block.</summary>
    public const int SolidLayer = 12;

    /// <summary>
    /// The camera's aspect and the canvas's reference size both come from this pair. With an
    /// orthographic half-height of 10, 960 units cover 20 world units, or 48 per world unit. World
    /// y 7.3 therefore lies about 130 units below the top, under the captions placed at 64.
    /// Changing either number shifts captions against the objects they name.
    /// </summary>
    private const float ReferenceWidth = 540f;
    private const float ReferenceHeight = 960f;
    /// <summary>
    /// Top edge of the widget panel in canvas units, measured downwards. It matches world y 10 -
    /// 560 / 48, about -1.67, so world objects have to stay above that height; the lowest one, the
    /// beam's emitter, sits at -1.3.
    /// </summary>
    private const float PanelTop = 560f;

    private static readonly Color Ink = Color.FromHex("#dce6f2");
    private static readonly Color Muted = Color.FromHex("#8a9bb8");
    private static readonly Color Accent = Color.FromHex("#52e6ff");
    private static readonly Color Warm = Color.FromHex("#ffb547");
    /// <summary>
    /// The last two hex digits are alpha: e6 is 230 of 255, about 0.9, so the panel is slightly
    /// see-through.
    /// </summary>
    private static readonly Color PanelColor = Color.FromHex("#141a2ee6");
    private static readonly Color WidgetColor = Color.FromHex("#2a3556");

    /// <summary>
    /// Fills the scene in a fixed order: AddParticleStream and AddBeam have to run before AddUi,
    /// which wires their results to the slider, the toggle and the beam readout. One GalleryArt
    /// instance serves every helper that needs art, so they share its sprites and click sound.
    /// </summary>
    public static void Build(Runtime runtime, Scene scene)
    {
        var art = new GalleryArt();
        var camera = runtime.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>(c =>
        {
            c.orthographicSize = 10f;
            c.fixedAspect = ReferenceWidth / ReferenceHeight;
            c.backgroundColor = Color.FromHex("#070914");
        });

        AddTweens(runtime, art);
        AddAnimatedSprite(runtime, art);
        var stream = AddParticleStream(runtime, art);
        AddLineAndTrail(runtime);
        var beam = AddBeam(runtime, art);
        AddUi(runtime, art, stream, beam);
    }

    // ----- world -----

    private static void AddTweens(Runtime runtime, GalleryArt art)
    {
        var mover = Sprite(runtime, "Tween Mover", art.Gem, new Vector2(-4.4f, 7.3f), Accent, new Vector2(0.7f, 0.9f));
        // Yoyo runs the tween back and forth between x -4.4, where the object was placed, and
        // -1.8. One full cycle takes 2.8 seconds, and -1 loops without end.
        mover.Transform.TweenPositionX(-1.8f, 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var puncher = Sprite(runtime, "Tween Puncher", art.Disc, new Vector2(0.6f, 7.3f), Color.FromHex("#9b6cff"), new Vector2(1f, 1f));
        // The pause is part of the sequence, so it repeats with the punch: 0.6 seconds of punching
        // and 0.6 of rest make a 1.2 second loop. The zero z component leaves that axis unpunched.
        runtime.Tweens.Sequence()
            .Append(puncher.Transform.TweenPunchScale(new Vector3(0.45f, 0.45f, 0f), 0.6f, 8))
            .AppendInterval(0.6f)
            .SetLoops(-1);
    }

    private static void AddAnimatedSprite(Runtime runtime, GalleryArt art)
    {
        var obj = runtime.CreateObject("Animated Spinner");
        obj.Transform.Position = new Vector3(3.6f, 7.3f, 0f);
        obj.AddComponent<SpriteRenderer>(r => r.drawSize = new Vector2(1.4f, 1.4f));
        obj.AddComponent<SpriteAnimator>(a =>
        {
            a.clips.Add(new SpriteClip("spin", art.Spinner, 12f));
            // The default clip is found by name, so this string has to equal the name given to the
            // clip above.
            a.defaultClip = "spin";
        });
    }

    /// <summary>
    /// Sets up the wall, the stream that flies at it and the hit effects, and returns the stream so
    /// that AddUi can change its emission rate and trails.
    /// </summary>
    private static ParticleSystem AddParticleStream(Runtime runtime, GalleryArt art)
    {
        var wall = Sprite(runtime, "Wall", art.White, new Vector2(4.3f, 4.4f), Color.FromHex("#3a4a78"), new Vector2(0.7f, 3.2f));
        // The layer is what makes the wall count as an obstacle: the stream's collision mask
        // selects SolidLayer, so moving the wall to another layer would let particles pass
        // through.
        wall.Layer = SolidLayer;
        // The collider repeats the drawn size, so particles stop at the visible edge. Change both
        // sizes together.
        wall.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.7f, 3.2f));

        var emitter = runtime.CreateObject("Particle Stream");
        emitter.Transform.Position = new Vector3(-4.9f, 4.4f, 0f);
        // Turns the emitter's upward direction to point right, towards the wall.
        emitter.Transform.RotationZ = -90f;
        var stream = emitter.AddComponent<ParticleSystem>(p =>
        {
            p.sprite = art.Spark;
            // Has to outlast the flight. The wall's left face is at 4.3 - 0.35 = 3.95, which is
            // 8.85 units from the emitter, so the slowest particles at speed 7 need about 1.26
            // seconds and the fastest about 0.89.
            p.main.startLifetime = 2f;
            p.main.startSpeed = MinMaxFloat.Between(7f, 10f);
            p.main.startSize = MinMaxFloat.Between(0.16f, 0.26f);
            p.main.startColor = MinMaxColor.Between(Color.FromHex("#ffd24a"), Color.FromHex("#ff7a3d"));
            p.emission.rateOverTime = 36f;
            p.shape.shapeType = ParticleShapeType.Cone;
            p.shape.angle = 9f;
            p.shape.radius = 0.2f;
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = FloatCurve.Linear(1f, 0.6f);
            p.trails.enabled = true;
            p.trails.lifetime = 0.12f;
            p.trails.width = 0.14f;
            p.trails.colorOverTrail = Gradient.Fade(Color.White, 0.8f, 0f);
            p.collision.enabled = true;
            p.collision.collidesWith = LayerMask.Of(SolidLayer);
            // A loss of 1 takes the full lifetime, so a particle ends at its first hit instead of
            // bouncing on.
            p.collision.lifetimeLoss = 1f;
        });

        var sparksObject = runtime.CreateObject("Sparks");
        var sparks = sparksObject.AddComponent<ParticleSystem>(p =>
        {
            p.sprite = art.Spark;
            // With automatic play and emission both off, this system makes no sparks by itself;
            // SparksOnHit is given the reference to use it when the stream hits something.
            p.main.playOnAwake = false;
            p.main.startLifetime = MinMaxFloat.Between(0.25f, 0.55f);
            p.main.startSpeed = MinMaxFloat.Between(1.5f, 4.5f);
            p.main.startSize = MinMaxFloat.Between(0.08f, 0.16f);
            p.main.startColor = MinMaxColor.Between(Color.White, Color.FromHex("#ffe066"));
            p.main.gravityModifier = 0.5f;
            p.emission.enabled = false;
            p.shape.shapeType = ParticleShapeType.Circle;
            p.shape.radius = 0.02f;
            // Half a circle turned by 90 degrees covers 90 to 270 degrees, the left side, so
            // sparks fly back from the wall towards the emitter rather than into it.
            p.shape.arc = 180f;
            p.shape.rotation = 90f;
            p.colorOverLifetime.enabled = true;
            // The final key has alpha 00, so sparks fade out while turning from white through
            // orange to red, instead of vanishing at full strength.
            p.colorOverLifetime.color = new Gradient(
                new GradientKey(0f, Color.White),
                new GradientKey(0.5f, Color.FromHex("#ffb547")),
                new GradientKey(1f, Color.FromHex("#ff5c7c00")));
        });

        // The gallery sets up its own number template, separate from the one in DamageNumbers, so
        // edits to the size, lifetime or rise there do not show here. SparksOnHit receives it as
        // the pattern for its numbers.
        var numbers = runtime.CreateTemplate("Damage Number").AddComponent<FloatingDamageNumber>(n =>
        {
            n.fontSize = 0.55f;
            n.lifetime = 1f;
            n.riseDistance = 0.8f;
        });

        runtime.CreateObject("Hit Effects").AddComponent<SparksOnHit>(h =>
        {
            h.stream = stream;
            h.sparks = sparks;
            h.numberTemplate = numbers;
        });
        return stream;
    }

    private static void AddLineAndTrail(Runtime runtime)
    {
        var line = runtime.CreateObject("Sine Line");
        line.Transform.Position = new Vector3(0f, 1.6f, 0f);
        var renderer = line.AddComponent<LineRenderer>(l =>
        {
            l.startWidth = 0.08f;
            l.endWidth = 0.22f;
            l.startColor = Accent.WithAlpha(0.3f);
            l.endColor = Accent;
        });
        line.AddComponent<SineLine>(s =>
        {
            // SineLine is given the renderer created just above, so the renderer has to be added
            // first.
            s.line = renderer;
            s.fromX = -5f;
            // The line ends at -1.4 to leave the middle of the row to the beam and its sliding
            // block.
            s.toX = -1.4f;
            s.amplitude = 0.55f;
        });

        var orbiter = runtime.CreateObject("Trail Orbiter");
        orbiter.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprites.GlowDot("GalleryOrbiter", 32, Color.White, 1.5f, 32f);
            r.color = Color.FromHex("#7dff8a");
            r.drawSize = new Vector2(0.5f, 0.5f);
            r.sortingOrder = 1;
        });
        orbiter.AddComponent<TrailRenderer>(t =>
        {
            // At 200 degrees per second a turn takes 1.8 seconds, so a trail lasting 0.8 seconds
            // covers about 160 degrees, a little under half the circle. A time of 1.8 or more
            // would close it into a ring.
            t.time = 0.8f;
            t.startWidth = 0.28f;
            t.endWidth = 0f;
            t.startColor = Color.FromHex("#7dff8a");
            t.endColor = Color.FromHex("#3a5cff00");
            t.minVertexDistance = 0.05f;
        });
        orbiter.AddComponent<Orbiter>(o =>
        {
            // The orbiter gets its place from this centre, not from a transform position. With
            // radius 1.1 it stays within x 2.6 to 4.8 and y 0.3 to 2.5.
            o.centre = new Vector2(3.7f, 1.4f);
            o.radius = 1.1f;
            o.degreesPerSecond = 200f;
        });
    }

    /// <summary>
    /// Places a block that slides across the beam's path and returns the beam, whose length and hit
    /// AddUi shows in a caption.
    /// </summary>
    private static Beam AddBeam(Runtime runtime, GalleryArt art)
    {
        var block = Sprite(runtime, "Beam Block", art.White, new Vector2(-0.2f, 2.6f), Warm, new Vector2(0.9f, 0.4f));
        block.Layer = SolidLayer;
        block.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.9f, 0.4f));
        // The block's centre travels between -0.2 and 2.2 and its half-width is 0.45, so it covers
        // the beam at x 1 while the centre is between 0.55 and 1.45. At both ends of the slide the
        // beam is free, which makes the readout alternate.
        block.Transform.TweenPositionX(2.2f, 1.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        var emitter = runtime.CreateObject("Beam");
        emitter.Transform.Position = new Vector3(1f, -1.3f, 0f);
        return emitter.AddComponent<Beam>(b =>
        {
            // From y -1.3 the free beam reaches 3.9, beyond the block. The block's lower face is
            // at 2.6 - 0.2 = 2.4, so a blocked beam measures about 3.7.
            b.maxLength = 5.2f;
            b.collidesWith = LayerMask.Of(SolidLayer);
        });
    }

    /// <summary>
    /// Creates a coloured sprite at z 0, drawn at the given size whatever the size of its art.
    /// Layer and collider are left to the caller. Like the widget helpers below, it shares its name
    /// with a type: a call picks the method, a type argument picks the type.
    /// </summary>
    private static SceneObject Sprite(Runtime runtime, string name, Sprite sprite, Vector2 at, Color color, Vector2 size)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.Position = new Vector3(at, 0f);
        obj.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.color = color;
            r.drawSize = size;
        });
        return obj;
    }

    // ----- user interface -----

    private static void AddUi(Runtime runtime, GalleryArt art, ParticleSystem stream, Beam beam)
    {
        var canvas = runtime.CreateObject("Gallery Canvas").AddComponent<Canvas>(c =>
        {
            c.referenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
            // Scales the canvas by height alone, in step with the camera's fixed vertical size, so
            // captions keep their height beside the world objects.
            c.matchWidthOrHeight = 1f;
        });
        var root = canvas.Transform;
        var audio = canvas.SceneObject.AddComponent<AudioSource>(a => a.playOnAwake = false);

        ShellUi.Label(runtime, root, "Title", "SHARDFALL  GALLERY", 0f, 12f, ReferenceWidth, 28f, 26, TextAnchor.UpperCenter, Ink);
        Caption(runtime, root, "TWEENS", 22f, 64f);
        Caption(runtime, root, "ANIMATOR", 420f, 64f);
        Caption(runtime, root, "PARTICLES  COLLISIONS  NUMBERS", 22f, 176f);
        Caption(runtime, root, "LINE", 22f, 352f);
        Caption(runtime, root, "TRAIL", 430f, 338f);
        var beamLabel = Caption(runtime, root, "BEAM", 334f, 528f);
        runtime.CreateObject("Beam Readout").AddComponent<LiveLabel>(l =>
        {
            l.label = beamLabel;
            // Runs whenever the label asks for its text, so it reads the beam's state at that
            // moment. The invariant culture keeps a point as decimal separator on every system,
            // for example "BEAM 3.7 HIT".
            l.read = () => "BEAM " + beam.CurrentLength.ToString("0.0", CultureInfo.InvariantCulture) + (beam.HitObject != null ? " HIT" : "");
        });

        var panel = ShellUi.Box(runtime, root, "Widget Panel", 0f, PanelTop, ReferenceWidth, ReferenceHeight - PanelTop);
        panel.SceneObject.AddComponent<Image>(i =>
        {
            i.color = PanelColor;
            i.raycastTarget = false;
        });
        // Widgets below use this transform as parent, so their coordinates count from the panel's
        // top left corner: y 14 here is 574 on the canvas.
        var p = panel.Transform;

        // One local variable captured by both button listeners and by the readout delegate, so
        // they share a single count, and each new build starts again at zero.
        var clicks = 0;
        var soundButton = Button(runtime, p, "Sound Button", "PLAY SOUND", 14f, 14f, 170f, 46f);
        soundButton.onClick.AddListener(() =>
        {
            clicks++;
            audio.PlayOneShot(art.Click);
        });
        var burst = AddUiParticles(runtime, p, art);
        var burstButton = Button(runtime, p, "Burst Button", "BURST", 196f, 14f, 120f, 46f);
        burstButton.onClick.AddListener(() =>
        {
            clicks++;
            // The repeater drives this same effect, so it may be running when the button is
            // pressed. Stopping first makes every press start the burst from its beginning.
            burst.Stop();
            burst.Play();
        });
        var clickLabel = ShellUi.Label(runtime, p, "Click Count", "", 332f, 14f, 200f, 46f, 18, TextAnchor.MiddleLeft, Muted);
        runtime.CreateObject("Click Readout").AddComponent<LiveLabel>(l =>
        {
            l.label = clickLabel;
            l.read = () => "CLICKS " + clicks.ToString(CultureInfo.InvariantCulture);
        });

        var slider = Slider(runtime, p, 14f, 80f, 300f, 26f);
        slider.value = 0.65f;
        var sliderLabel = ShellUi.Label(runtime, p, "Slider Value", "", 332f, 74f, 200f, 38f, 18, TextAnchor.MiddleLeft, Ink);
        runtime.CreateObject("Slider Readout").AddComponent<LiveLabel>(l =>
        {
            l.label = sliderLabel;
            l.read = () => "SPEED " + slider.value.ToString("0.00", CultureInfo.InvariantCulture);
        });
        // Maps the slider linearly to particles per second: 0 gives 10, 0.5 gives 35 and 1 gives
        // 60, so the stream thins out at the low end but does not stop.
        slider.onValueChanged.AddListener(v => stream.emission.rateOverTime = 10f + 50f * v);

        var toggle = Toggle(runtime, p, 14f, 124f);
        // The starting text agrees with the trails being enabled in AddParticleStream. The
        // listener rewrites it only on a change, so the two starting states have to be kept in
        // step by hand.
        var toggleLabel = ShellUi.Label(runtime, p, "Toggle Label", "TRAILS ON", 58f, 124f, 220f, 34f, 18, TextAnchor.MiddleLeft, Ink);
        toggle.onValueChanged.AddListener(on =>
        {
            stream.trails.enabled = on;
            toggleLabel.text = on ? "TRAILS ON" : "TRAILS OFF";
        });

        AddScrollView(runtime, p, 14f, 172f, 240f, 206f);
        AddFills(runtime, p, art);
    }

    private static void AddScrollView(Runtime runtime, Transform parent, float x, float y, float w, float h)
    {
        var view = ShellUi.Box(runtime, parent, "Scroll View", x, y, w, h);
        view.SceneObject.AddComponent<Image>(i => i.color = Color.FromHex("#0b0f1c"));
        var content = runtime.CreateObject("Content");
        content.Transform.SetParent(view.Transform, false);
        var contentRect = content.AddComponent<RectTransform>(r =>
        {
            // Anchors and pivot pin the content to the view's top edge at full width, so it grows
            // downwards as items are added and the list opens at item 1.
            r.anchorMin = new Vector2(0f, 1f);
            r.anchorMax = new Vector2(1f, 1f);
            r.pivot = new Vector2(0.5f, 1f);
            r.sizeDelta = Vector2.Zero;
        });
        content.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = 6f;
            g.padding = new Padding(8f, 8f, 8f, 8f);
            g.controlChildWidth = true;
            // Takes the height from the items: 12 of 36, 11 gaps of 6 and 16 of padding make 514.
            // The view is 206 high, so there is something to scroll.
            g.resizeToContent = true;
        });
        view.SceneObject.AddComponent<ScrollRect>(s =>
        {
            s.content = contentRect;
            s.vertical = true;
        });

        for (var i = 1; i <= 12; i++)
        {
            var item = runtime.CreateObject($"Item {i}");
            item.Transform.SetParent(content.Transform, false);
            // The width can stay 0 because the layout group controls it; only the height of 36
            // counts.
            item.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(0f, 36f));
            // A for loop shares one i among its lambdas, so this relies on AddComponent running
            // the action before the next pass. Run later, every item would see 13 and get the odd
            // colour.
            item.AddComponent<Image>(im => im.color = i % 2 == 0 ? WidgetColor : Color.FromHex("#222b47"));
            ShellUi.Label(runtime, item.Transform, "Label", $"ITEM {i:00}", 10f, 0f, w - 40f, 36f, 18, TextAnchor.MiddleLeft, i % 3 == 0 ? Warm : Ink);
        }
    }

    private static void AddFills(Runtime runtime, Transform parent, GalleryArt art)
    {
        // Left edge of the column beside the scroll view, which ends at 14 + 240 = 254. The bar
        // and the fading group both end at 524.
        const float Left = 272f;
        var barBack = ShellUi.Box(runtime, parent, "Bar Back", Left, 172f, 252f, 22f);
        barBack.SceneObject.AddComponent<Image>(i => i.color = Color.FromHex("#0b0f1c"));
        var bar = ShellUi.Box(runtime, barBack.Transform, "Bar Fill", 0f, 0f, 252f, 22f).SceneObject.AddComponent<Image>(i =>
        {
            i.sprite = art.White;
            i.color = Color.FromHex("#7dff8a");
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            // This is also the low end of the tween: the bar swings between 0.2 and 1, two seconds
            // each way, and does not run empty.
            i.fillAmount = 0.2f;
        });
        bar.TweenFill(1f, 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Caption(runtime, parent, "FILL", Left, 198f);

        var radialBack = ShellUi.Box(runtime, parent, "Radial Back", Left, 226f, 100f, 100f);
        radialBack.SceneObject.AddComponent<Image>(i =>
        {
            i.sprite = art.Disc;
            i.color = Color.FromHex("#0b0f1c");
        });
        var radial = ShellUi.Box(runtime, radialBack.Transform, "Radial Fill", 0f, 0f, 100f, 100f).SceneObject.AddComponent<Image>(i =>
        {
            i.sprite = art.Disc;
            i.color = Warm;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Radial360;
            i.fillOrigin = (int)Origin360.Top;
            i.fillAmount = 0f;
        });
        // Restart jumps back to the empty fill instead of unwinding, and the linear ease keeps the
        // sweep at the same speed across that jump.
        radial.TweenFill(1f, 1.6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        Caption(runtime, parent, "RADIAL", Left + 10f, 330f);

        var fader = ShellUi.Box(runtime, parent, "Fading Group", Left + 122f, 226f, 130f, 100f);
        fader.SceneObject.AddComponent<Image>(i => i.color = Color.FromHex("#9b6cff"));
        var group = fader.SceneObject.AddComponent<CanvasGroup>();
        ShellUi.Label(runtime, fader.Transform, "Fade Label", "CANVAS\nGROUP", 0f, 0f, 130f, 100f, 18, TextAnchor.MiddleCenter, Color.White);
        // The alpha belongs to the group, so the box and its label fade together from one tween.
        // Its low point of 0.15 keeps them faintly visible.
        group.TweenAlpha(0.15f, 1.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Caption(runtime, parent, "FADE", Left + 160f, 330f);
    }

    /// <summary>
    /// Builds a particle effect inside the canvas and returns it for the burst button; a repeater
    /// gets the same effect, so it also plays without clicks. Sizes and speeds are in canvas units,
    /// hence far larger numbers than in the world systems.
    /// </summary>
    private static UiParticleEffect AddUiParticles(Runtime runtime, Transform parent, GalleryArt art)
    {
        var holder = ShellUi.Box(runtime, parent, "Ui Particles", 452f, 356f, 20f, 20f);
        holder.SceneObject.AddComponent<ParticleSystem>(p =>
        {
            p.sprite = art.Glow;
            p.main.playOnAwake = false;
            p.main.looping = false;
            p.main.duration = 0.6f;
            p.main.startLifetime = MinMaxFloat.Between(0.5f, 0.9f);
            p.main.startSpeed = MinMaxFloat.Between(25f, 70f);
            p.main.startSize = MinMaxFloat.Between(10f, 18f);
            p.main.startColor = MinMaxColor.Between(Color.FromHex("#ffe066"), Color.FromHex("#ffb547"));
            // Continuous emission is zero, so particles come from the two bursts alone: 24 at the
            // start and 12 after 0.25 seconds.
            p.emission.rateOverTime = 0f;
            p.emission.bursts = new[] { new ParticleBurst(0f, 24), new ParticleBurst(0.25f, 12) };
            p.shape.shapeType = ParticleShapeType.Circle;
            p.shape.radius = 6f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.Fade(Color.White, 1f, 0f);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = FloatCurve.Linear(1f, 0.4f);
        });
        var effect = holder.SceneObject.AddComponent<UiParticleEffect>();
        runtime.CreateObject("Ui Particle Repeater").AddComponent<RepeatEffect>(r =>
        {
            r.effect = effect;
            // Longer than one run of the effect: the second burst starts at 0.25 and its particles
            // live at most 0.9 seconds, so the last are gone by 1.15.
            r.interval = 2.2f;
        });
        Caption(runtime, parent, "UI PARTICLES", 272f, 358f);
        return effect;
    }

    // ----- widget helpers -----

    private static Button Button(Runtime runtime, Transform parent, string name, string text, float x, float y, float w, float h)
    {
        var rect = ShellUi.Box(runtime, parent, name, x, y, w, h);
        var image = rect.SceneObject.AddComponent<Image>(i => i.color = WidgetColor);
        var button = rect.SceneObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = image;
            // Starting from the defaults keeps the values for states not set here. Highlight
            // factors above 1 brighten the button's colour and pressed factors below 1 darken it.
            var colors = ColorBlock.Default;
            colors.highlightedColor = new Color(1.25f, 1.25f, 1.4f);
            colors.pressedColor = new Color(0.7f, 0.75f, 0.9f);
            b.colors = colors;
        });
        ShellUi.Label(runtime, rect.Transform, "Label", text, 0f, 0f, w, h, 20, TextAnchor.MiddleCenter, Accent);
        return button;
    }

    /// <summary>
    /// Builds the track, the fill and the handle, then adds the slider last, since it needs the
    /// rectangles of the other two. The caller sets the value and the listeners.
    /// </summary>
    private static Slider Slider(Runtime runtime, Transform parent, float x, float y, float w, float h)
    {
        var track = ShellUi.Box(runtime, parent, "Slider", x, y, w, h);
        track.SceneObject.AddComponent<Image>(i => i.color = Color.FromHex("#0b0f1c"));
        var fill = Stretch(runtime, track.Transform, "Fill");
        fill.SceneObject.AddComponent<Image>(i =>
        {
            i.color = Accent.WithAlpha(0.8f);
            i.raycastTarget = false;
        });
        var handle = runtime.CreateObject("Handle");
        handle.Transform.SetParent(track.Transform, false);
        var handleRect = handle.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = new Vector2(0f, 1f);
            // The anchors meet horizontally and span the track vertically, so 18 is the full width
            // while 12 is added to the track's height: a track of 26 gives a handle of 38,
            // standing out 6 above and below.
            r.sizeDelta = new Vector2(18f, 12f);
        });
        handle.AddComponent<Image>(i => i.color = Ink);
        return track.SceneObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fill;
            s.handleRect = handleRect;
        });
    }

    private static Toggle Toggle(Runtime runtime, Transform parent, float x, float y)
    {
        var box = ShellUi.Box(runtime, parent, "Toggle", x, y, 34f, 34f);
        var background = box.SceneObject.AddComponent<Image>(i => i.color = WidgetColor);
        var check = runtime.CreateObject("Checkmark");
        check.Transform.SetParent(box.Transform, false);
        check.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            // With anchors on all four sides a negative size shrinks the mark: 34 - 12 = 22, which
            // leaves a border of 6 around it.
            r.sizeDelta = new Vector2(-12f, -12f);
        });
        var checkImage = check.AddComponent<Image>(i =>
        {
            i.color = Color.FromHex("#7dff8a");
            i.raycastTarget = false;
        });
        return box.SceneObject.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = background;
            t.graphic = checkImage;
        });
    }

    /// <summary>
    /// Makes a small label whose box reaches to the right edge of a parent as wide as the canvas: x
    /// 334 leaves a width of 206. The text is returned so that a readout can replace it, as the
    /// beam's does.
    /// </summary>
    private static Text Caption(Runtime runtime, Transform parent, string text, float x, float y)
    {
        return ShellUi.Label(runtime, parent, "Caption " + text, text, x, y, ReferenceWidth - x, 20f, 14, TextAnchor.UpperLeft, Muted);
    }

    private static RectTransform Stretch(Runtime runtime, Transform parent, string name)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.SetParent(parent, false);
        return obj.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            // Both anchors have x 0, so the rectangle spans the parent's height but starts with no
            // width at the left edge. The slider that receives it as fill controls its extent.
            r.anchorMax = new Vector2(0f, 1f);
            r.sizeDelta = Vector2.Zero;
        });
    }
}
