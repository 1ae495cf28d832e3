using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Particles;

/// <summary>A headless runtime with helpers to place emitters and walls and to step whole frames.</summary>
public sealed class ParticleScene
{
    public const int WallLayer = 8;
    public const int OtherLayer = 9;

    public Runtime Runtime { get; } = new();

    public List<ParticleCollision> Hits { get; } = new();

    /// <summary>
    /// An emitter at <paramref name="at"/> that does not play by itself: emission, shape and gravity are
    /// off, so particles start at the emitter and fly up at 1 unit/s for 10 s unless a test says otherwise.
    /// </summary>
    public ParticleSystem Emitter(Vector2 at, Action<ParticleSystem>? configure = null, float rotationZ = 0f)
    {
        var obj = Runtime.CreateObject("Emitter");
        obj.Transform.Position = new Vector3(at, 0f);
        obj.Transform.RotationZ = rotationZ;
        var ps = obj.AddComponent<ParticleSystem>(p =>
        {
            p.main.playOnAwake = false;
            p.main.startLifetime = 10f;
            p.main.startSpeed = 1f;
            p.main.startSize = 0.2f;
            p.emission.enabled = false;
            p.shape.enabled = false;
            configure?.Invoke(p);
        });
        ps.Collided += Hits.Add;
        return ps;
    }

    /// <summary>A static box collider centred at <paramref name="centre"/> on <paramref name="layer"/>.</summary>
    public BoxCollider2D Wall(string name, Vector2 centre, Vector2 size, int layer = WallLayer)
    {
        var obj = Runtime.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(centre, 0f);
        return obj.AddComponent<BoxCollider2D>(b => b.size = size);
    }

    public void Step(int frames = 1, double delta = 1.0 / 60.0) => Runtime.Step(frames, delta);
}
