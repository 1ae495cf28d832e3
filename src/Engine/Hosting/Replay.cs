using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Shardfall.Engine;

/// <summary>
/// What a replay needs besides the frames: the seed, the start scene, the settings that change how
/// input becomes play (developer mode, bindings, the logical screen), the day of a daily run and the
/// save files as they were when the run began. A plain record, stored as JSON at the head of the file.
/// </summary>
public sealed class ReplayHeader
{
    public string game = "Shardfall";

    public string version = "";

    public int seed;

    public string scene = "";

    public bool developerMode;

    public int screenWidth;

    public int screenHeight;

    /// <summary>The day of a daily run (yyyy-MM-dd), or empty.</summary>
    public string dailyDate = "";

    /// <summary>The run's mode as the game names it (for example "practice"), or empty for a normal run.</summary>
    public string mode = "";

    public InputBindings bindings = new();

    /// <summary>The comfort switches (screen shake, flashes, damage numbers) the run was played with.</summary>
    public bool screenShake = true;

    public bool flashes = true;

    public bool damageNumbers = true;

    /// <summary>The save files (paths inside the data folder) and their text at the start.</summary>
    public List<ReplayFile> files = new();
}

public sealed class ReplayFile
{
    public string path = "";

    public string text = "";
}

/// <summary>
/// The replay file: "SFRP", a format byte, the header's JSON (length first), then one record per
/// frame. A frame record holds the real delta the frame ran with (only when it differs from the one
/// before), whether the window had the focus (losing it pauses the game) and the input changes since
/// the previous frame (keys and buttons going down or up, mouse,
/// wheel, pads, typed text, screen size, touches), so a frame without changes takes one byte.
/// A clean end writes an end record; a file cut short by a crash simply stops after its last whole
/// frame, which is still played.
/// </summary>
public static class ReplayFormat
{
    public const byte Version = 1;

    internal static ReadOnlySpan<byte> Magic => "SFRP"u8;

    internal const byte FrameRecord = 1;
    internal const byte EndRecord = 0xFF;

    internal const byte HasDelta = 1;
    internal const byte HasChanges = 2;
    internal const byte FocusChanged = 4;
    internal const byte Unfocused = 8;

    internal const byte KeyDown = 1;
    internal const byte KeyUp = 2;
    internal const byte MouseDown = 3;
    internal const byte MouseUp = 4;
    internal const byte MouseMove = 5;
    internal const byte MousePresence = 6;
    internal const byte Wheel = 7;
    internal const byte PadConnection = 8;
    internal const byte PadDown = 9;
    internal const byte PadUp = 10;
    internal const byte PadAxis = 11;
    internal const byte Text = 12;
    internal const byte Screen = 13;
    internal const byte TouchList = 14;
}

/// <summary>
/// Writes a replay as the run goes: <see cref="WriteFrame"/> is called at the start of every frame,
/// before the frame runs, and each record goes to the file at once (unbuffered), so a crash inside a
/// frame leaves a file that leads up to that very frame. Reuses its buffers; a frame allocates nothing.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly Stream stream;
    private readonly InputSnapshot last = new();
    private byte[] buffer = new byte[4096];
    private int length;
    private double lastDelta = double.NaN;
    private bool lastFocused = true;
    private bool first = true;
    private bool ended;

    public ReplayWriter(Stream stream, ReplayHeader header)
    {
        this.stream = stream ?? throw new ArgumentNullException(nameof(stream));
        ArgumentNullException.ThrowIfNull(header);
        var json = Encoding.UTF8.GetBytes(Json.ToJson(header));
        Span<byte> head = stackalloc byte[9];
        ReplayFormat.Magic.CopyTo(head);
        head[4] = ReplayFormat.Version;
        BinaryPrimitives.WriteInt32LittleEndian(head[5..], json.Length);
        stream.Write(head);
        stream.Write(json);
        stream.Flush();
        last.MousePresent = false;
    }

    /// <summary>Opens <paramref name="path"/> for a new replay (replacing a file there), unbuffered.</summary>
    public static ReplayWriter Create(string path, ReplayHeader header) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0), header);

    /// <summary>Frames written so far.</summary>
    public int Frames { get; private set; }

    /// <param name="focused">Whether the window had the focus in this frame (the game pauses when it loses it).</param>
    public void WriteFrame(double delta, InputSnapshot input, bool focused = true)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (ended)
        {
            return;
        }

        length = 0;
        Put(ReplayFormat.FrameRecord);
        var flagsAt = length;
        Put(0);
        byte flags = 0;
        if (BitConverter.DoubleToInt64Bits(delta) != BitConverter.DoubleToInt64Bits(lastDelta))
        {
            flags |= ReplayFormat.HasDelta;
            PutDouble(delta);
            lastDelta = delta;
        }

        if (focused != lastFocused)
        {
            flags |= (byte)(ReplayFormat.FocusChanged | (focused ? 0 : ReplayFormat.Unfocused));
            lastFocused = focused;
        }

        var countAt = length;
        length += 2;
        var changes = WriteChanges(input);
        if (changes > 0)
        {
            flags |= ReplayFormat.HasChanges;
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(countAt), (ushort)changes);
        }
        else
        {
            length -= 2;
        }

        buffer[flagsAt] = flags;
        stream.Write(buffer, 0, length);
        last.CopyFrom(input);
        first = false;
        Frames++;
    }

    /// <summary>Marks a clean end (a replay without it was cut short).</summary>
    public void End()
    {
        if (ended)
        {
            return;
        }

        ended = true;
        stream.WriteByte(ReplayFormat.EndRecord);
        stream.Flush();
    }

    public void Dispose()
    {
        End();
        stream.Dispose();
    }

    private int WriteChanges(InputSnapshot now)
    {
        var n = 0;
        for (var k = 1; k < InputLimits.KeyCount; k++)
        {
            var held = now.GetKey((Key)k);
            if (held != last.GetKey((Key)k))
            {
                Put(held ? ReplayFormat.KeyDown : ReplayFormat.KeyUp);
                PutShort(k);
                n++;
            }
        }

        for (var b = 0; b < InputLimits.MouseButtonCount; b++)
        {
            var held = now.GetMouseButton((MouseButton)b);
            if (held != last.GetMouseButton((MouseButton)b))
            {
                Put(held ? ReplayFormat.MouseDown : ReplayFormat.MouseUp);
                Put((byte)b);
                n++;
            }
        }

        if (first || now.MousePosition != last.MousePosition)
        {
            Put(ReplayFormat.MouseMove);
            PutFloat(now.MousePosition.X);
            PutFloat(now.MousePosition.Y);
            n++;
        }

        if (first || now.MousePresent != last.MousePresent)
        {
            Put(ReplayFormat.MousePresence);
            Put(now.MousePresent ? (byte)1 : (byte)0);
            n++;
        }

        if (now.MouseWheel != last.MouseWheel)
        {
            Put(ReplayFormat.Wheel);
            PutFloat(now.MouseWheel.X);
            PutFloat(now.MouseWheel.Y);
            n++;
        }

        n += WritePads(now);

        if (!ReferenceEquals(now.TypedText, last.TypedText) && now.TypedText != last.TypedText)
        {
            var bytes = Encoding.UTF8.GetByteCount(now.TypedText);
            Put(ReplayFormat.Text);
            PutShort(bytes);
            Ensure(bytes);
            length += Encoding.UTF8.GetBytes(now.TypedText, buffer.AsSpan(length));
            n++;
        }

        if (first || now.ScreenWidth != last.ScreenWidth || now.ScreenHeight != last.ScreenHeight)
        {
            Put(ReplayFormat.Screen);
            PutShort(now.ScreenWidth);
            PutShort(now.ScreenHeight);
            n++;
        }

        if (now.Touches.Count > 0 || last.Touches.Count > 0)
        {
            Put(ReplayFormat.TouchList);
            Put((byte)now.Touches.Count);
            foreach (var t in now.Touches)
            {
                PutShort(t.Id);
                PutFloat(t.Position.X);
                PutFloat(t.Position.Y);
                Put((byte)t.Phase);
            }

            n++;
        }

        return n;
    }

    private int WritePads(InputSnapshot now)
    {
        var n = 0;
        for (var pad = 0; pad < InputLimits.Gamepads; pad++)
        {
            var connected = now.IsGamepadConnected(pad);
            if (connected != last.IsGamepadConnected(pad))
            {
                Put(ReplayFormat.PadConnection);
                Put((byte)pad);
                Put(connected ? (byte)1 : (byte)0);
                n++;
            }

            for (var b = 0; b < InputLimits.GamepadButtonCount; b++)
            {
                var held = now.GetGamepadButton(pad, (GamepadButton)b);
                if (held != last.GetGamepadButton(pad, (GamepadButton)b))
                {
                    Put(held ? ReplayFormat.PadDown : ReplayFormat.PadUp);
                    Put((byte)pad);
                    Put((byte)b);
                    n++;
                }
            }

            for (var a = 0; a < InputLimits.GamepadAxisCount; a++)
            {
                var value = now.GetGamepadAxis(pad, (GamepadAxis)a);
                if (BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(last.GetGamepadAxis(pad, (GamepadAxis)a)))
                {
                    Put(ReplayFormat.PadAxis);
                    Put((byte)pad);
                    Put((byte)a);
                    PutFloat(value);
                    n++;
                }
            }
        }

        return n;
    }

    private void Ensure(int more)
    {
        if (length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        }
    }

    private void Put(byte value)
    {
        Ensure(1);
        buffer[length++] = value;
    }

    private void PutShort(int value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(length), (ushort)value);
        length += 2;
    }

    private void PutFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    private void PutDouble(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(length), value);
        length += 8;
    }
}

/// <summary>
/// Reads a replay back frame by frame into one snapshot it keeps up to date. A file cut short (a
/// crash while recording) ends after its last whole frame; a file that is not a replay, or of a format
/// this build does not know, is refused when opened.
/// </summary>
public sealed class ReplayReader
{
    private readonly byte[] data;
    private readonly InputSnapshot snapshot = new();
    private int position;
    private double delta = 1.0 / 60.0;

    private ReplayReader(byte[] data, ReplayHeader header, int position)
    {
        this.data = data;
        Header = header;
        this.position = position;
        snapshot.MousePresent = false;
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames read so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Whether the window had the focus in the frame last read.</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>True once the end record was read (false for a file cut short).</summary>
    public bool EndedCleanly { get; private set; }

    /// <exception cref="FormatException">The bytes are not a replay this build can play.</exception>
    public static ReplayReader Open(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 9 || !data.AsSpan(0, 4).SequenceEqual(ReplayFormat.Magic))
        {
            throw new FormatException("This is not a Shardfall replay.");
        }

        if (data[4] != ReplayFormat.Version)
        {
            throw new FormatException($"This replay has format {data[4]}; this build plays format {ReplayFormat.Version}.");
        }

        var size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(5));
        if (size < 0 || 9 + size > data.Length)
        {
            throw new FormatException("The replay's header is cut short.");
        }

        var header = Json.FromJson<ReplayHeader>(Encoding.UTF8.GetString(data, 9, size));
        return new ReplayReader(data, header, 9 + size);
    }

    /// <summary>
    /// The next frame's delta and input (the same snapshot object each time; the runtime copies it).
    /// False at the end of the replay.
    /// </summary>
    public bool TryNext(out double frameDelta, out InputSnapshot input)
    {
        input = snapshot;
        frameDelta = delta;
        var start = position;
        if (!TryReadFrame())
        {
            position = start;
            return false;
        }

        frameDelta = delta;
        Frames++;
        return true;
    }

    private bool TryReadFrame()
    {
        if (position >= data.Length)
        {
            return false;
        }

        var tag = data[position++];
        if (tag == ReplayFormat.EndRecord)
        {
            EndedCleanly = true;
            return false;
        }

        if (tag != ReplayFormat.FrameRecord || position >= data.Length)
        {
            return false;
        }

        var flags = data[position++];
        var newDelta = delta;
        if ((flags & ReplayFormat.HasDelta) != 0)
        {
            if (!Has(8))
            {
                return false;
            }

            newDelta = BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(position));
            position += 8;
        }

        if ((flags & ReplayFormat.HasChanges) != 0)
        {
            if (!Has(2))
            {
                return false;
            }

            var count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(position));
            position += 2;

            // Changes are applied only once the whole frame is known to be in the file.
            var begin = position;
            for (var i = 0; i < count; i++)
            {
                if (!Skip())
                {
                    return false;
                }
            }

            position = begin;
            for (var i = 0; i < count; i++)
            {
                Apply();
            }
        }

        delta = newDelta;
        if ((flags & ReplayFormat.FocusChanged) != 0)
        {
            Focused = (flags & ReplayFormat.Unfocused) == 0;
        }

        return true;
    }

    private bool Has(int bytes) => position + bytes <= data.Length;

    /// <summary>Steps over one change; false when the file ends inside it.</summary>
    private bool Skip()
    {
        if (!Has(1))
        {
            return false;
        }

        var kind = data[position++];
        int size;
        switch (kind)
        {
            case ReplayFormat.KeyDown or ReplayFormat.KeyUp:
                size = 2;
                break;
            case ReplayFormat.MouseDown or ReplayFormat.MouseUp or ReplayFormat.MousePresence:
                size = 1;
                break;
            case ReplayFormat.MouseMove or ReplayFormat.Wheel:
                size = 8;
                break;
            case ReplayFormat.PadConnection or ReplayFormat.PadDown or ReplayFormat.PadUp:
                size = 2;
                break;
            case ReplayFormat.PadAxis:
                size = 6;
                break;
            case ReplayFormat.Text:
                if (!Has(2))
                {
                    return false;
                }

                size = 2 + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(position));
                break;
            case ReplayFormat.Screen:
                size = 4;
                break;
            case ReplayFormat.TouchList:
                if (!Has(1))
                {
                    return false;
                }

                size = 1 + data[position] * 11;
                break;
            default:
                return false;
        }

        if (!Has(size))
        {
            return false;
        }

        position += size;
        return true;
    }

    private void Apply()
    {
        var kind = data[position++];
        switch (kind)
        {
            case ReplayFormat.KeyDown or ReplayFormat.KeyUp:
                snapshot.SetKey((Key)ReadShort(), kind == ReplayFormat.KeyDown);
                break;
            case ReplayFormat.MouseDown or ReplayFormat.MouseUp:
                snapshot.SetMouseButton((MouseButton)data[position++], kind == ReplayFormat.MouseDown);
                break;
            case ReplayFormat.MouseMove:
                snapshot.MousePosition = new Vector2(ReadFloat(), ReadFloat());
                break;
            case ReplayFormat.MousePresence:
                snapshot.MousePresent = data[position++] != 0;
                break;
            case ReplayFormat.Wheel:
                snapshot.MouseWheel = new Vector2(ReadFloat(), ReadFloat());
                break;
            case ReplayFormat.PadConnection:
                var pad = data[position++];
                snapshot.SetGamepadConnected(pad, data[position++] != 0);
                break;
            case ReplayFormat.PadDown or ReplayFormat.PadUp:
                var p = data[position++];
                snapshot.SetGamepadButton(p, (GamepadButton)data[position++], kind == ReplayFormat.PadDown);
                break;
            case ReplayFormat.PadAxis:
                var axisPad = data[position++];
                var axis = (GamepadAxis)data[position++];
                snapshot.SetGamepadAxis(axisPad, axis, ReadFloat());
                break;
            case ReplayFormat.Text:
                var bytes = ReadShort();
                snapshot.TypedText = Encoding.UTF8.GetString(data, position, bytes);
                position += bytes;
                break;
            case ReplayFormat.Screen:
                snapshot.ScreenWidth = ReadShort();
                snapshot.ScreenHeight = ReadShort();
                break;
            case ReplayFormat.TouchList:
                var count = data[position++];
                snapshot.Touches.Clear();
                for (var i = 0; i < count; i++)
                {
                    var id = ReadShort();
                    var at = new Vector2(ReadFloat(), ReadFloat());
                    snapshot.Touches.Add(new TouchPoint(id, at, (TouchPhase)data[position++]));
                }

                break;
        }
    }

    private int ReadShort()
    {
        var value = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(position));
        position += 2;
        return value;
    }

    private float ReadFloat()
    {
        var value = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(position));
        position += 4;
        return value;
    }
}
