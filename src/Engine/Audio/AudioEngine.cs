namespace Shardfall.Engine;

/// <summary>
/// The software mixer. Every playing voice is resampled (pitch, clip rate), scaled by its source's
/// volume, its mixer group chain and <see cref="MasterVolume"/>, panned and summed into one
/// interleaved stereo float stream at <see cref="SampleRate"/>, clipped to -1..1.
/// <para>
/// At the audio step of each frame (<see cref="MixFrame"/>) the engine mixes as many sample frames as
/// the frame's unscaled time covers (a fractional remainder carries over), so headless runs produce
/// exactly the same stream for the same frames. With a real output the block goes into a ring buffer
/// that the output drains through <see cref="Pull"/>; the engine tops the buffer up to
/// <see cref="MinimumBufferedFrames"/> when the device runs ahead and stops adding once it holds
/// <see cref="RingCapacityFrames"/>. The null output (the default) plays nothing; the mix still runs and
/// <see cref="LastMix"/> and the capture show what was mixed.
/// </para>
/// <para>
/// At most <see cref="MaxVoices"/> voices play; a new one beyond that steals the oldest. Gain changes
/// ramp over one mix block, so fades are free of steps. Audio ignores the time scale: sound keeps
/// playing at time scale 0 unless <see cref="Paused"/> is set.
/// </para>
/// </summary>
public sealed class AudioEngine
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    /// <summary>Frames the ring buffer holds (half a second).</summary>
    public const int RingCapacityFrames = SampleRate / 2;

    private readonly Runtime runtime;
    private readonly List<Voice> free = new();
    private readonly float[] ring = new float[RingCapacityFrames * Channels];
    private Voice[] voices = new Voice[32];
    private int voiceCount;
    private int maxVoices = 32;
    private long nextOrder;
    private float masterVolume = 1f;
    private double pendingFrames;
    private float[] block = new float[4096 * Channels];
    private int blockLength;
    private List<float>? capture;
    private IAudioOutput output = NullAudioOutput.Instance;
    private long ringWritten;
    private long ringRead;

    internal AudioEngine(Runtime runtime)
    {
        this.runtime = runtime;
        Mixer = AudioMixer.CreateDefault();
    }

    /// <summary>The engine's default mixer ("Master" with "Music" and "SFX"); sources without a group feed its master group.</summary>
    public AudioMixer Mixer { get; set; }

    public Runtime Runtime => runtime;

    /// <summary>Linear gain on everything (the listener's volume); NaN or negative is refused.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            if (!(value >= 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The master volume must be zero or more.");
            }

            masterVolume = value;
        }
    }

    /// <summary>While true no voice advances and the mix is silent (a pause menu can set it).</summary>
    public bool Paused { get; set; }

    /// <summary>Voices that may play at once (at least 1). Lowering it stops the oldest voices beyond the new limit.</summary>
    public int MaxVoices
    {
        get => maxVoices;
        set
        {
            maxVoices = Math.Max(1, value);
            while (voiceCount > maxVoices)
            {
                Release(OldestIndex());
            }
        }
    }

    /// <summary>Voices playing or paused now.</summary>
    public int ActiveVoiceCount => voiceCount;

    /// <summary>Buffered frames a real output is kept supplied with (about 46 ms).</summary>
    public int MinimumBufferedFrames { get; set; } = 2048;

    public IAudioOutput Output => output;

    /// <summary>Interleaved stereo samples mixed by the latest audio step (or <see cref="Render"/>).</summary>
    public ReadOnlySpan<float> LastMix => block.AsSpan(0, blockLength);

    /// <summary>Frames mixed but not yet pulled by the output.</summary>
    public int BufferedFrames => (int)((Volatile.Read(ref ringWritten) - Volatile.Read(ref ringRead)) / Channels);

    /// <summary>Samples recorded since <see cref="StartCapture"/>, for tests and tools.</summary>
    public IReadOnlyList<float> Captured => (IReadOnlyList<float>?)capture ?? Array.Empty<float>();

    /// <summary>
    /// Replaces the output: closes the old one and opens the new one for <see cref="SampleRate"/> Hz
    /// stereo. Null, or an output that fails to open (one warning is logged), gives the null output.
    /// </summary>
    public void SetOutput(IAudioOutput? newOutput)
    {
        output.Close();
        output = NullAudioOutput.Instance;
        Volatile.Write(ref ringRead, Volatile.Read(ref ringWritten));
        if (newOutput == null)
        {
            return;
        }

        bool opened;
        try
        {
            opened = newOutput.Open(SampleRate, Channels);
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, "Audio output");
            opened = false;
        }

        if (opened)
        {
            output = newOutput;
        }
        else
        {
            runtime.Log.Warning("Audio: no sound device could be opened; sound is mixed but not played.");
        }
    }

    /// <summary>
    /// Takes up to <paramref name="destination"/>.Length interleaved samples from the ring buffer into
    /// it, filling what is missing with silence; returns how many samples were real. Safe to call from
    /// one audio thread while the main thread mixes.
    /// </summary>
    public int Pull(Span<float> destination)
    {
        var read = Volatile.Read(ref ringRead);
        var available = (int)Math.Min(Volatile.Read(ref ringWritten) - read, destination.Length);
        available -= available % Channels;
        var start = (int)(read % ring.Length);
        var first = Math.Min(available, ring.Length - start);
        ring.AsSpan(start, first).CopyTo(destination);
        ring.AsSpan(0, available - first).CopyTo(destination[first..]);
        destination[available..].Clear();
        Volatile.Write(ref ringRead, read + available);
        return available;
    }

    public void StartCapture() => capture = new List<float>();

    /// <summary>Ends the capture and returns everything mixed since it started.</summary>
    public float[] StopCapture()
    {
        var result = capture?.ToArray() ?? Array.Empty<float>();
        capture = null;
        return result;
    }

    /// <summary>Stops every voice of every source.</summary>
    public void StopAll()
    {
        while (voiceCount > 0)
        {
            Release(voiceCount - 1);
        }
    }

    /// <summary>
    /// Mixes the next <paramref name="interleaved"/>.Length / 2 frames straight into the buffer, advancing
    /// every voice; the ring buffer and the output are not involved (offline rendering, measurement).
    /// </summary>
    public void Render(Span<float> interleaved)
    {
        var frames = interleaved.Length / Channels;
        MixInto(interleaved[..(frames * Channels)]);
    }

    /// <summary>The audio step of the frame.</summary>
    internal void MixFrame()
    {
        pendingFrames += runtime.Time.UnscaledDeltaTime * (double)SampleRate;
        var frames = (int)pendingFrames;
        pendingFrames -= frames;
        var real = output.IsReal;
        if (real)
        {
            var buffered = BufferedFrames;
            if (buffered + frames < MinimumBufferedFrames)
            {
                frames = MinimumBufferedFrames - buffered;
            }

            frames = Math.Min(frames, RingCapacityFrames - buffered);
        }

        if (frames > 0)
        {
            var samples = frames * Channels;
            if (block.Length < samples)
            {
                block = new float[Math.Max(samples, block.Length * 2)];
            }

            blockLength = samples;
            var span = block.AsSpan(0, samples);
            MixInto(span);
            capture?.AddRange(span);
            if (real)
            {
                WriteRing(span);
            }
        }
        else
        {
            blockLength = 0;
        }

        output.Pump(this);
    }

    private void WriteRing(ReadOnlySpan<float> samples)
    {
        var written = Volatile.Read(ref ringWritten);
        var start = (int)(written % ring.Length);
        var first = Math.Min(samples.Length, ring.Length - start);
        samples[..first].CopyTo(ring.AsSpan(start));
        samples[first..].CopyTo(ring);
        Volatile.Write(ref ringWritten, written + samples.Length);
    }

    // ----- voices (used by AudioSource) -----

    internal void PlayMain(AudioSource source, AudioClip clip, double startSeconds)
    {
        if (source.mainVoice != null)
        {
            Release(IndexOf(source.mainVoice));
        }

        var v = Start(source, clip, 1f, false);
        v.position = Math.Min(startSeconds * clip.Frequency, clip.SampleCount);
        source.mainVoice = v;
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) =>
        Start(source, clip, float.IsFinite(volumeScale) ? volumeScale : 0f, true);

    internal void StopAll(AudioSource source)
    {
        for (var i = voiceCount - 1; i >= 0; i--)
        {
            if (voices[i].source == source)
            {
                Release(i);
            }
        }
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        for (var i = 0; i < voiceCount; i++)
        {
            if (voices[i].source == source)
            {
                voices[i].paused = paused;
            }
        }
    }

    internal bool IsPlaying(AudioSource source)
    {
        for (var i = 0; i < voiceCount; i++)
        {
            if (voices[i].source == source && !voices[i].paused)
            {
                return true;
            }
        }

        return false;
    }

    internal bool IsPaused(AudioSource source)
    {
        for (var i = 0; i < voiceCount; i++)
        {
            if (voices[i].source == source && voices[i].paused)
            {
                return true;
            }
        }

        return false;
    }

    private Voice Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        if (voiceCount >= maxVoices)
        {
            Release(OldestIndex());
        }

        Voice v;
        if (free.Count > 0)
        {
            v = free[^1];
            free.RemoveAt(free.Count - 1);
        }
        else
        {
            v = new Voice();
        }

        v.source = source;
        v.clip = clip;
        v.position = 0;
        v.volumeScale = volumeScale;
        v.oneShot = oneShot;
        v.paused = false;
        v.order = nextOrder++;
        v.fresh = true;
        if (voiceCount == voices.Length)
        {
            Array.Resize(ref voices, voices.Length * 2);
        }

        voices[voiceCount++] = v;
        return v;
    }

    private int OldestIndex()
    {
        var oldest = 0;
        for (var i = 1; i < voiceCount; i++)
        {
            if (voices[i].order < voices[oldest].order)
            {
                oldest = i;
            }
        }

        return oldest;
    }

    private int IndexOf(Voice v)
    {
        for (var i = 0; i < voiceCount; i++)
        {
            if (voices[i] == v)
            {
                return i;
            }
        }

        return -1;
    }

    private void Release(int index)
    {
        if (index < 0 || index >= voiceCount)
        {
            return;
        }

        var v = voices[index];
        if (v.source != null && v.source.mainVoice == v)
        {
            v.source.mainVoice = null;
        }

        v.source = null;
        v.clip = null;
        voiceCount--;
        voices[index] = voices[voiceCount];
        voices[voiceCount] = null!;
        free.Add(v);
    }

    // ----- mixing -----

    private void MixInto(Span<float> output)
    {
        output.Clear();
        if (!Paused)
        {
            var frames = output.Length / Channels;
            for (var i = voiceCount - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (v.paused)
                {
                    continue;
                }

                if (!MixVoice(v, output, frames))
                {
                    Release(i);
                }
            }
        }

        for (var i = 0; i < output.Length; i++)
        {
            var s = output[i];
            output[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }
    }

    /// <summary>Adds one voice to the block; false when the voice has ended.</summary>
    private bool MixVoice(Voice v, Span<float> output, int frames)
    {
        var source = v.source!;
        var clip = v.clip!;
        var data = clip.RawData;
        var length = clip.SampleCount;
        var loop = !v.oneShot && source.loop;
        var pitch = source.pitch;

        var gain = source.mute ? 0f : Sanitize(source.volume) * v.volumeScale * masterVolume;
        if (gain > 0f)
        {
            gain *= (source.outputGroup ?? Mixer.Master).ChainGain;
        }

        var pan = Math.Clamp(float.IsFinite(source.panStereo) ? source.panStereo : 0f, -1f, 1f);
        var targetLeft = gain * (pan > 0f ? 1f - pan : 1f);
        var targetRight = gain * (pan < 0f ? 1f + pan : 1f);
        if (v.fresh)
        {
            v.fresh = false;
            v.gainLeft = targetLeft;
            v.gainRight = targetRight;
        }

        if (!(pitch > 0f) || length == 0)
        {
            v.gainLeft = targetLeft;
            v.gainRight = targetRight;
            return length > 0;
        }

        var step = pitch * (double)clip.Frequency / SampleRate;
        var gl = v.gainLeft;
        var gr = v.gainRight;
        var dl = (targetLeft - gl) / frames;
        var dr = (targetRight - gr) / frames;
        var pos = v.position;
        var stereo = clip.Channels == 2;
        var i = 0;
        var ended = false;
        while (i < frames)
        {
            if (pos >= length)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }

                pos %= length;
            }

            var run = frames - i;
            if (pos < length - 1)
            {
                run = (int)Math.Min(run, Math.Ceiling((length - 1 - pos) / step));
                run = Math.Max(run, 1);
                var last = length - 2;
                if (stereo)
                {
                    for (var k = 0; k < run; k++)
                    {
                        var idx = Math.Min((int)pos, last);
                        var frac = (float)(pos - idx);
                        var j = idx * 2;
                        var l = data[j] + (data[j + 2] - data[j]) * frac;
                        var r = data[j + 1] + (data[j + 3] - data[j + 1]) * frac;
                        var o = (i + k) * 2;
                        output[o] += l * gl;
                        output[o + 1] += r * gr;
                        gl += dl;
                        gr += dr;
                        pos += step;
                    }
                }
                else
                {
                    for (var k = 0; k < run; k++)
                    {
                        var idx = Math.Min((int)pos, last);
                        var frac = (float)(pos - idx);
                        var s = data[idx] + (data[idx + 1] - data[idx]) * frac;
                        var o = (i + k) * 2;
                        output[o] += s * gl;
                        output[o + 1] += s * gr;
                        gl += dl;
                        gr += dr;
                        pos += step;
                    }
                }

                i += run;
                continue;
            }

            // The last frame of the clip: blend toward the first frame when looping, hold it otherwise.
            var lastIdx = length - 1;
            var f = (float)(pos - lastIdx);
            var nextIdx = loop ? 0 : lastIdx;
            var oi = i * 2;
            if (stereo)
            {
                output[oi] += (data[lastIdx * 2] + (data[nextIdx * 2] - data[lastIdx * 2]) * f) * gl;
                output[oi + 1] += (data[lastIdx * 2 + 1] + (data[nextIdx * 2 + 1] - data[lastIdx * 2 + 1]) * f) * gr;
            }
            else
            {
                var s = data[lastIdx] + (data[nextIdx] - data[lastIdx]) * f;
                output[oi] += s * gl;
                output[oi + 1] += s * gr;
            }

            gl += dl;
            gr += dr;
            pos += step;
            i++;
        }

        v.position = pos;
        v.gainLeft = targetLeft;
        v.gainRight = targetRight;
        return !ended && (loop || pos < length);
    }

    private static float Sanitize(float volume) => volume > 0f && float.IsFinite(volume) ? volume : 0f;

    /// <summary>One playing sound: a clip, a read position in clip frames and the gains of the last block.</summary>
    internal sealed class Voice
    {
        internal AudioSource? source;
        internal AudioClip? clip;
        internal double position;
        internal float volumeScale;
        internal bool oneShot;
        internal bool paused;
        internal bool fresh;
        internal long order;
        internal float gainLeft;
        internal float gainRight;
    }
}
