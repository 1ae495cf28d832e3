using System.Globalization;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The level select of a game with one level scene: one entry per map, in map order. Maps before the
/// current one (all of them once a difficulty step has been won) are cleared, the current map is the
/// one to play, later maps are locked. Only the current map can be started, through the home screen,
/// because finishing a map is what moves the run on to the next.
/// </summary>
public sealed class MapLevelSelection : ILevelSelection
{
    private readonly Runtime runtime;
    private readonly int mapCount;

    public MapLevelSelection(Runtime runtime, int mapCount)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.mapCount = Math.Max(0, mapCount);
    }

    public int Count => mapCount;

    public LevelStatus StatusOf(int index)
    {
        var data = DATA.d?.playerData;
        if (data == null || index < 0 || index >= mapCount)
        {
            return LevelStatus.NotAvailable;
        }

        if (index == data.currentMap)
        {
            return LevelStatus.Ongoing;
        }

        return index < data.currentMap || data.difficulty > 0 ? LevelStatus.Completed : LevelStatus.NotAvailable;
    }

    public string LabelOf(int index)
    {
        var map = runtime.Resources.Load<MapSO>(MapSO.PathPrefix + index.ToString(CultureInfo.InvariantCulture));
        var name = map?.nameMap ?? "?";
        var status = StatusOf(index) switch
        {
            LevelStatus.Ongoing => "PLAY",
            LevelStatus.Completed => "CLEARED",
            _ => "LOCKED",
        };
        return (index + 1).ToString(CultureInfo.InvariantCulture) + "  " + name + "  " + status;
    }

    public bool CanPlay(int index) => StatusOf(index) == LevelStatus.Ongoing;

    public void Play(int index)
    {
        if (CanPlay(index))
        {
            HomeManager.instance?.GoPlay();
        }
    }
}
