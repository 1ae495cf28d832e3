/*
 * Assembles the demo from code: Build creates the art, camera and background, then the moving
 * objects, the shard template with its spawner, and last the HUD. That order matters at the end,
 * since AddHud needs the spawner and the ContactFlash that AddShip returns. Sizes and movement
 * limits derive from FieldHalfSize, while start positions are written as plain numbers and must be
 * checked if the field changes. Depth is set through z, from the ship at -1 to the backdrop at 8,
 * seen from a camera at -10.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Content.Demo;

/// <summary>
/// A small scene that drives the engine end to end: a portrait camera framing a 10 x 20 field, a
/// steerable ship, bouncing orbs whose trigger colliders flash on contact, a shard spawned every second,
/// a scrolling starfield drawn straight into the draw list, and a handful of procedural sprites.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    /// <summary>Half the field: the camera shows x in -5..5 and y in -10..10.</summary>
    public static readonly Vector2 FieldHalfSize = new(5f, 10f);

    /// <summary>
    /// Start positions must lie within the orbs' bounce limits of 4.45 by 9.45; an orb placed
    /// outside would be snapped to the edge on its first update.
    /// </summary>
    private static readonly (Vector2 Position, Vector2 Velocity, string Hex)[] Orbs =
    {
        (new Vector2(-2.5f, 5f), new Vector2(2.2f, 1.4f), "#ff5c7c"),
        (new Vector2(2f, 2f), new Vector2(-1.6f, 2.4f), "#52e6ff"),
        (new Vector2(-1f, -3f), new Vector2(1.2f, -2.8f), "#ffd24a"),
        (new Vector2(3f, -6f), new Vector2(-2.6f, -1.1f), "#7dff8a"),
        (new Vector2(0f, 7.5f), new Vector2(1.9f, -1.9f), "#c38bff"),
    };

    public static void Build(Runtime runtime, Scene scene)
    {
        var art = new DemoArt();

        var cameraObject = runtime.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        cameraObject.AddComponent<Camera>(c =>
        {
            // The orthographic size is half the visible height, 10, and the aspect 5 / 10 = 0.5
            // gives a half width of 5, so the view matches the field exactly.
            c.orthographicSize = FieldHalfSize.Y;
            c.fixedAspect = FieldHalfSize.X / FieldHalfSize.Y;
            c.backgroundColor = Color.FromHex("#070914");
        });

        var backdrop = runtime.CreateObject("Backdrop");
        backdrop.Transform.Position = new Vector3(0f, 0f, 8f);
        backdrop.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = art.Backdrop;
            // Twice the half size, 10 by 20, stretches the narrow gradient sprite over the whole
            // field.
            r.drawSize = FieldHalfSize * 2f;
        });

        runtime.CreateObject("Starfield").AddComponent<Starfield>(s => s.halfSize = FieldHalfSize);

        AddDecor(runtime, art);
        AddOrbs(runtime, art);
        var ship = AddShip(runtime, art);

        // The spawner copies this object, so whatever is added here appears on each shard. It
        // carries a trigger but no ContactFlash: touching a shard tints the ship or orb, not the
        // shard.
        var shard = runtime.CreateTemplate("Shard");
        shard.AddComponent<SpriteRenderer>(r => r.sprite = art.Shard);
        shard.AddComponent<CircleCollider2D>(c =>
        {
            c.isTrigger = true;
            c.radius = 0.3f;
        });
        shard.AddComponent<Faller>();

        var spawner = runtime.CreateObject("Shard Spawner").AddComponent<ShardSpawner>(s =>
        {
            s.template = shard;
            // Shards start within 4.2 of the centre, so they do not hang over the side edges, and
            // at y 11, one unit above the visible top, so they do not pop into view.
            s.halfWidth = FieldHalfSize.X - 0.8f;
            s.top = FieldHalfSize.Y + 1f;
        });

        AddHud(runtime, spawner, ship);
    }

    private static void AddHud(Runtime runtime, ShardSpawner spawner, ContactFlash ship)
    {
        var canvas = runtime.CreateObject("Hud").AddComponent<Canvas>(c =>
        {
            c.referenceResolution = new Vector2(540f, 960f);
            c.matchWidthOrHeight = 1f;
        });

        var title = Label(runtime, canvas, "Title", 14f, 22, TextAnchor.UpperCenter);
        title.text = "SHARDFALL  ENGINE DEMO";
        title.color = Color.FromHex("#dce6f2");

        // No text is set here because DemoHud writes it on its first update.
        var counters = Label(runtime, canvas, "Counters", 900f, 18, TextAnchor.UpperCenter);
        counters.color = Color.FromHex("#9b6cff");

        runtime.CreateObject("Hud Counters").AddComponent<DemoHud>(h =>
        {
            h.label = counters;
            h.spawner = spawner;
            h.ship = ship;
        });
    }

    /// <summary>A one-line label across the canvas, its top <paramref name="top"/> canvas units below the canvas top.</summary>
    private static Text Label(Runtime runtime, Canvas canvas, string name, float top, int size, TextAnchor alignment)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.SetParent(canvas.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        // Both anchors sit on the canvas's top edge and span its width, so a sizeDelta.X of 0
        // means full width. With the pivot at the label's own top, -top moves it straight down:
        // the title, at 14 with font size 22, covers 14 to 42 units below the edge.
        rect.anchorMin = new Vector2(0f, 1f);
        rect.anchorMax = new Vector2(1f, 1f);
        rect.pivot = new Vector2(0.5f, 1f);
        rect.anchoredPosition = new Vector2(0f, -top);
        rect.sizeDelta = new Vector2(0f, size + 6f);
        return obj.AddComponent<Text>(t =>
        {
            t.fontSize = size;
            t.alignment = alignment;
            t.wrap = false;
            t.raycastTarget = false;
        });
    }

    /// <summary>
    /// Returns the ship's ContactFlash so that the HUD can show its contact total. The hull and
    /// flame renderers are created first because the later components hold references to them.
    /// </summary>
    private static ContactFlash AddShip(Runtime runtime, DemoArt art)
    {
        var ship = runtime.CreateObject("Ship");
        ship.Transform.Position = new Vector3(0f, -7f, -1f);
        var body = ship.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = art.Ship;
            r.drawSize = new Vector2(1.5f, 1.125f);
            r.sortingOrder = 2;
        });

        // Local z 0.5 puts the glow behind the hull, yet at world z -0.5 it is still in front of
        // the orbs at 0.
        SpriteChild(runtime, ship, "Ship Glow", new Vector3(0f, 0f, 0.5f), r =>
        {
            r.sprite = art.Glow;
            r.color = Color.FromHex("#52e6ff").WithAlpha(0.45f);
            r.drawSize = new Vector2(3f, 3f);
        });

        // The hull reaches down to -0.56 and the flame spans -0.76 to -0.48, so the two overlap
        // and no gap shows. The small z keeps the flame behind the hull but ahead of the glow.
        var flameRenderer = SpriteChild(runtime, ship, "Ship Flame", new Vector3(0f, -0.62f, 0.1f), r =>
        {
            r.sprite = art.Flame;
            r.drawSize = new Vector2(0.56f, 0.28f);
        });
        flameRenderer.Transform.LocalScale = Vector3.One;

        ship.AddComponent<CircleCollider2D>(c =>
        {
            c.isTrigger = true;
            // Smaller than the hull's half width of 0.75, so the wing tips can pass through
            // something without counting as a hit.
            c.radius = 0.45f;
        });
        ship.AddComponent<DemoShip>(s =>
        {
            s.flame = flameRenderer;
            // Gives limits of 4.25 by 9.3. The 0.75 is half the drawn width, so the wings stop
            // exactly at the field's side.
            s.fieldHalfSize = FieldHalfSize - new Vector2(0.75f, 0.7f);
        });
        return ship.AddComponent<ContactFlash>(f =>
        {
            f.target = body;
            f.idleColor = Color.White;
            f.touchedColor = Color.FromHex("#ff8a8a");
        });
    }

    private static void AddOrbs(Runtime runtime, DemoArt art)
    {
        for (var i = 0; i < Orbs.Length; i++)
        {
            var (position, velocity, hex) = Orbs[i];
            var tint = Color.FromHex(hex);
            var orb = runtime.CreateObject($"Orb {i + 1}");
            orb.Transform.Position = new Vector3(position, 0f);
            var core = orb.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = art.Orb;
                r.color = tint;
                r.drawSize = new Vector2(1.1f, 1.1f);
                r.sortingOrder = 1;
            });

            SpriteChild(runtime, orb, "Halo", new Vector3(0f, 0f, 0.2f), r =>
            {
                r.sprite = art.Glow;
                r.color = tint.WithAlpha(0.6f);
                r.drawSize = new Vector2(3f, 3f);
            });

            SpriteChild(runtime, orb, "Ring", Vector3.Zero, r =>
            {
                r.sprite = art.Ring;
                r.color = tint.WithAlpha(0.7f);
                r.drawSize = new Vector2(1.7f, 1.7f);
                r.sortingOrder = 1;
            });

            orb.AddComponent<CircleCollider2D>(c =>
            {
                c.isTrigger = true;
                // Half of the 1.1 draw size, so the trigger matches the visible disc. The bounce
                // limits below subtract the same 0.55, which makes the disc's rim meet the edge;
                // change all of these together.
                c.radius = 0.55f;
            });
            orb.AddComponent<Bouncer>(b =>
            {
                b.velocity = velocity;
                b.fieldHalfSize = FieldHalfSize - new Vector2(0.55f, 0.55f);
            });
            orb.AddComponent<ContactFlash>(f =>
            {
                f.target = core;
                // The idle colour has to repeat the orb's tint, since ContactFlash overwrites the
                // renderer's colour at start and after each contact. Only the core flashes; halo
                // and ring keep their tint.
                f.idleColor = tint;
                f.touchedColor = Color.White;
            });
        }
    }

    /// <summary>A child of <paramref name="parent"/> at <paramref name="localPosition"/> drawing the sprite <paramref name="configure"/> sets up.</summary>
    private static SpriteRenderer SpriteChild(Runtime runtime, SceneObject parent, string name, Vector3 localPosition, Action<SpriteRenderer> configure)
    {
        var child = runtime.CreateObject(name);
        // The child is attached first and placed afterwards, so localPosition is measured from the
        // parent and the child then follows its movement.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child.AddComponent(configure);
    }

    private static void AddDecor(Runtime runtime, DemoArt art)
    {
        var gemColours = new[] { "#52e6ff", "#ff5c7c", "#ffd24a" };
        for (var i = 0; i < gemColours.Length; i++)
        {
            var gem = runtime.CreateObject($"Gem {i + 1}");
            gem.Transform.Position = new Vector3(-3.5f + 3.5f * i, 8.7f, 1f);
            // A for loop's lambdas share one i, so this one must run before the loop moves on; run
            // after the loop, i would be 3 and the lookup would fail.
            gem.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = art.Gem;
                r.color = Color.FromHex(gemColours[i]);
            });
            gem.AddComponent<Bouncer>(b =>
            {
                // Bouncer's default velocity is not zero, so it is cleared here to make the gems
                // turn on the spot. The spins come out as -60, 0 and 60, leaving the middle gem
                // still.
                b.velocity = Vector2.Zero;
                b.spin = 60f * (i - 1);
            });
        }

        for (var i = 0; i < 2; i++)
        {
            var arrow = runtime.CreateObject($"Arrow {i + 1}");
            arrow.Transform.Position = new Vector3(i == 0 ? -4.2f : 4.2f, -9.2f, 1f);
            arrow.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = art.Arrow;
                r.color = Color.FromHex("#3a5cff").WithAlpha(0.8f);
            });
        }
    }
}
