using System.Globalization;
using Rl = Raylib_cs;

namespace Shardfall.Engine.Raylib;

/// <summary>
/// The developer overlay (F3 in developer mode): frames per second, the median and worst frame time
/// of the last second, live scene objects, colliders, draw calls, audio voices and bytes allocated per
/// frame. Drawn by the host over the game in window pixels, outside the game's scene, so it changes
/// nothing a replay depends on. The text is rebuilt four times a second; in between nothing allocates.
/// </summary>
internal sealed class DevOverlay
{
    private const double RefreshSeconds = 0.25;
    private const int FontSize = 20;

    private readonly Runtime runtime;
    private readonly FrameStats stats = new();
    private string text = "";
    private double sinceRefresh = double.MaxValue;

    public DevOverlay(Runtime runtime) => this.runtime = runtime;

    public bool Visible { get; set; }

    /// <summary>The lines shown, as last built.</summary>
    public string Text => text;

    /// <summary>Adds one frame's real duration and the bytes the frame allocated (always, so the numbers are ready when shown).</summary>
    public void Record(double seconds, long allocatedBytes)
    {
        stats.Record(seconds, allocatedBytes);
        sinceRefresh += seconds;
    }

    public void Draw(DrawList list)
    {
        if (!Visible)
        {
            return;
        }

        if (sinceRefresh >= RefreshSeconds)
        {
            sinceRefresh = 0;
            text = Build(list);
        }

        var lines = 7;
        Rl.Raylib.DrawRectangle(6, 6, 420, lines * (FontSize + 4) + 12, new Rl.Color(0, 0, 0, 190));
        Rl.Raylib.DrawText(text, 14, 12, FontSize, new Rl.Color(120, 255, 160, 255));

        // Out of the batch now, so a screenshot of this frame includes the overlay.
        Rl.Rlgl.DrawRenderBatchActive();
    }

    private string Build(DrawList list) => string.Create(CultureInfo.InvariantCulture, $"""
        FPS {stats.FramesPerSecond}
        frame {stats.MedianMilliseconds():0.0} ms median, {stats.WorstMilliseconds():0.0} worst
        objects {CountObjects()}
        colliders {runtime.Physics.ColliderCount}
        draw calls {CountDrawCalls(list)}
        audio voices {runtime.Audio.ActiveVoiceCount}
        alloc {stats.AllocatedBytesPerFrame()} B/frame
        """);

    private int CountObjects()
    {
        var count = 0;
        foreach (var root in runtime.Roots())
        {
            count += CountTree(root.Transform);
        }

        return count;
    }

    private static int CountTree(Transform t)
    {
        var count = 1;
        for (var i = 0; i < t.ChildCount; i++)
        {
            count += CountTree(t.GetChild(i));
        }

        return count;
    }

    /// <summary>The draw calls the renderer makes for this list: its batches, by the renderer's own rule.</summary>
    private int CountDrawCalls(DrawList list) => DrawBatches.Count(list, runtime.Graphics.Atlas).Batches;
}
