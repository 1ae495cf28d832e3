using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// Sits on the player's ship and ties the city's defences to it before the first frame: moves the ship
/// to the scene object "targetPosPlayer", binds the emitter to it and has the run record load the run
/// onto it (recorded health, shield, bombs and the lasting cards). At game over (not at each lost life) it zooms the camera in and plays three rows of
/// particles. The zoom steps once per frame on unscaled time, so it also finishes while play is frozen.
/// </summary>
public sealed class Modification : Component
{
    public const string TargetName = "targetPosPlayer";

    /// <summary>Kept for content; the logic does not read it.</summary>
    public float offset = -7.3f;

    public SceneObject? particle;
    public float cameraSize = 3f;
    public float speed = 2.5f;

    [NotAuthored]
    public SceneObject? targetPosPlayer;

    private Camera? mainCamera;
    private Level? gameOverSource;
    private bool isZooming;
    private int particleRowsLeft;
    private float nextParticleRowAt;

    public bool IsZooming => isZooming;

    protected override void OnStart()
    {
        targetPosPlayer = Runtime.Find(TargetName);
        if (targetPosPlayer != null)
        {
            // The ship keeps its own depth; the mark gives its place in the plane.
            var mark = targetPosPlayer.Transform.Position;
            Transform.Position = new Vector3(mark.X, mark.Y, Transform.Position.Z);
        }

        mainCamera = Runtime.Graphics.MainCamera;
        var level = Level.Instance;
        if (level != null)
        {
            gameOverSource = level;
            level.OnGameOver += OnGameOver;
        }

        var player = GetComponent<Player>();
        HalfCircleGenerator.Instance?.SetListener(player);

        // Once per ship object: a respawn switches the same object on again and does not load the run twice.
        var record = ItemCollection.instance;
        if (player != null && record != null)
        {
            record.LoadItems(player);
        }
    }

    protected override void OnDestroy()
    {
        if (gameOverSource != null)
        {
            gameOverSource.OnGameOver -= OnGameOver;
        }
    }

    /// <summary>Starts the camera zoom: the orthographic size shrinks by unscaled frame time × <see cref="speed"/> each frame down to <see cref="cameraSize"/>.</summary>
    public void CloserCamera()
    {
        isZooming = mainCamera != null;
    }

    /// <summary>Starts the three rows of particles, one second of real time apart.</summary>
    public void PlayParticle()
    {
        particleRowsLeft = 3;
        nextParticleRowAt = 0f;
        SpawnParticleRow();
    }

    protected override void OnUpdate()
    {
        if (isZooming && mainCamera != null)
        {
            var size = mainCamera.orthographicSize;
            if (size > cameraSize)
            {
                mainCamera.orthographicSize = MathF.Max(cameraSize, size - Time.UnscaledDeltaTime * speed);
            }
            else
            {
                isZooming = false;
            }
        }

        if (particleRowsLeft > 0 && Time.UnscaledTime >= nextParticleRowAt)
        {
            SpawnParticleRow();
        }
    }

    private void OnGameOver(Corvane.EventArgs? args)
    {
        CloserCamera();
        PlayParticle();
    }

    private void SpawnParticleRow()
    {
        particleRowsLeft--;
        nextParticleRowAt = Time.UnscaledTime + 1f;
        if (particle == null)
        {
            return;
        }

        var p = Transform.Position;
        for (var i = -2; i <= 2; i++)
        {
            OneShotEffect.Show(Runtime, particle, new Vector3(p.X + i * 50f, p.Y, p.Z), 5f);
        }
    }
}
