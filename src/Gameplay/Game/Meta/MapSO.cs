using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// A map of the run: its wave groups in play order, the extra waypoint waves mixed into them, the
/// enemy health factor, and its name, colour and icon for the home screen. Loaded by the path
/// "Map/Map" + index.
/// </summary>
public sealed class MapSO : Asset
{
    public const string PathPrefix = "Map/Map";

    /// <summary>Equals the asset's own name.</summary>
    public string id = "";

    public string nameMap = "";

    public Color color = Color.White;

    public float scalingHP;

    public Sprite? icon;

    public List<KumpulanWaves?> kumpulanWaves = new();

    /// <summary>Waypoint waves from which one is drawn before every authored wave.</summary>
    public List<WaveData?> additionalWaveData = new();

    /// <summary>
    /// Reports, when the record is built, additional waves that cannot be used (empty slots or
    /// records that are not waypoint waves); the finite spawner skips them at run time.
    /// </summary>
    public override void OnValidate()
    {
        kumpulanWaves ??= new List<KumpulanWaves?>();
        additionalWaveData ??= new List<WaveData?>();
        for (var i = 0; i < additionalWaveData.Count; i++)
        {
            if (additionalWaveData[i] is not WaypointWaveData)
            {
                Logger.Print("MapSO: " + name + ": additional wave data " + i + " is " + (additionalWaveData[i] == null ? "empty" : "not a waypoint wave") + "; no waypoint wave is generated when it is drawn.");
            }
        }
    }
}
