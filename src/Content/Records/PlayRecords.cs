using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.Records;

/// <summary>
/// Registers the level's asset records by path: the five maps, their wave records, the three talents, the upgrade cards
/// and the two default multiplier records. Records are validated as they are built; the content tests
/// make sure validation finds nothing to correct (each correction is also logged as a warning).
/// </summary>
public static class PlayRecords
{
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var content = PlayContent.For(runtime);
        var waves = new WaveRecords(content.Templates, content.City, content.World);
        var maps = MapRecords.Build(waves, content.Art);
        foreach (var (path, record) in waves.All)
        {
            Add(runtime, path, record);
        }

        for (var i = 0; i < maps.Count; i++)
        {
            Add(runtime, MapRecords.PathOf(i), maps[i]);
        }

        foreach (var talent in TalentRecords.Build(content.Art))
        {
            Add(runtime, TalentRecords.Folder + talent.name, talent);
        }

        foreach (var (name, icon) in CityArt.SkillIcons())
        {
            runtime.Resources.Register("SkillIcons/" + name, icon);
        }

        foreach (var card in UpgradeRecords.Build(UpgradePanel.ArtOf(runtime)))
        {
            Add(runtime, UpgradeRecords.PathOf(card), card);
        }

        Add(runtime, Multiplier.DefaultMultiplierDataPath, MultiplierRecords.Default());
        Add(runtime, Multiplier.DefaultInfiniteMultiplierDataPath, MultiplierRecords.InfiniteIncrement());
    }

    private static void Add(Runtime runtime, string path, Asset record)
    {
        ContentValidation.Of(runtime).Check(runtime, path, record, record.OnValidate);
        runtime.Resources.Register(path, record);
    }
}
