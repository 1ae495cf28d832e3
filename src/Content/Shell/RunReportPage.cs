using System.Globalization;
using System.Numerics;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.Shell;

/// <summary>
/// The run report over the end screens: result, score, time and kills; damage dealt by weapon, card
/// and tower and damage taken by cause, each with a bar; the cards in the order they were taken; and a
/// chart of the score over the run, a stepped line of thin strokes. It shows the last report written
/// (<see cref="RunReports.Latest"/>) each time it opens.
/// </summary>
public sealed class RunReportPage : SettingsPage
{
    /// <summary>Points of the chart at most; longer runs are thinned out evenly.</summary>
    public const int ChartPoints = 60;

    public const int DealtRows = 5;
    public const int TakenRows = 3;

    /// <summary>
    /// Text size of the rows, the cards and the chart caption: the level display's small print and a step
    /// more, read on a 720-pixel screen. A row's box holds a 15-letter source, a six-digit amount and its share.
    /// </summary>
    private const int RowText = 16;
    private const float RowLabelWidth = 310f;
    private const float BarLeft = 30f + RowLabelWidth + 10f;
    private const float BarWidth = 160f;
    private const float CardsHeight = 136f;

    public Text? summary;
    public Text[] dealtLabels = Array.Empty<Text>();
    public RectTransform[] dealtBars = Array.Empty<RectTransform>();
    public Text[] takenLabels = Array.Empty<Text>();
    public RectTransform[] takenBars = Array.Empty<RectTransform>();
    public Text? cards;
    public RectTransform? chart;
    public Text? chartCaption;
    public RectTransform[] strokes = Array.Empty<RectTransform>();

    /// <summary>Width of a full bar (right of the row labels) and of the chart, and the chart's height, in canvas units.</summary>
    public float barWidth = BarWidth;
    public float chartWidth = 460f;
    public float chartHeight = 130f;

    protected override void Wire()
    {
    }

    protected override Selectable? FirstSelected() => backButton;

    public override void Refresh()
    {
        var report = RunReports.Of(Runtime).Latest;
        if (summary != null)
        {
            summary.text = report == null
                ? "No run has ended yet."
                : string.Create(CultureInfo.InvariantCulture, $"{report.result.ToUpperInvariant()}  |  SCORE {report.score}  |  {report.seconds:0} S  |  {report.kills} KILLS");
        }

        Rows(report?.dealtBySource, report?.damageDealt ?? 0, dealtLabels, dealtBars, taken: false);
        Rows(report?.takenByCause, report?.damageTaken ?? 0, takenLabels, takenBars, taken: true);
        if (cards != null)
        {
            cards.text = report == null || report.cards.Count == 0
                ? "No cards taken."
                : string.Join("  ", report.cards.Select((c, i) => (i + 1).ToString(CultureInfo.InvariantCulture) + " " + c));
        }

        Chart(report);
    }

    private void Rows(List<RunReportEntry>? entries, double total, Text[] labels, RectTransform[] bars, bool taken)
    {
        var top = entries?.OrderByDescending(e => e.amount).ToList() ?? new List<RunReportEntry>();
        var most = top.Count > 0 ? top[0].amount : 0;
        for (var i = 0; i < labels.Length; i++)
        {
            var shown = i < top.Count;
            labels[i].text = shown
                ? string.Create(CultureInfo.InvariantCulture, $"{RunReports.ShownSource(top[i].source, taken)}  {top[i].amount:0}  ({(total > 0 ? top[i].amount / total : 0):P0})")
                : "";
            bars[i].sizeDelta = new Vector2(shown && most > 0 ? (float)(barWidth * top[i].amount / most) : 0f, bars[i].sizeDelta.Y);
        }
    }

    /// <summary>A stepped line: for each point a level stroke to the next point's time, then an upright stroke to its score.</summary>
    private void Chart(RunReport? report)
    {
        var points = report?.scoreOverTime ?? new List<ScorePoint>();
        var step = Math.Max(1, (points.Count + ChartPoints - 1) / ChartPoints);
        var picked = new List<ScorePoint>();
        for (var i = 0; i < points.Count; i += step)
        {
            picked.Add(points[i]);
        }

        if (points.Count > 0 && picked[^1] != points[^1])
        {
            picked.Add(points[^1]);
        }

        var duration = Math.Max(1e-3f, picked.Count > 0 ? picked[^1].seconds : 1f);
        var best = Math.Max(1L, picked.Count > 0 ? picked.Max(p => p.score) : 1L);
        float X(ScorePoint p) => chartWidth * p.seconds / duration;
        float Y(ScorePoint p) => chartHeight * p.score / best;
        var used = 0;
        for (var i = 0; i + 1 < picked.Count && used + 1 < strokes.Length; i++)
        {
            var a = picked[i];
            var b = picked[i + 1];
            Stroke(strokes[used++], X(a), Y(a), X(b) - X(a) + 2f, 2f);
            Stroke(strokes[used++], X(b), MathF.Min(Y(a), Y(b)), 2f, MathF.Abs(Y(b) - Y(a)) + 2f);
        }

        for (; used < strokes.Length; used++)
        {
            strokes[used].SceneObject.SetActive(false);
        }

        if (chartCaption != null)
        {
            chartCaption.text = string.Create(CultureInfo.InvariantCulture, $"SCORE OVER TIME  (0 - {best}, {duration:0} s)");
        }
    }

    /// <summary>Places a stroke by its bottom-left corner in the chart (y up).</summary>
    private static void Stroke(RectTransform stroke, float x, float y, float w, float h)
    {
        stroke.SceneObject.SetActive(true);
        stroke.anchoredPosition = new Vector2(x, y);
        stroke.sizeDelta = new Vector2(MathF.Max(2f, w), MathF.Max(2f, h));
    }

    /// <summary>Builds the page (hidden) in <paramref name="column"/> over <paramref name="from"/>, opened by <paramref name="open"/>.</summary>
    public static RunReportPage Create(Runtime runtime, Transform column, RectTransform from, Button open)
    {
        var page = DesktopSettingsScreens.Page(runtime, column, "Run Report", "RUN REPORT");
        var t = page.Transform;
        var summary = ShellUi.Label(runtime, t, "Summary", "", 0f, 84f, ShellUi.Width, 24f, 16, TextAnchor.MiddleCenter, ShellUi.Gold);

        ShellUi.Label(runtime, t, "Dealt Heading", "DAMAGE DEALT", 30f, 120f, 300f, 22f, 16, TextAnchor.MiddleLeft, ShellUi.Muted);
        var (dealtLabels, dealtBars) = Bars(runtime, t, "Dealt", 146f, DealtRows, ShellUi.Accent);
        ShellUi.Label(runtime, t, "Taken Heading", "DAMAGE TAKEN", 30f, 146f + DealtRows * 30f + 8f, 300f, 22f, 16, TextAnchor.MiddleLeft, ShellUi.Muted);
        var (takenLabels, takenBars) = Bars(runtime, t, "Taken", 146f + DealtRows * 30f + 34f, TakenRows, Color.FromHex("#ff6b7a"));

        var cardsTop = 146f + DealtRows * 30f + 34f + TakenRows * 30f + 8f;
        ShellUi.Label(runtime, t, "Cards Heading", "CARDS, IN ORDER", 30f, cardsTop, 300f, 22f, 16, TextAnchor.MiddleLeft, ShellUi.Muted);
        var cards = ShellUi.Label(runtime, t, "Cards", "", 30f, cardsTop + 26f, ShellUi.Width - 60f, CardsHeight, RowText, TextAnchor.UpperLeft, ShellUi.Ink);
        cards.wrap = true;

        var chartTop = cardsTop + 26f + CardsHeight + 10f;
        var caption = ShellUi.Label(runtime, t, "Chart Caption", "", 30f, chartTop, ShellUi.Width - 60f, 22f, RowText, TextAnchor.MiddleLeft, ShellUi.Muted);
        var frame = ShellUi.Frame(runtime, t, "Chart Frame", 30f, chartTop + 26f, ShellUi.Width - 60f, 150f, Color.FromHex("#0b1024"));
        var chart = ShellUi.Box(runtime, frame.Transform, "Chart", 10f, 10f, ShellUi.Width - 80f, 130f);
        chart.anchorMin = chart.anchorMax = Vector2.Zero;
        chart.pivot = Vector2.Zero;
        chart.anchoredPosition = new Vector2(10f, 10f);
        var strokes = new RectTransform[ChartPoints * 2 + 2];
        for (var i = 0; i < strokes.Length; i++)
        {
            var stroke = ShellUi.Box(runtime, chart.Transform, "Stroke", 0f, 0f, 2f, 2f);
            stroke.anchorMin = stroke.anchorMax = Vector2.Zero;
            stroke.pivot = Vector2.Zero;
            ShellUi.Picture(stroke, null, ShellUi.Gold);
            stroke.SceneObject.SetActive(false);
            strokes[i] = stroke;
        }

        var back = ShellUi.Button(runtime, t, "Back", "BACK", 170f, 880f, 200f, 56f, 22);
        var component = page.SceneObject.AddComponent<RunReportPage>(p =>
        {
            p.page = page;
            p.returnTo = from;
            p.hideReturnTo = false;
            p.backButton = back;
            p.summary = summary;
            p.dealtLabels = dealtLabels;
            p.dealtBars = dealtBars;
            p.takenLabels = takenLabels;
            p.takenBars = takenBars;
            p.cards = cards;
            p.chart = chart;
            p.chartCaption = caption;
            p.strokes = strokes;
            p.chartWidth = ShellUi.Width - 80f;
        });
        open.onClick.AddListener(component.Open);
        return component;
    }

    private static (Text[] Labels, RectTransform[] Bars) Bars(Runtime runtime, Transform t, string name, float top, int rows, Color color)
    {
        var labels = new Text[rows];
        var bars = new RectTransform[rows];
        for (var i = 0; i < rows; i++)
        {
            var y = top + i * 30f;
            labels[i] = ShellUi.Label(runtime, t, name + " " + i.ToString(CultureInfo.InvariantCulture), "", 30f, y, RowLabelWidth, 26f, RowText, TextAnchor.MiddleLeft, ShellUi.Ink);
            bars[i] = ShellUi.Box(runtime, t, name + " Bar " + i.ToString(CultureInfo.InvariantCulture), BarLeft, y + 6f, 0f, 14f);
            ShellUi.Picture(bars[i], null, color.WithAlpha(0.85f));
        }

        return (labels, bars);
    }
}
