using System.Globalization;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.Shell;

/// <summary>
/// LAST RUNS on the home screen: the newest run reports of "runs/" (date, result, score, length), each
/// with WATCH when its replay is kept beside it. Watching ends this launch and plays the replay in a
/// new one (<see cref="Relaunch"/>), shown from the frame the run began (the frames before it are
/// played unseen); when it is over, the game starts again.
/// </summary>
public sealed class RunsPage : SettingsPage
{
    public const int Rows = 8;

    public Text[] labels = Array.Empty<Text>();
    public Button[] watchButtons = Array.Empty<Button>();
    public Text? empty;

    private readonly string?[] replays = new string?[Rows];
    private readonly int[] startFrames = new int[Rows];

    /// <summary>The replay each row would play (full paths), for the rows shown.</summary>
    public IReadOnlyList<string?> Replays => replays;

    protected override void OnUpdate() => CloseWhenLeftAlone();

    protected override void Wire()
    {
        for (var i = 0; i < watchButtons.Length; i++)
        {
            var row = i;
            watchButtons[i].onClick.AddListener(() => Watch(row));
        }
    }

    protected override Selectable? FirstSelected() => watchButtons.FirstOrDefault(b => b.SceneObject.ActiveSelf) ?? (Selectable?)backButton;

    public void Watch(int row)
    {
        if ((uint)row < (uint)replays.Length && replays[row] is { } path)
        {
            Relaunch.Of(Runtime).ThenReturn(new[] { "--replay", path, "--from-frame", Math.Max(0, startFrames[row] - 1).ToString(CultureInfo.InvariantCulture) });
        }
    }

    public override void Refresh()
    {
        var reports = Newest();
        for (var i = 0; i < labels.Length; i++)
        {
            var shown = i < reports.Count;
            replays[i] = null;
            labels[i].text = "";
            watchButtons[i].SceneObject.SetActive(false);
            if (!shown)
            {
                continue;
            }

            var r = reports[i];
            // Two lines, so the score can say what it is and still clear the WATCH button.
            labels[i].text = string.Create(CultureInfo.InvariantCulture, $"{r.date}  {r.result.ToUpperInvariant()}\nSCORE {r.score}  {r.seconds:0} S");
            if (r.replay.Length > 0 && Storage.FileExists(r.replay))
            {
                replays[i] = Storage.Resolve(r.replay);
                startFrames[i] = r.startFrame;
                watchButtons[i].SceneObject.SetActive(true);
            }
        }

        if (empty != null)
        {
            empty.text = reports.Count == 0 ? "No runs yet: play one, and it is kept here." : "";
        }
    }

    /// <summary>The newest readable reports, newest first.</summary>
    private List<RunReport> Newest()
    {
        var list = new List<RunReport>();
        try
        {
            var files = Storage.ListFiles(RunReports.Folder, "*.json")
                .OrderByDescending(p => File.GetLastWriteTimeUtc(Storage.Resolve(p)))
                .ThenByDescending(p => p, StringComparer.Ordinal);
            foreach (var file in files)
            {
                if (list.Count == Rows)
                {
                    break;
                }

                try
                {
                    list.Add(Json.FromJson<RunReport>(Storage.ReadAllText(file)));
                }
                catch (FormatException)
                {
                    // A report that cannot be read is left out of the list.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StorageException)
        {
            Log.Warning($"The run reports in {RunReports.Folder} could not be read: {e.Message}");
        }

        return list;
    }

    /// <summary>The page (hidden) in <paramref name="column"/>, opened by a LAST RUNS button on <paramref name="from"/>.</summary>
    public static RunsPage Create(Runtime runtime, Transform column, RectTransform from)
    {
        var open = ShellUi.Button(runtime, from.Transform, "Runs Button", "LAST RUNS", 396f, 116f, 128f, 44f, 16);
        var page = DesktopSettingsScreens.Page(runtime, column, "Runs Screen", "LAST RUNS");
        var t = page.Transform;
        var (labels, watch) = DesktopSettingsScreens.ListRows(runtime, t, "Run", "Watch", Rows, 120f, 80f, 16);

        // Made after the rows, so it shows inside the first row's frame instead of under it.
        var empty = ShellUi.Label(runtime, t, "Empty", "", 0f, 140f, ShellUi.Width, 26f, 16, TextAnchor.MiddleCenter, ShellUi.Muted);

        var back = ShellUi.Button(runtime, t, "Back", "BACK", 170f, 846f, 200f, 58f, 22);
        var component = page.SceneObject.AddComponent<RunsPage>(p =>
        {
            p.page = page;
            p.returnTo = from;
            p.backButton = back;
            p.labels = labels;
            p.watchButtons = watch;
            p.empty = empty;
        });
        open.onClick.AddListener(component.Open);
        return component;
    }
}
