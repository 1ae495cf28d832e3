using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Spins the object about its own axes. The Z spin runs one way or the other, decided by a coin toss
/// before the first frame; with <see cref="usingRandomSpeed"/> its speed is drawn anew every frame.
/// </summary>
public sealed class SimpleRotator : Component
{
    public float xRotationSpeed;
    public float yRotationSpeed;
    public float zRotationSpeed;
    public bool usingRandomSpeed;
    public float minRandomSpeed;
    public float maxRandomSpeed;

    private bool isReverse;

    public bool IsReverse => isReverse;

    protected override void OnStart() => isReverse = Random.Range(0f, 1f) > 0.5f;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        Transform.Rotate(xRotationSpeed * dt, 0f, 0f);
        Transform.Rotate(0f, yRotationSpeed * dt, 0f);
        var s = usingRandomSpeed ? Random.Range(minRandomSpeed, maxRandomSpeed) : zRotationSpeed;
        Transform.Rotate(0f, 0f, (isReverse ? -s : s) * dt);
    }
}
