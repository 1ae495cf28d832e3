using System.Buffers;
using System.Globalization;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// Holds the player's persistent record and mirrors it in PlayerData.json in the data folder. The
/// holder lives on an object of the boot scene and survives every scene load; a second holder (the
/// boot scene loaded again) removes its own object.
/// <para>
/// Every change asks for a save (<see cref="SaveData"/>); the record is encoded at most once per frame,
/// at the frame's end, and written whole and atomically by the runtime's background writer, so saving
/// costs the frame almost nothing and a kill loses at most the last frame's changes. Scene changes and
/// quitting wait for the writer. A file that is there but cannot be read is never written over: the
/// game then plays on a fresh record in memory and a notice offers the kept earlier saves.
/// </para>
/// </summary>
public sealed class DATA : Component
{
    public const string FileName = "PlayerData.json";

    /// <summary>Where a save file that holds no valid record is moved before a fresh record replaces it.</summary>
    public const string CorruptFileName = FileName + SavedFile.SetAsideSuffix;

    private static readonly RuntimeScoped<DATA?> holder = new(() => null);

    [NotAuthored]
    public PlayerData playerData = new();

    /// <summary>The encoded record of the last save; kept so that saving (after every kill) reuses its bytes.</summary>
    private readonly ArrayBufferWriter<byte> saveBuffer = new(16 * 1024);

    private SavedFile? file;
    private bool saveRequested;
    private int reportedWrites;
    private string saveSuccessText = "";

    private int cachedMapIndex = int.MinValue;
    private MapSO? cachedMap;
    private ResourceCatalog? mapsCountedIn;
    private int highestMapIndex = -1;

    /// <summary>The live holder; none before the boot scene created it.</summary>
    public static DATA? d
    {
        get
        {
            var live = holder.Value;
            return live.Exists() ? live : null;
        }
    }

    /// <summary>The save file with its state (blocked, kept saves); made on creation.</summary>
    public SavedFile File => file ??= new SavedFile(Storage, FileName, BackgroundWriter.Of(Runtime));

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
        Runtime.FrameEnding += CommitPending;
        Runtime.SceneUnloading += Flush;
        HostControl.Of(Runtime).Stopping += OnStopping;
        LoadData();
        if (SceneObject.Transform.Parent == null)
        {
            Runtime.KeepAcrossLoads(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(holder.Value, this))
        {
            return;
        }

        Flush();
        Runtime.FrameEnding -= CommitPending;
        Runtime.SceneUnloading -= Flush;
        HostControl.Of(Runtime).Stopping -= OnStopping;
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
    /// constructed record, missing keys keep its values. A missing or empty file gives a new player's
    /// record (the log says which). A file that is there but cannot be read (no permission, not a
    /// regular file, too large, not UTF-8, a link out of the data folder) is left untouched and saving is
    /// off for this launch; a file that is read but is not a valid record is first moved aside to
    /// <see cref="CorruptFileName"/>, and when that is impossible it is left untouched the same way.
    /// Either way a notice tells the player and offers the kept earlier saves. "Load success" is
    /// logged only after a real read.
    /// </summary>
    public void LoadData()
    {
        var read = File.Load();
        switch (read.Status)
        {
            case GuardedReadStatus.Missing:
                LoadFailed(null);
                return;
            case GuardedReadStatus.Empty:
                LoadFailed(read.Reason);
                return;
            case GuardedReadStatus.Unreadable:
                LoadFailed(read.Reason);
                ReportBlocked();
                return;
        }

        try
        {
            playerData = Json.FromJson<PlayerData>(read.Text);
        }
        catch (FormatException e)
        {
            var message = File.SetAside(e.Message);
            Log.Warning("DATA: " + message);
            LoadFailed("it is not a valid record");
            if (File.State == SavedFileState.Blocked)
            {
                ReportBlocked();
            }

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

    /// <summary>
    /// Asks for the whole record to be saved. The record is encoded once at the end of the frame and
    /// written by the background writer (see the class remarks); nothing is written while the file is
    /// blocked or the data folder takes no writes.
    /// </summary>
    public void SaveData() => saveRequested = true;

    /// <summary>
    /// Encodes the record now if a save was asked for and hands it to the writer, without waiting.
    /// Runs at every frame's end; failures of earlier writes are logged here as errors.
    /// </summary>
    public void CommitPending()
    {
        var saved = File;
        if (saveRequested)
        {
            saveRequested = false;
            if (saved.CanSave)
            {
                try
                {
                    saveBuffer.ResetWrittenCount();
                    Json.WriteTo(playerData, saveBuffer);
                    saved.Submit(saveBuffer.WrittenSpan);
                }
                catch (FormatException e)
                {
                    Log.Error("DATA: saving " + FileName + " failed, the record is kept in memory: " + e.Message);
                }
            }
        }

        ReportWrites();
    }

    /// <summary>Logs what the writer finished since the last report: "Save success" (debug) and failed saves (errors).</summary>
    private void ReportWrites()
    {
        var saved = File;
        var done = saved.WritesDone;
        if (done != reportedWrites)
        {
            reportedWrites = done;
            Log.Debug(SaveSuccessText());
        }

        var failure = saved.TakeFailureReport();
        if (failure != null)
        {
            Log.Error("DATA: " + failure);
        }
    }

    /// <summary>Commits a pending save and waits until the writer has written everything (scene changes, quitting, tests).</summary>
    public void Flush()
    {
        CommitPending();
        BackgroundWriter.Of(Runtime).WaitIdle();
        ReportWrites();
    }

    /// <summary>Quitting waits for the writer; after a failed frame only what was encoded before it is written.</summary>
    private void OnStopping()
    {
        if (HostControl.Of(Runtime).Faulted)
        {
            saveRequested = false;
        }

        Flush();
    }

    /// <summary>
    /// Takes kept save <paramref name="number"/> (1 is the newest) as the record and lets saving resume,
    /// moving an unreadable file out of the way. Returns null on success, otherwise why it failed.
    /// </summary>
    public string? RestoreBackup(int number)
    {
        var read = File.ReadBackup(number);
        if (read.Status != GuardedReadStatus.Read)
        {
            return read.Reason;
        }

        PlayerData restored;
        try
        {
            restored = Json.FromJson<PlayerData>(read.Text);
        }
        catch (FormatException e)
        {
            return "it is not a valid record (" + e.Message + ")";
        }

        playerData = restored;
        cachedMapIndex = int.MinValue;
        if (File.Unblock(out var problem))
        {
            Log.Print("DATA: the save " + FileName + "." + number + " was restored.");
            SaveData();
        }
        else
        {
            Log.Warning("DATA: the save " + FileName + "." + number + " was restored into memory; " + FileName + " stays in the way (" + problem + ") and is not saved over.");
        }

        return null;
    }

    private string SaveSuccessText()
    {
        if (saveSuccessText.Length == 0)
        {
            saveSuccessText = "Save success to " + FilePathText;
        }

        return saveSuccessText;
    }

    /// <summary>Deletes the save file; the record in memory is untouched. A failure is logged.</summary>
    public void HapusData()
    {
        Flush();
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
            // Start at the highest map that exists, so a huge index costs no more than a small one.
            index = Math.Min(Math.Max(0, index), HighestMapIndex());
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

    /// <summary>The highest n with a resource path "Map/Map" + n (-1 when none), counted once per catalogue.</summary>
    private int HighestMapIndex()
    {
        var resources = Resources;
        if (!ReferenceEquals(mapsCountedIn, resources))
        {
            mapsCountedIn = resources;
            highestMapIndex = -1;
            foreach (var path in resources.Paths)
            {
                if (path.StartsWith(MapSO.PathPrefix, StringComparison.Ordinal) &&
                    int.TryParse(path.AsSpan(MapSO.PathPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    highestMapIndex = Math.Max(highestMapIndex, n);
                }
            }
        }

        return highestMapIndex;
    }

    private MapSO? LoadMap(int index) => Resources.Load<MapSO>(MapSO.PathPrefix + Format(index));

    private void LoadFailed(string? reason)
    {
        Log.Print("Load failed!");
        if (reason != null)
        {
            Log.Print("DATA: " + FilePathText + " was not loaded (" + reason + "); a new player's record is used.");
        }

        CreateData();
    }

    /// <summary>A kept save chosen on the notice: taken, then the scene is loaded again so every screen shows it.</summary>
    private string? RestoreFromNotice(int number)
    {
        var problem = RestoreBackup(number);
        if (problem == null)
        {
            ReloadActiveScene();
        }

        return problem;
    }

    /// <summary>Logs the blocked file and posts the notice that offers the kept saves.</summary>
    private void ReportBlocked()
    {
        var notice = File.BlockedNotice(Notices.Of(Runtime), RestoreFromNotice);
        Log.Warning("DATA: " + notice.Text);
        Notices.Of(Runtime).Post(notice);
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

        /// <summary>The talent's effect: its value for every level bought, so each level adds the value again.</summary>
        public float? FindTalentValue(string identifier) => owner.FindMyTalent(identifier) is { } talent ? talent.value * talent.level : null;
    }
}
