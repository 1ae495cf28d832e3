using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Physics;

/// <summary>Contact hooks in the order they were raised, as "receiver:kind.phase:other".</summary>
public sealed class ContactLog
{
    public List<string> Entries { get; } = new();

    public void Clear() => Entries.Clear();

    /// <summary>Entries received by one object.</summary>
    public List<string> Of(string receiver) => Entries.Where(e => e.StartsWith(receiver + ":", StringComparison.Ordinal)).ToList();

    public int Count(string entry) => Entries.Count(e => e == entry);
}

/// <summary>Writes every contact hook to a <see cref="ContactLog"/>; an optional reaction runs after writing.</summary>
public sealed class ContactRecorder : Component
{
    [NotAuthored]
    public ContactLog? log;

    /// <summary>Called with (this, "trigger.enter" etc., the other collider) after the entry is written.</summary>
    [NotAuthored]
    public Action<ContactRecorder, string, Collider2D>? reaction;

    [NotAuthored]
    public List<Collision2DCopy> collisions = new();

    protected override void OnTriggerEnter(Collider2D other) => Write("trigger.enter", other);

    protected override void OnTriggerStay(Collider2D other) => Write("trigger.stay", other);

    protected override void OnTriggerExit(Collider2D other) => Write("trigger.exit", other);

    protected override void OnCollisionEnter(Collision2D c) => WriteCollision("collision.enter", c);

    protected override void OnCollisionStay(Collision2D c) => WriteCollision("collision.stay", c);

    protected override void OnCollisionExit(Collision2D c) => WriteCollision("collision.exit", c);

    private void WriteCollision(string what, Collision2D c)
    {
        collisions.Add(new Collision2DCopy(what, c.Collider, c.OtherCollider, c.SceneObject, c.Rigidbody, c.RelativeVelocity, c.Point, c.Normal));
        Write(what, c.Collider);
    }

    private void Write(string what, Collider2D other)
    {
        log?.Entries.Add($"{Name}:{what}:{other.Name}");
        reaction?.Invoke(this, what, other);
    }
}

public sealed record Collision2DCopy(
    string What,
    Collider2D Collider,
    Collider2D OtherCollider,
    SceneObject SceneObject,
    Rigidbody2D? Rigidbody,
    Vector2 RelativeVelocity,
    Vector2 Point,
    Vector2 Normal);

/// <summary>A headless runtime with helpers to place colliders; <see cref="Step"/> runs frames of exactly one fixed step.</summary>
public sealed class PhysicsScene
{
    public PhysicsScene(int seed = 1)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, Headless = true });
        Runtime.Physics.Gravity = Vector2.Zero;
    }

    public Runtime Runtime { get; }

    public PhysicsWorld Physics => Runtime.Physics;

    public ContactLog Log { get; } = new();

    public void Step(int frames = 1) => Runtime.Step(frames);

    /// <summary>An object at <paramref name="position"/> with a contact recorder (and nothing else yet).</summary>
    public SceneObject Object(string name, Vector2 position, int layer = 0, bool record = true)
    {
        var obj = Runtime.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(position, 0f);
        if (record)
        {
            obj.AddComponent<ContactRecorder>(r => r.log = Log);
        }

        return obj;
    }

    public CircleCollider2D Circle(string name, Vector2 position, float radius = 0.5f, bool trigger = true, int layer = 0) =>
        Object(name, position, layer).AddComponent<CircleCollider2D>(c => (c.radius, c.isTrigger) = (radius, trigger));

    public BoxCollider2D Box(string name, Vector2 position, Vector2 size, bool trigger = true, int layer = 0) =>
        Object(name, position, layer).AddComponent<BoxCollider2D>(c => (c.size, c.isTrigger) = (size, trigger));

    public static Rigidbody2D AddBody(SceneObject obj, RigidbodyType2D type) =>
        obj.AddComponent<Rigidbody2D>(b => b.bodyType = type);
}
