using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Moves the level camera after the player inside the level camera's view rectangle (visible when
/// the camera is zoomed in) and performs its shake. The camera is kept in the zone where its view
/// stays inside the view rectangle; with zoom 1 that zone is a single point.
/// </summary>
public sealed class CameraPlayerTracker : Component
{
    /// <summary>Seconds over which the camera catches up with the player; 0 or less snaps at once.</summary>
    public float trackingTransitionTime;

    public float shakeDuration;

    /// <summary>Amplitude of the shake in world units.</summary>
    public float shakeDistance;

    /// <summary>World units per second of the shake's sweep.</summary>
    public float shakeSpeed;

    /// <summary>
    /// The largest shake amplitude in world units, whatever the events ask for; 0 or less caps at
    /// <see cref="shakeDistance"/>. Shakes do not add up: a shake asked for while one runs takes the
    /// stronger of the two amplitudes.
    /// </summary>
    public float maxShakeDistance;

    private Camera? cam;
    private LevelCamera? levelCamera;
    private bool isShaking;
    private bool flipShakeDirectionTrigger;
    private float shakeCounter;
    private float xShakeDistance;
    private float yShakeDistance;
    private Vector2 shakeVector2;
    private float amplitude;
    private bool canAccessPlayerComp;

    public bool IsShaking => isShaking;

    public float ShakeCounter => shakeCounter;

    /// <summary>The offset added to the camera in the current frame.</summary>
    public Vector2 ShakeVector2 => shakeVector2;

    /// <summary>The amplitude of the running shake in world units (0 when still).</summary>
    public float Amplitude => isShaking ? amplitude : 0f;

    /// <summary>The cap on <see cref="Amplitude"/>.</summary>
    public float MaxAmplitude => maxShakeDistance > 0f ? maxShakeDistance : shakeDistance;

    protected override void OnCreate()
    {
        cam = GetComponent<Camera>();
        levelCamera = GetComponent<LevelCamera>();
        shakeCounter = shakeDuration;
        Initializer.Instance.SubscribeToStage(CheckPlayer, 6);
    }

    /// <summary>Starts a shake, or restarts the running one with its full duration.</summary>
    public void StartShaking() => StartShaking(1f);

    /// <summary>
    /// Starts a shake of <paramref name="strength"/> times <see cref="shakeDistance"/> (capped at
    /// <see cref="MaxAmplitude"/>), or restarts the running one with its full duration and the stronger
    /// of the two amplitudes.
    /// </summary>
    public void StartShaking(float strength)
    {
        // The player's comfort switch: with screen shake off the camera stays put.
        if (!DesktopSettings.Of(Runtime).screenShake || !(strength > 0f))
        {
            return;
        }

        var asked = Math.Min(shakeDistance * strength, MaxAmplitude);
        amplitude = isShaking ? Math.Max(amplitude, asked) : asked;
        isShaking = true;
        shakeCounter = shakeDuration;
    }

    protected override void OnUpdate()
    {
        if (cam == null || levelCamera == null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (isShaking)
        {
            UpdateShake(dt);
        }

        var z = levelCamera.ZPositionIn2DLevel;
        var position = Transform.Position;
        var xy = new Vector2(position.X, position.Y);
        var player = canAccessPlayerComp ? Level.Instance?.PlayerComp : null;
        if (player.Exists())
        {
            var t = trackingTransitionTime <= 0f ? 1f : Math.Clamp(dt / trackingTransitionTime, 0f, 1f);
            var target = player!.Transform.Position;
            xy = Vector2.Lerp(xy, new Vector2(target.X, target.Y), t);
        }

        xy = ClampToZone(xy);
        xy += shakeVector2;
        xy = ClampToZone(xy);
        Transform.Position = new Vector3(xy.X, xy.Y, z);
    }

    /// <summary>
    /// Keeps the camera where its view stays inside the level camera's view rectangle. Bounds crossed
    /// by rounding (a zone of a single point) give the zone's centre; a view rectangle that was never
    /// computed clamps nothing.
    /// </summary>
    private Vector2 ClampToZone(Vector2 xy)
    {
        var view = levelCamera!.Viewfield;
        if (view.width <= 0f || view.height <= 0f)
        {
            return xy;
        }

        var halfHeight = cam!.orthographicSize;
        var halfWidth = halfHeight * cam.Aspect;
        return new Vector2(
            SafeClamp(xy.X, view.xMin + halfWidth, view.xMax - halfWidth),
            SafeClamp(xy.Y, view.yMin + halfHeight, view.yMax - halfHeight));
    }

    private static float SafeClamp(float value, float min, float max)
    {
        if (min > max)
        {
            return (min + max) / 2f;
        }

        return value < min ? min : value > max ? max : value;
    }

    private void UpdateShake(float dt)
    {
        shakeCounter -= dt;
        if (shakeCounter <= 0f)
        {
            isShaking = false;
            xShakeDistance = 0f;
            yShakeDistance = 0f;
            shakeVector2 = Vector2.Zero;
            return;
        }

        if (Level.IsHorizontal)
        {
            yShakeDistance = Sweep(yShakeDistance, dt);
        }
        else
        {
            xShakeDistance = Sweep(xShakeDistance, dt);
        }

        shakeVector2 = new Vector2(xShakeDistance, yShakeDistance);
    }

    private float Sweep(float d, float dt)
    {
        if (d < amplitude && !flipShakeDirectionTrigger)
        {
            return d + dt * shakeSpeed;
        }

        if (d > -amplitude)
        {
            flipShakeDirectionTrigger = true;
            return d - dt * shakeSpeed;
        }

        flipShakeDirectionTrigger = false;
        return d;
    }

    private void CheckPlayer()
    {
        var level = Level.Instance;
        canAccessPlayerComp = level != null && level.PlayerComp.Exists();
        if (!canAccessPlayerComp)
        {
            Logger.Print("CameraPlayerTracker: was unable to access the player comp in the player instance, double check that you have a level instance loaded properly with a player comp.");
        }
    }
}
