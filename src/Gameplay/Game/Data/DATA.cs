using System.Buffers;
using System.Globalization;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// Holds the player's persistent record and mirrors it in PlayerData.json in the data folder. The
/// holder lives on an object of the boot scene and survives every scene load; a second holder (the
/// boot scene loaded again) removes its own object. Every save writes the whole file atomically, so
/// an interrupted save leaves the previous file whole; file-system failures are logged and the
/// record in memory stays in use.
/// </summary>
public sealed class DATA : Component
{
    public const string FileName = "PlayerData.json";

    /// <summary>Where an unreadable save file is moved before a fresh record replaces it.</summary>
    public const string CorruptFileName = "PlayerData.json.bad";

    private static readonly RuntimeScoped<DATA?> holder = new(() => null);

    [NotAuthored]
    public PlayerData playerData = new();

    /// <summary>The encoded record of the last save; kept so that saving (after every kill) reuses its bytes.</summary>
    private readonly ArrayBufferWriter<byte> saveBuffer = new(16 * 1024);

    private Storage? savedTo;
    private string saveSuccessText = "";

    private int cachedMapIndex = int.MinValue;
    private MapSO? cachedMap;

    /// <summary>The live holder; none before the boot scene created it.</summary>
    public static DATA? d
    {
        get
        {
            var live = holder.Value;
            return live.Exists() ? live : null;
        }
    }

    private string FilePathText => Storage.DataFolder + "/" + FileName;

    protected override void OnCreate()
    {
        var existing = d;
        if (existing != null && !ReferenceEquals(existing, this))
        {
            Runtime.Destroy(SceneObject);
            return;
        }

        holder.Value = this;
        RunCounters.Source = new PlayerDataCounters(this);
        PlayerTalents.Source = new PlayerDataTalents(this);
        LoadData();
        if (SceneObject.Transform.Parent == null)
        {
            Runtime.KeepAcrossLoads(SceneObject);
        }
    }

    /// <summary>
    /// Developer keys (developer mode only, on release with Ctrl held, <see cref="DeveloperKeys"/>):
    /// Space reloads the scene, H deletes the save file, Z wipes the record and reloads, X grants a
    /// level and a shard and opens the upgrade offer, O raises game over, P raises the level's end.
    /// </summary>
    protected override void OnUpdate()
    {
        if (!Runtime.DeveloperMode)
        {
            return;
        }

        if (DeveloperKeys.Released(Runtime, Key.Space))
        {
            ReloadActiveScene();
        }

        if (DeveloperKeys.Released(Runtime, Key.H))
        {
            HapusData();
        }

        if (DeveloperKeys.Released(Runtime, Key.Z))
        {
            CreateData();
            ReloadActiveScene();
        }

        if (DeveloperKeys.Released(Runtime, Key.X))
        {
            playerData.level += 1;
            playerData.upgradeShard += 1;
            GameSetting.Instance?.OfferSkillSelection();
        }

        if (DeveloperKeys.Released(Runtime, Key.O))
        {
            Level.Instance?.RaiseOnGameOver();
        }

        if (DeveloperKeys.Released(Runtime, Key.P))
        {
            Level.Instance?.RaiseOnLevelEnd();
        }
    }

    /// <summary>
    /// Reads the save file into <see cref="playerData"/>: keys present overwrite the fields of a newly
    /// constructed record, missing keys keep its values. A missing, empty or unreadable file gives a new
    /// player's record; a file that is not a valid record is first moved aside to
    /// <see cref="CorruptFileName"/> (replacing an older one) so nothing is lost. "Load success" is
    /// logged only after a real read.
    /// </summary>
    public void LoadData()
    {
        string text;
        try
        {
            if (!Storage.FileExists(FileName))
            {
                LoadFailed();
                return;
            }

            text = Storage.ReadAllText(FileName);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Warning("DATA: " + FileName + " could not be read, a new record is used: " + e.Message);
            LoadFailed();
            return;
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            LoadFailed();
            return;
        }

        try
        {
            playerData = Json.FromJson<PlayerData>(text);
        }
        catch (FormatException e)
        {
            MoveCorruptFileAside(e.Message);
            LoadFailed();
            return;
        }

        Log.Print("Load success from " + FilePathText);
    }

    /// <summary>Replaces the record by a new player's record; nothing is saved.</summary>
    public void CreateData()
    {
        playerData = new PlayerData
        {
            isNewPlayer = true,
            ID = "",
            dataVersion = "",
        };
    }

    /// <summary>Writes the whole record to the save file atomically; a failure is logged and the record stays in memory.</summary>
    public void SaveData()
    {
        try
        {
            saveBuffer.ResetWrittenCount();
            Json.WriteTo(playerData, saveBuffer);
            Storage.WriteAllBytes(FileName, saveBuffer.WrittenSpan);
        }
        catch (Exception e) when (IsFileFault(e) || e is FormatException)
        {
            Log.Warning("DATA: saving " + FileName + " failed, the record is kept in memory: " + e.Message);
            return;
        }

        Log.Print(SaveSuccessText());
    }

    private string SaveSuccessText()
    {
        if (!ReferenceEquals(savedTo, Storage))
        {
            savedTo = Storage;
            saveSuccessText = "Save success to " + FilePathText;
        }

        return saveSuccessText;
    }

    /// <summary>Deletes the save file; the record in memory is untouched. A failure is logged.</summary>
    public void HapusData()
    {
        try
        {
            if (!Storage.FileExists(FileName))
            {
                Log.Warning("File not found. Nothing to remove.");
                return;
            }

            Storage.DeleteFile(FileName);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Warning("DATA: removing " + FileName + " failed: " + e.Message);
            return;
        }

        Log.Print("File removed successfully.");
    }

    public MyStats? FindMyTalent(string ID) => playerData.myTalent.Find(t => t != null && string.Equals(t.id, ID, StringComparison.Ordinal));

    public MyItem? FindMyItems(string ID) => playerData.myItems.Find(t => t != null && string.Equals(t.ID, ID, StringComparison.Ordinal));

    public MyProgression? FindMyProgression(string ID) => playerData.myProgressions.Find(t => t != null && string.Equals(t.ID, ID, StringComparison.Ordinal));

    /// <summary>
    /// The map record "Map/Map" + <see cref="PlayerData.currentMap"/>. A map index outside the maps
    /// that exist is reported and brought to the nearest existing map below it (0 for a negative
    /// index); none, with a message, when no map exists at all.
    /// </summary>
    public MapSO? GetCurrentMaps()
    {
        var index = playerData.currentMap;
        if (index == cachedMapIndex && cachedMap != null)
        {
            return cachedMap;
        }

        var requested = index;
        var map = index >= 0 ? LoadMap(index) : null;
        if (map == null)
        {
            index = Math.Max(0, index);
            while (map == null && index >= 0)
            {
                map = LoadMap(index);
                if (map == null)
                {
                    index--;
                }
            }

            if (map == null)
            {
                Logger.Print("DATA: there is no map record \"" + MapSO.PathPrefix + Format(requested) + "\" nor any map below it.");
                return null;
            }

            Logger.Print("DATA: there is no map record \"" + MapSO.PathPrefix + Format(requested) + "\", map " + Format(index) + " is used.");
            playerData.currentMap = index;
        }

        cachedMapIndex = index;
        cachedMap = map;
        return map;
    }

    private MapSO? LoadMap(int index) => Resources.Load<MapSO>(MapSO.PathPrefix + Format(index));

    private void LoadFailed()
    {
        Log.Print("Load failed!");
        CreateData();
    }

    private void MoveCorruptFileAside(string reason)
    {
        try
        {
            Storage.MoveFile(FileName, CorruptFileName, overwrite: true);
            Log.Warning("DATA: " + FileName + " is not a valid record (" + reason + "), it was moved to " + CorruptFileName + ".");
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Warning("DATA: " + FileName + " is not a valid record (" + reason + ") and could not be moved aside: " + e.Message);
        }
    }

    private void ReloadActiveScene() => Scenes.Load(Scenes.ActiveScene.Name);

    private static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;

    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    private sealed class PlayerDataCounters : IRunCounters
    {
        private readonly DATA owner;

        public PlayerDataCounters(DATA owner) => this.owner = owner;

        public int Level
        {
            get => owner.playerData.level;
            set => owner.playerData.level = value;
        }

        public int UpgradeShard
        {
            get => owner.playerData.upgradeShard;
            set => owner.playerData.upgradeShard = value;
        }

        public int Exp
        {
            get => owner.playerData.exp;
            set => owner.playerData.exp = value;
        }

        public int CoinInGame
        {
            get => owner.playerData.coinInGame;
            set => owner.playerData.coinInGame = value;
        }

        public int CurrentLevel
        {
            get => owner.playerData.currentLevel;
            set => owner.playerData.currentLevel = value;
        }

        public void SaveData() => owner.SaveData();
    }

    private sealed class PlayerDataTalents : ITalentSource
    {
        private readonly DATA owner;

        public PlayerDataTalents(DATA owner) => this.owner = owner;

        public float? FindTalentValue(string identifier) => owner.FindMyTalent(identifier)?.value;
    }
}
