/*
 * Runs the program headless with its mix written to a WAV file, then measures the samples, and
 * separately checks the recorder's file layout byte by byte. The level run is repeated with
 * nothing muted, with Music muted and with SFX muted, so each remaining group has to be audible by
 * itself. Both tests work in a temporary folder that Dispose removes.
 */
using Shardfall.Engine;

namespace Shardfall.Tests;

/// <summary>The mixed sound of a headless run of the level, written with --audio-out.</summary>
public sealed class AudioOutTests : IDisposable
{
    private const int Seconds = 10;

    /// <summary>
    /// xunit makes a new instance for each test case, so every row of the theory gets its own
    /// folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "shardfall-audio-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Music")]
    [InlineData("SFX")]
    public void A_headless_run_of_the_level_sounds_with_either_group_muted_and_never_reaches_full_scale(string? muted)
    {
        var wav = Path.Combine(folder, (muted ?? "all") + ".wav");
        var args = new List<string> { "--headless", "--seconds", Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "11", "--data-dir", Path.Combine(folder, "data-" + muted), "--audio-out", wav };
        if (muted != null)
        {
            args.AddRange(new[] { "--mute-group", muted });
        }

        var code = Program.Run(args.ToArray(), new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        var samples = WavRecorder.ReadSamples(wav);
        // The last argument is a tolerance in interleaved samples. One SampleRate of them is half
        // a second of stereo.
        Assert.Equal(Seconds * AudioEngine.SampleRate * AudioEngine.Channels, samples.Length, (double)AudioEngine.SampleRate);
        var peak = samples.Max(MathF.Abs);
        var rms = MathF.Sqrt(samples.Sum(s => s * s) / samples.Length);
        // The peak must stay under 1 so that the mix does not reach full scale, and the RMS floor
        // rejects a silent or nearly silent file.
        Assert.True(peak < 1f, "peak " + peak);
        Assert.True(rms > 0.005f, "rms " + rms);
    }

    [Fact]
    public void The_recording_is_a_float_stereo_wav_at_the_mix_rate()
    {
        var path = Path.Combine(Directory.CreateDirectory(folder).FullName, "tone.wav");
        // The recorder is disposed before the file is read back. Four interleaved stereo samples
        // make two frames.
        using (var recorder = new WavRecorder(path))
        {
            recorder.Write(new[] { 0.5f, -0.25f, 0.1f, 0.2f });
            Assert.Equal(2, recorder.Frames);
            Assert.Equal(0.5f, recorder.Peak);
        }

        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // In the WAV header, offset 20 holds the format tag, where 3 means IEEE float, 22 the
        // channel count, 24 the sample rate and 40 the data size: 4 samples of 4 bytes make 16.
        Assert.Equal(3, BitConverter.ToInt16(bytes, 20));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(AudioEngine.SampleRate, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt32(bytes, 40));
        Assert.Equal(new[] { 0.5f, -0.25f, 0.1f, 0.2f }, WavRecorder.ReadSamples(path));
    }
}
