using System.Buffers.Binary;

namespace Shardfall.Engine;

/// <summary>
/// Writes the mixed stream to a WAV file of 32-bit float stereo samples at
/// <see cref="AudioEngine.SampleRate"/> while the game runs, and keeps the loudest magnitude seen.
/// The header's sizes are written on <see cref="Dispose"/>; until then the file is a growing WAV whose
/// sizes say 0.
/// </summary>
public sealed class WavRecorder : IAudioTap, IDisposable
{
    private const int HeaderBytes = 44;

    private readonly Stream stream;
    private readonly byte[] buffer = new byte[16384];
    private long dataBytes;
    private bool disposed;

    public WavRecorder(string path)
        : this(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read))
    {
    }

    public WavRecorder(Stream stream)
    {
        this.stream = stream;
        WriteHeader();
    }

    /// <summary>The largest sample magnitude written so far.</summary>
    public float Peak { get; private set; }

    /// <summary>Stereo frames written so far.</summary>
    public long Frames => dataBytes / (4 * AudioEngine.Channels);

    public void Write(ReadOnlySpan<float> interleaved)
    {
        if (disposed)
        {
            return;
        }

        while (interleaved.Length > 0)
        {
            var n = Math.Min(interleaved.Length, buffer.Length / 4);
            for (var i = 0; i < n; i++)
            {
                var s = interleaved[i];
                var a = MathF.Abs(s);
                if (a > Peak)
                {
                    Peak = a;
                }

                BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(i * 4), s);
            }

            stream.Write(buffer, 0, n * 4);
            dataBytes += n * 4;
            interleaved = interleaved[n..];
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stream.Flush();
        stream.Position = 0;
        WriteHeader();
        stream.Dispose();
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        const int channels = AudioEngine.Channels;
        const int rate = AudioEngine.SampleRate;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 3);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 32);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue, dataBytes));
        stream.Write(h);
    }

    /// <summary>Reads the samples of a float WAV written by this class (for checks and tests).</summary>
    public static float[] ReadSamples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var count = (bytes.Length - HeaderBytes) / 4;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(HeaderBytes + i * 4));
        }

        return samples;
    }
}
