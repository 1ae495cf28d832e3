using System.Globalization;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.Shell;

/// <summary>
/// PRACTICE on the home screen: every wave group the player's runs have reached (from the reports in
/// "runs/"), each with START; above them the speed (100, 75 or 50 percent) and the build (the cards of
/// the best run that reached the group, or a fresh ship). START ends this launch, plays the practice
/// in a new one in its own folder (no coins paid, scores kept apart) and then starts the game again.
/// </summary>
public sealed class PracticePage : SettingsPage
{
    public const int Rows = 7;

    public static readonly int[] Speeds = { 100, 75, 50 };

    public Text[] labels = Array.Empty<Text>();
    public Button[] startButtons = Array.Empty<Button>();
    public Button? speedButton;
    public Button? buildButton;
    public Text? empty;

    private readonly (int Map, int Group, string Report)?[] rows = new (int, int, string)?[Rows];
    private int speedIndex;
    private bool runBuild = true;

    /// <summary>What START on a row would ask for ("map:group:speed:build"), or null.</summary>
    public string? PlanOf(int row)
    {
        if ((uint)row >= (uint)rows.Length || rows[row] is not { } r)
        {
            return null;
        }

        return string.Create(CultureInfo.InvariantCulture, $"{r.Map}:{r.Group}:{Speeds[speedIndex]}:{(runBuild ? r.Report : "fresh")}");
    }

    public void CycleSpeed()
    {
        speedIndex = (speedIndex + 1) % Speeds.Length;
        Refresh();
    }

    public void ToggleBuild()
    {
        runBuild = !runBuild;
        Refresh();
    }

    public void Start(int row)
    {
        if (PlanOf(row) is { } plan)
        {
            Relaunch.Of(Runtime).ThenReturn(new[] { "--practice", plan });
        }
    }

    protected override void OnUpdate() => CloseWhenLeftAlone();

    protected override void Wire()
    {
        for (var i = 0; i < startButtons.Length; i++)
        {
            var row = i;
            startButtons[i].onClick.AddListener(() => Start(row));
        }

        speedButton?.onClick.AddListener(CycleSpeed);
        buildButton?.onClick.AddListener(ToggleBuild);
    }

    protected override Selectable? FirstSelected() => speedButton ?? (Selectable?)backButton;

    public override void Refresh()
    {
        SetCaption(speedButton, "SPEED " + Speeds[speedIndex].ToString(CultureInfo.InvariantCulture) + "%");
        SetCaption(buildButton, runBuild ? "BUILD OF THE RUN" : "FRESH SHIP");
        var reached = Reached();
        for (var i = 0; i < Rows; i++)
        {
            rows[i] = i < reached.Count ? reached[i] : null;
            labels[i].text = rows[i] is { } r
                ? string.Create(CultureInfo.InvariantCulture, $"MAP {r.Map + 1}  WAVE {r.Group + 1}")
                : "";
            startButtons[i].SceneObject.SetActive(rows[i] != null);
        }

        if (empty != null)
        {
            empty.text = reached.Count == 0 ? "Play a run first: the waves it reaches can be practised here." : "";
        }
    }

    /// <summary>Each map and wave group reached, with the report of the best-scoring run that reached it.</summary>
    private List<(int Map, int Group, string Report)> Reached()
    {
        var best = new SortedDictionary<(int, int), (long Score, string Report)>();
        try
        {
            foreach (var file in Storage.ListFiles(RunReports.Folder, "*.json"))
            {
                RunReport report;
                try
                {
                    report = Json.FromJson<RunReport>(Storage.ReadAllText(file));
                }
                catch (FormatException)
                {
                    continue;
                }

                for (var group = 0; group <= report.waveGroup; group++)
                {
                    var key = (report.map, group);
                    if (!best.TryGetValue(key, out var known) || report.score > known.Score)
                    {
                        best[key] = (report.score, file);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StorageException)
        {
            Log.Warning($"The run reports in {RunReports.Folder} could not be read: {e.Message}");
        }

        return best.Select(p => (p.Key.Item1, p.Key.Item2, p.Value.Report)).Take(Rows).ToList();
    }

    private static void SetCaption(Button? button, string caption)
    {
        if (button?.SceneObject.GetComponentInChildren<Text>() is { } label)
        {
            label.text = caption;
        }
    }

    /// <summary>The page (hidden) in <paramref name="column"/>, opened by a PRACTICE button on <paramref name="from"/>.</summary>
    public static PracticePage Create(Runtime runtime, Transform column, RectTransform from)
    {
        var open = ShellUi.Button(runtime, from.Transform, "Practice Button", "PRACTICE", 396f, 166f, 128f, 44f, 16);
        var page = DesktopSettingsScreens.Page(runtime, column, "Practice Screen", "PRACTICE");
        var t = page.Transform;
        ShellUi.Label(runtime, t, "Note", "No coins are paid; practice scores are kept apart.", 0f, 88f, ShellUi.Width, 22f, 16, TextAnchor.MiddleCenter, ShellUi.Muted);
        var speed = ShellUi.Button(runtime, t, "Speed", "", 40f, 124f, 220f, 52f, 18);
        var build = ShellUi.Button(runtime, t, "Build", "", 280f, 124f, 220f, 52f, 18);
        var (labels, starts) = DesktopSettingsScreens.ListRows(runtime, t, "Wave", "Start", Rows, 200f, 86f, 22);

        // Made after the rows, so it shows inside the first row's frame instead of under it, on two lines.
        var empty = ShellUi.Label(runtime, t, "Empty", "", 40f, 204f, ShellUi.Width - 80f, 66f, 15, TextAnchor.MiddleCenter, ShellUi.Muted);
        empty.wrap = true;

        var back = ShellUi.Button(runtime, t, "Back", "BACK", 170f, 846f, 200f, 58f, 22);
        var component = page.SceneObject.AddComponent<PracticePage>(p =>
        {
            p.page = page;
            p.returnTo = from;
            p.backButton = back;
            p.labels = labels;
            p.startButtons = starts;
            p.speedButton = speed;
            p.buildButton = build;
            p.empty = empty;
        });
        open.onClick.AddListener(component.Open);
        return component;
    }
}
