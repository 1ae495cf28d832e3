using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Slides its object from where it was created along one of eight directions and, once past
/// <see cref="repeatDistance"/>, starts again from the start position. No speed multiplier applies.
/// </summary>
public sealed class RepeaterMover : Component
{
    public float speed;

    public EightDirection directionOption;

    public float repeatDistance;

    private Vector3 direction;
    private Vector3 startPosition;
    private float distanceFromStartPosition;

    protected override void OnCreate()
    {
        startPosition = Transform.Position;
        var d = Directions.EightDirectionToVector2(directionOption);
        direction = new Vector3(d.X, d.Y, 0f);
        distanceFromStartPosition = 0f;
    }

    protected override void OnUpdate()
    {
        distanceFromStartPosition += speed * Time.DeltaTime;
        Transform.Position = startPosition + direction * distanceFromStartPosition;
        if (distanceFromStartPosition > repeatDistance)
        {
            distanceFromStartPosition = 0f;
        }
    }
}
