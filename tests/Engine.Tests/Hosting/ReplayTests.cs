/*
 * Checks that recorded input frames can be played back exactly, both from a complete recording and
 * from one that stops early. Record runs the frames of Script through a ReplayWriter into memory
 * and keeps a text form of each one; the tests read the bytes back with ReplayReader and compare
 * the texts. The crash test goes further and drives two Runtime instances, one live and one from
 * the recording, and expects the same failure in both. A reader is used in one order: Open, then
 * TryNext until it returns false, and then EndedCleanly or Frames.
 */
using System.Numerics;

namespace Shardfall.Engine.Tests;

public sealed class ReplayTests
{
    /// <summary>
    /// The seed, scene and width are compared again after reading, so changing them here means
    /// changing the round-trip assertion too.
    /// </summary>
    private static readonly ReplayHeader Header = new() { seed = 42, scene = "Play", screenWidth = 540, screenHeight = 960 };

    /// <summary>Eight frames that touch every kind of input, with deltas that change, repeat and are odd; the window loses the focus in frames 3 and 4.</summary>
    private static IEnumerable<(double Delta, Action<InputSnapshot> Change)> Script() => new (double, Action<InputSnapshot>)[]
    {
        (1 / 60.0, s => s.SetKey(Key.J, true)),
        (1 / 60.0, s => { }),
        (0.0213, s => { s.SetKey(Key.Left, true); s.SetMouse(new Vector2(12.5f, 700.25f), MouseButton.Left, true); }),
        (0.0213, s => { s.SetGamepadAxis(2, GamepadAxis.LeftX, -0.4375f); s.SetGamepadButton(2, GamepadButton.East, true); s.TypedText = "ß!"; }),
        (0.25, s => { s.SetKey(Key.J, false); s.MouseWheel = new Vector2(0f, -1f); s.TypedText = ""; s.ScreenWidth = 1080; }),
        (1 / 60.0, s => { s.SetGamepadConnected(2, false); s.MousePresent = false; s.Touches.Add(new TouchPoint(3, new Vector2(5, 6), TouchPhase.Began)); }),
        (1 / 60.0, s => { s.Touches.Clear(); s.MouseWheel = Vector2.Zero; }),
        (0, s => s.SetKey(Key.Left, false)),
    };

    /// <summary>
    /// Returns the finished bytes with the expected delta and state text of each frame, so a test
    /// can compare playback with what went in.
    /// </summary>
    private static (byte[] File, List<(double Delta, string State)> Frames) Record()
    {
        var stream = new MemoryStream();
        var frames = new List<(double, string)>();
        // One snapshot serves all frames and is changed in place, so input carries over: J pressed
        // in the first entry stays held until the fifth releases it.
        var input = new InputSnapshot();
        using (var writer = new ReplayWriter(stream, Header))
        {
            foreach (var (delta, change) in Script())
            {
                change(input);
                // The current frame is not in the list yet, so Count is its zero-based index: 3
                // and 4 are the fourth and fifth entries of the script.
                var focused = frames.Count is not (3 or 4);
                writer.WriteFrame(delta, input, focused);
                frames.Add((delta, Describe(input) + "|" + focused));
            }
        }

        // The bytes are taken after the using block because disposing the writer completes the
        // recording; without that the reader would not report a clean end.
        return (stream.ToArray(), frames);
    }

    [Fact]
    public void Every_frame_comes_back_with_its_delta_and_input()
    {
        var (file, recorded) = Record();

        var reader = ReplayReader.Open(file);
        var played = new List<(double, string)>();
        while (reader.TryNext(out var delta, out var input))
        {
            played.Add((delta, Describe(input) + "|" + reader.Focused));
        }

        Assert.Equal(recorded, played);
        Assert.True(reader.EndedCleanly);
        Assert.Equal((42, "Play", 540), (reader.Header.seed, reader.Header.scene, reader.Header.screenWidth));
    }

    [Fact]
    public void A_file_cut_short_anywhere_plays_its_whole_frames_and_no_more()
    {
        var (file, recorded) = Record();
        var headerEnd = FirstFrameOffset(file);

        // The first cut leaves the header and no frames, the last one lacks a single byte.
        // Starting lower would cut into the header, which Open refuses.
        for (var cut = headerEnd; cut < file.Length; cut++)
        {
            var reader = ReplayReader.Open(file[..cut]);
            var played = new List<(double, string)>();
            while (reader.TryNext(out var delta, out var input))
            {
                played.Add((delta, Describe(input) + "|" + reader.Focused));
            }

            Assert.False(reader.EndedCleanly);
            // Played frames must equal the recorded ones from the start, so a half-written frame
            // may not appear with partial values.
            Assert.Equal(recorded.Take(played.Count), played);
        }
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a Shardfall replay")]
    [InlineData(new byte[] { (byte)'S', (byte)'F', (byte)'R', (byte)'P', 9, 0, 0, 0, 0 }, "format 9")]
    [InlineData(new byte[] { (byte)'S', (byte)'F', (byte)'R', (byte)'P', 1, 50, 0, 0, 0, (byte)'{' }, "cut short")]
    public void Files_that_are_no_replay_are_refused(byte[] file, string reason)
    {
        // The third case announces a header of 50 bytes but holds one, so it has to fail on length
        // and not while parsing the header text.
        var e = Assert.ThrowsAny<FormatException>(() => ReplayReader.Open(file));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// A run that breaks when Space goes down in frame 40 is recorded; the recording stops where the
    /// process would have died (no end record). Played into a fresh runtime, it breaks in the same frame.
    /// </summary>
    [Fact]
    public void A_recording_cut_short_by_a_crash_reproduces_the_crash()
    {
        var stream = new MemoryStream();
        var original = new Runtime();
        var breaks = Breaking(original);
        // The writer is left undisposed on purpose, since disposing it would add the end that a
        // crashed process never writes.
        var writer = new ReplayWriter(stream, Header);
        original.FrameInput += (delta, frameInput) => writer.WriteFrame(delta, frameInput);
        var input = new InputSnapshot();
        for (var frame = 1; frame <= 40; frame++)
        {
            input.SetKey(Key.Space, frame == 40);
            input.SetKey(Key.Right, frame % 7 == 0);
            // Every third frame lasts 0.02 seconds and the others 1/60, so a replay that assumed a
            // fixed step would end at a different time.
            original.Frame(frame % 3 == 0 ? 0.02 : 1 / 60.0, input);
        }

        // A fresh runtime starts with the same frame count, clock and key state as the first one
        // did, which the comparison depends on.
        var replayed = new Runtime();
        var replayBreaks = Breaking(replayed);
        var reader = ReplayReader.Open(stream.ToArray());
        while (reader.TryNext(out var delta, out var frameInput))
        {
            replayed.Frame(delta, frameInput);
        }

        Assert.Equal(40, reader.Frames);
        Assert.Equal(new[] { 40 }, breaks);
        Assert.Equal(breaks, replayBreaks);
        // The exception does not leave Frame; it shows up as one logged error in each runtime.
        Assert.Equal((1, 1), (original.Log.ErrorCount, replayed.Log.ErrorCount));
        Assert.Equal(original.Time.RealtimeSinceStartup, replayed.Time.RealtimeSinceStartup);
    }

    /// <summary>
    /// The returned list is the very one the component writes to, so it is empty now and fills as
    /// frames run.
    /// </summary>
    private static List<int> Breaking(Runtime runtime)
    {
        var frames = new List<int>();
        runtime.CreateObject("Breaker").AddComponent<BreaksOnSpace>(b => b.broken = frames);
        return frames;
    }

    private sealed class BreaksOnSpace : Component
    {
        [NotAuthored]
        public List<int> broken = new();

        protected override void OnUpdate()
        {
            if (Input.GetKeyDown(Key.Space))
            {
                // The frame is noted before the throw, otherwise the list would stay empty.
                broken.Add(Time.FrameCount);
                throw new InvalidOperationException("broken on purpose");
            }
        }
    }

    /// <summary>
    /// The header text follows 4 mark bytes, 1 format byte and a 4-byte length at offset 5. A
    /// length of 50 puts the first frame at 9 + 50 = 59.
    /// </summary>
    private static int FirstFrameOffset(byte[] file) => 9 + BitConverter.ToInt32(file, 5);

    /// <summary>
    /// Flattens a snapshot into text at once, so later changes to the same object cannot alter what
    /// was noted. Input that is not listed here is not compared; a new kind of input in Script
    /// needs a place in this text.
    /// </summary>
    private static string Describe(InputSnapshot s)
    {
        var keys = string.Join(",", Enum.GetValues<Key>().Where(s.GetKey));
        var pads = string.Join(",", Enumerable.Range(0, InputSnapshot.MaxGamepads).Select(p =>
            $"{s.IsGamepadConnected(p)}:{s.GetGamepadButton(p, GamepadButton.East)}:{s.GetGamepadAxis(p, GamepadAxis.LeftX)}"));
        var touches = string.Join(",", s.Touches);
        return $"{keys}|{s.MousePosition}|{s.MousePresent}|{s.GetMouseButton(MouseButton.Left)}|{s.MouseWheel}|{pads}|{s.TypedText}|{s.ScreenWidth}x{s.ScreenHeight}|{touches}";
    }
}
