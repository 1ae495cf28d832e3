using Rl = Raylib_cs;

namespace Shardfall.Engine.Raylib;

/// <summary>Interleaved float PCM that a host plays (the engine's software mix).</summary>
public interface IPcmSource
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>Fills <paramref name="interleaved"/> with up to its length of samples; returns how many were written.</summary>
    int Read(Span<float> interleaved);
}

/// <summary>
/// Plays a PCM source through one Raylib audio stream, refilled whenever Raylib has consumed a buffer.
/// Without a sound device it stays silent, with one log line.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    private const int BufferFrames = 1024;

    private readonly IPcmSource? source;
    private readonly float[] buffer;
    private Rl.AudioStream stream;
    private bool deviceOpen;
    private bool streaming;

    public RaylibAudio(IPcmSource? source, Log log, bool tryDevice)
    {
        this.source = source;
        var channels = Math.Max(1, source?.Channels ?? 2);
        buffer = new float[BufferFrames * channels];
        if (source == null)
        {
            return;
        }

        if (tryDevice)
        {
            Rl.Raylib.InitAudioDevice();
            deviceOpen = Rl.Raylib.IsAudioDeviceReady();
        }

        if (!deviceOpen)
        {
            log.Print("No sound device could be opened; playing silently.");
            return;
        }

        Rl.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Rl.Raylib.LoadAudioStream((uint)source.SampleRate, 32, (uint)channels);
        if (!Rl.Raylib.IsAudioStreamValid(stream))
        {
            log.Print("The sound device refused the audio stream; playing silently.");
            return;
        }

        Rl.Raylib.PlayAudioStream(stream);
        streaming = true;
    }

    public bool IsPlaying => streaming;

    /// <summary>Hands the device every buffer it has finished with; call once per frame.</summary>
    public unsafe void Pump()
    {
        if (source == null || !streaming)
        {
            return;
        }

        var guard = 0;
        while (Rl.Raylib.IsAudioStreamProcessed(stream) && guard++ < 8)
        {
            var n = source.Read(buffer);
            if (n < buffer.Length)
            {
                Array.Clear(buffer, Math.Max(0, n), buffer.Length - Math.Max(0, n));
            }

            fixed (float* p = buffer)
            {
                Rl.Raylib.UpdateAudioStream(stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (streaming)
        {
            Rl.Raylib.UnloadAudioStream(stream);
            streaming = false;
        }

        if (deviceOpen)
        {
            Rl.Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
