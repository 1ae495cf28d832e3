using System.Numerics;

namespace Corvane;

/// <summary>Where an agent-event effect appears.</summary>
public enum StartPositionOption
{
    /// <summary>At the agent, moved by the entry's offset.</summary>
    ByAgent = 0,

    /// <summary>At a point of the play field given by ratios of its width and height.</summary>
    ByPlayField = 1,

    /// <summary>At the entry's fixed position.</summary>
    ByInput = 2,
}

/// <summary>The placement rule shared by instantiated and spawned effects.</summary>
public static class FxPlacement
{
    public static Vector3 Position(StartPositionOption option, Agent agent, Vector3 agentPositionOffset,
        float spawnXPositionRatio, float spawnYPositionRatio, int depthIndex, Vector3 inputPosition)
    {
        switch (option)
        {
            case StartPositionOption.ByPlayField:
                var field = PlayField.Instance;
                if (field == null)
                {
                    return agent.Transform.Position;
                }

                var b = field.Boundries;
                return new Vector3(b.xMin + b.width * spawnXPositionRatio, b.yMin + b.height * spawnYPositionRatio,
                    Dimensions.FindZPositionInPlayField(depthIndex));
            case StartPositionOption.ByInput:
                return inputPosition;
            default:
                return agent.Transform.Position + agentPositionOffset;
        }
    }
}
