using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// An orthographic 2D camera looking along +z from its object's position (its rotation is ignored).
/// <para>Coordinate spaces:</para>
/// <list type="bullet">
/// <item>World: units, y up.</item>
/// <item>Viewport: normalised to this camera's pixel rectangle, (0,0) bottom-left, (1,1) top-right.</item>
/// <item>Screen: logical pixels of the whole game screen (<see cref="Graphics.ScreenWidth"/> x
/// <see cref="Graphics.ScreenHeight"/>), y DOWN from the top-left, as the input system reports the mouse.</item>
/// </list>
/// The z of a point handed to a conversion is its distance in front of the camera: world z = camera z + z.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view in world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>Where on the screen the camera draws, normalised with (0,0) at the bottom-left.</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);

    /// <summary>When positive, the camera keeps this width/height ratio by drawing into the largest centred part of <see cref="rect"/> that has it.</summary>
    public float fixedAspect;

    public Color backgroundColor = new(0.04f, 0.05f, 0.09f, 1f);

    /// <summary>When false, the camera draws over what earlier cameras drew.</summary>
    public bool clearBackground = true;

    /// <summary>Cameras draw in ascending depth.</summary>
    public int depth;

    /// <summary>Bit per object layer: drawables on layers whose bit is clear are not drawn by this camera.</summary>
    public int cullingMask = -1;

    internal int enableSequence;

    /// <summary>Width over height of what the camera shows.</summary>
    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.width / p.height;
        }
    }

    /// <summary>The camera's rectangle on the screen in pixels, y down from the top-left; at least one pixel each way.</summary>
    public Rect PixelRect
    {
        get
        {
            var g = Runtime.Graphics;
            return ComputePixelRect(rect, fixedAspect, g.ScreenWidth, g.ScreenHeight);
        }
    }

    /// <summary>Half the width of the view in world units.</summary>
    public float HalfWidth => orthographicSize * Aspect;

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect ViewRect
    {
        get
        {
            var c = Transform.Position;
            var h = orthographicSize;
            var w = HalfWidth;
            return new Rect(c.X - w, c.Y - h, 2f * w, 2f * h);
        }
    }

    public Bounds2D ViewBounds
    {
        get
        {
            var v = ViewRect;
            return new Bounds2D(v.min, v.max);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Transform.Position;
        var h = orthographicSize;
        var w = HalfWidth;
        return new Vector3((world.X - c.X) / (2f * w) + 0.5f, (world.Y - c.Y) / (2f * h) + 0.5f, world.Z - c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var c = Transform.Position;
        var h = orthographicSize;
        var w = HalfWidth;
        return new Vector3(c.X + (viewport.X - 0.5f) * 2f * w, c.Y + (viewport.Y - 0.5f) * 2f * h, c.Z + viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = PixelRect;
        return new Vector3((screen.X - p.x) / p.width, 1f - (screen.Y - p.y) / p.height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = PixelRect;
        return new Vector3(p.x + viewport.X * p.width, p.y + (1f - viewport.Y) * p.height, viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under a screen point (pixels, y down), in the plane of the camera.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var s = WorldToScreenPoint(new Vector3(world, Transform.Position.Z));
        return new Vector2(s.X, s.Y);
    }

    public Vector2 WorldToViewportPoint(Vector2 world)
    {
        var v = WorldToViewportPoint(new Vector3(world, Transform.Position.Z));
        return new Vector2(v.X, v.Y);
    }

    public Vector2 ViewportToWorldPoint(Vector2 viewport)
    {
        var w = ViewportToWorldPoint(new Vector3(viewport, 0f));
        return new Vector2(w.X, w.Y);
    }

    public Vector2 ScreenToViewportPoint(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0f));
        return new Vector2(v.X, v.Y);
    }

    /// <summary>True when the camera draws objects on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>
    /// The pixel rectangle (y down) for a normalised viewport rectangle (y up) on a screen, clamped to the
    /// screen, fitted to <paramref name="fixedAspect"/> when that is positive.
    /// </summary>
    public static Rect ComputePixelRect(Rect normalised, float fixedAspect, int screenWidth, int screenHeight)
    {
        float sw = Math.Max(1, screenWidth);
        float sh = Math.Max(1, screenHeight);
        var x0 = Math.Clamp(normalised.xMin, 0f, 1f) * sw;
        var x1 = Math.Clamp(normalised.xMax, 0f, 1f) * sw;
        var top = (1f - Math.Clamp(normalised.yMax, 0f, 1f)) * sh;
        var bottom = (1f - Math.Clamp(normalised.yMin, 0f, 1f)) * sh;
        var w = MathF.Max(1f, x1 - x0);
        var h = MathF.Max(1f, bottom - top);
        if (fixedAspect > 0f && float.IsFinite(fixedAspect))
        {
            if (w / h > fixedAspect)
            {
                var fw = h * fixedAspect;
                x0 += (w - fw) * 0.5f;
                w = fw;
            }
            else
            {
                var fh = w / fixedAspect;
                top += (h - fh) * 0.5f;
                h = fh;
            }
        }

        return new Rect(x0, top, w, h);
    }

    protected override void OnEnable() => Runtime.Graphics.AddCamera(this);

    protected override void OnDisable() => Runtime.Graphics.RemoveCamera(this);
}
