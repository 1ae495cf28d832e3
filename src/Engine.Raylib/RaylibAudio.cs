using Rl = Raylib_cs;

namespace Shardfall.Engine.Raylib;

/// <summary>
/// Plays the engine's mix through one Raylib audio stream of interleaved 32-bit floats. After each mix
/// the engine calls <see cref="Pump"/>, which refills every stream buffer Raylib has finished with from
/// <see cref="AudioEngine.Pull"/> (silence where the mix has nothing yet). When no sound device opens,
/// <see cref="Open"/> says so and the engine keeps the null output, logging one line.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private const int BufferFrames = 1024;

    private float[] buffer = Array.Empty<float>();
    private Rl.AudioStream stream;
    private bool deviceOpen;
    private bool streaming;

    public bool IsReal => true;

    public bool Open(int sampleRate, int channels)
    {
        Close();
        if (!Rl.Raylib.IsAudioDeviceReady())
        {
            // Raylib would print its own warning on top of the engine's line; one line is enough.
            AlsaQuiet.Apply();
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.None);
            Rl.Raylib.InitAudioDevice();
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
            deviceOpen = Rl.Raylib.IsAudioDeviceReady();
            if (!deviceOpen)
            {
                return false;
            }
        }

        Rl.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Rl.Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
        if (!Rl.Raylib.IsAudioStreamValid(stream))
        {
            Close();
            return false;
        }

        buffer = new float[BufferFrames * channels];
        Rl.Raylib.PlayAudioStream(stream);
        streaming = true;
        return true;
    }

    public unsafe void Pump(AudioEngine engine)
    {
        if (!streaming)
        {
            return;
        }

        // Raylib double-buffers the stream: at most two buffers can be waiting.
        for (var i = 0; i < 2 && Rl.Raylib.IsAudioStreamProcessed(stream); i++)
        {
            engine.Pull(buffer);
            fixed (float* p = buffer)
            {
                Rl.Raylib.UpdateAudioStream(stream, p, BufferFrames);
            }
        }
    }

    public void Close()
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
