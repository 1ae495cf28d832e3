using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.Records;

/// <summary>
/// Registers the level's asset records by path: the five maps, their wave records, the three talents
/// and the two default multiplier records. Records are validated as they are built; the content tests
/// make sure validation finds nothing to correct.
/// </summary>
public static class PlayRecords
{
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var content = PlayContent.For(runtime);
        var resources = runtime.Resources;
        var waves = new WaveRecords(content.Templates);
        var maps = MapRecords.Build(waves, content.Art);
        foreach (var (path, record) in waves.All)
        {
            Add(resources, path, record);
        }

        for (var i = 0; i < maps.Count; i++)
        {
            Add(resources, MapRecords.PathOf(i), maps[i]);
        }

        foreach (var talent in TalentRecords.Build(content.Art))
        {
            Add(resources, TalentRecords.Folder + talent.name, talent);
        }

        Add(resources, Multiplier.DefaultMultiplierDataPath, MultiplierRecords.Default());
        Add(resources, Multiplier.DefaultInfiniteMultiplierDataPath, MultiplierRecords.InfiniteIncrement());
    }

    private static void Add(ResourceCatalog resources, string path, Asset record)
    {
        record.OnValidate();
        resources.Register(path, record);
    }
}
