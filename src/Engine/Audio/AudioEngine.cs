using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shardfall.Engine;

/// <summary>
/// The software mixer. Every playing voice is resampled (pitch, clip rate), scaled by its source's
/// volume, its mixer group chain and <see cref="MasterVolume"/>, panned and summed into one
/// interleaved stereo float stream at <see cref="SampleRate"/>. Sums up to <see cref="LimiterKnee"/>
/// pass unchanged; louder ones are bent smoothly toward, and never beyond, <see cref="PeakLimit"/>, so
/// the stream never reaches full scale (0 dBFS) however many loud voices pile up.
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

    /// <summary>Magnitude up to which mixed samples pass unchanged.</summary>
    public const float LimiterKnee = 0.85f;

    /// <summary>The largest magnitude the mixed stream ever has (about -0.01 dBFS).</summary>
    public const float PeakLimit = 0.999f;

    /// <summary>Frames the ring buffer holds (half a second).</summary>
    public const int RingCapacityFrames = SampleRate / 2;

    private const double FixedOne = 4294967296.0;
    private const float InverseFraction = 1f / 16777216f;

    private readonly Runtime runtime;
    private readonly List<Voice> free = new(32);
    private readonly float[] ring = new float[RingCapacityFrames * Channels];
    private Voice[] voices = new Voice[32];
    private int voiceCount;
    private int maxVoices = 32;
    private long nextOrder;
    private float masterVolume = 1f;
    private double pendingFrames;
    private float[] block = new float[4096 * Channels];
    private float[] centre = new float[4096];
    private int blockLength;
    private List<float>? capture;
    private IAudioOutput output = NullAudioOutput.Instance;
    private IAudioTap? tap;
    private long ringWritten;
    private long ringRead;

    internal AudioEngine(Runtime runtime)
    {
        this.runtime = runtime;
        Mixer = AudioMixer.CreateDefault();

        // Every voice of the default limit exists from the start, so a new high of sounds at once
        // during play takes a spare instead of allocating one (and the free list never grows).
        for (var i = 0; i < maxVoices; i++)
        {
            free.Add(new Voice());
        }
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

    /// <summary>
    /// Receives every block the audio step mixes, whatever the output (a recording of the run); null for
    /// none. Setting another one replaces the old, which is not closed here.
    /// </summary>
    public IAudioTap? Tap
    {
        get => tap;
        set => tap = value;
    }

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
            tap?.Write(span);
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
        var frames = output.Length / Channels;
        if (centre.Length < frames)
        {
            centre = new float[Math.Max(frames, centre.Length * 2)];
        }

        var mid = centre.AsSpan(0, frames);
        mid.Clear();
        if (!Paused)
        {
            for (var i = voiceCount - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (v.paused)
                {
                    continue;
                }

                if (!MixVoice(v, output, mid, frames))
                {
                    Release(i);
                }
            }
        }

        for (var k = 0; k < frames; k++)
        {
            var m = mid[k];
            output[2 * k] = Clip(output[2 * k] + m);
            output[2 * k + 1] = Clip(output[2 * k + 1] + m);
        }
    }

    /// <summary>
    /// The limiter applied to every mixed sample: unchanged up to <see cref="LimiterKnee"/>, then bent
    /// smoothly toward <see cref="PeakLimit"/>, which it never exceeds; NaN becomes 0.
    /// </summary>
    public static float Limit(float s) => Clip(s);

    private static float Clip(float s)
    {
        var a = MathF.Abs(s);
        if (a <= LimiterKnee)
        {
            return s;
        }

        var x = (a - LimiterKnee) / (1f - LimiterKnee);
        var bent = MathF.Min(LimiterKnee + (1f - LimiterKnee) * (1f - 1f / (x + 1f)), PeakLimit);
        return s < 0f ? -bent : float.IsNaN(s) ? 0f : bent;
    }

    /// <summary>
    /// Adds one voice to the block; false when the voice has ended. The read position runs in 32.32
    /// fixed point, so the inner loops are integer steps with linear interpolation and need no bounds
    /// checks: the run lengths guarantee every index stays inside the clip and the block. Centred mono
    /// voices (the usual case) go to <paramref name="mid"/>, which is added to both channels once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool MixVoice(Voice v, Span<float> output, Span<float> mid, int frames)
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

        if (!(pitch > 0f) || !float.IsFinite(pitch) || length == 0)
        {
            v.gainLeft = targetLeft;
            v.gainRight = targetRight;
            return length > 0;
        }

        var step = Math.Max(1L, (long)Math.Round(pitch * (double)clip.Frequency / SampleRate * FixedOne));
        var pos = (long)(v.position * FixedOne);
        var endPos = (long)length << 32;
        var lastPos = (long)(length - 1) << 32;
        var gl = v.gainLeft;
        var gr = v.gainRight;
        var dl = (targetLeft - gl) / frames;
        var dr = (targetRight - gr) / frames;
        var stereo = clip.Channels == 2;
        var centred = !stereo && targetLeft == targetRight && gl == gr;
        ref var src = ref MemoryMarshal.GetArrayDataReference(data);
        ref var dst = ref MemoryMarshal.GetReference(output);
        ref var midRef = ref MemoryMarshal.GetReference(mid);
        var i = 0;
        var ended = false;
        while (i < frames)
        {
            if (pos >= endPos)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }

                pos %= endPos;
            }

            if (pos < lastPos)
            {
                var run = (int)Math.Min(frames - i, (lastPos - pos + step - 1) / step);
                ref var o = ref Unsafe.Add(ref dst, i * 2);
                if (stereo)
                {
                    for (var k = 0; k < run; k++)
                    {
                        var j = (int)(pos >> 32) * 2;
                        var frac = (int)((uint)pos >> 8) * InverseFraction;
                        var l0 = Unsafe.Add(ref src, j);
                        var r0 = Unsafe.Add(ref src, j + 1);
                        o += (l0 + (Unsafe.Add(ref src, j + 2) - l0) * frac) * gl;
                        Unsafe.Add(ref o, 1) += (r0 + (Unsafe.Add(ref src, j + 3) - r0) * frac) * gr;
                        o = ref Unsafe.Add(ref o, 2);
                        gl += dl;
                        gr += dr;
                        pos += step;
                    }
                }
                else if (centred)
                {
                    ref var c = ref Unsafe.Add(ref midRef, i);
                    for (var k = 0; k < run; k++)
                    {
                        var idx = (int)(pos >> 32);
                        var frac = (int)((uint)pos >> 8) * InverseFraction;
                        var a = Unsafe.Add(ref src, idx);
                        c += (a + (Unsafe.Add(ref src, idx + 1) - a) * frac) * gl;
                        c = ref Unsafe.Add(ref c, 1);
                        gl += dl;
                        pos += step;
                    }
                }
                else if (dl == 0f && dr == 0f)
                {
                    for (var k = 0; k < run; k++)
                    {
                        var idx = (int)(pos >> 32);
                        var frac = (int)((uint)pos >> 8) * InverseFraction;
                        var a = Unsafe.Add(ref src, idx);
                        var sample = a + (Unsafe.Add(ref src, idx + 1) - a) * frac;
                        o += sample * gl;
                        Unsafe.Add(ref o, 1) += sample * gr;
                        o = ref Unsafe.Add(ref o, 2);
                        pos += step;
                    }
                }
                else
                {
                    for (var k = 0; k < run; k++)
                    {
                        var idx = (int)(pos >> 32);
                        var frac = (int)((uint)pos >> 8) * InverseFraction;
                        var a = Unsafe.Add(ref src, idx);
                        var sample = a + (Unsafe.Add(ref src, idx + 1) - a) * frac;
                        o += sample * gl;
                        Unsafe.Add(ref o, 1) += sample * gr;
                        o = ref Unsafe.Add(ref o, 2);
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
            var f = (int)((uint)pos >> 8) * InverseFraction;
            var nextIdx = loop ? 0 : lastIdx;
            var oi = i * 2;
            if (stereo)
            {
                output[oi] += (data[lastIdx * 2] + (data[nextIdx * 2] - data[lastIdx * 2]) * f) * gl;
                output[oi + 1] += (data[lastIdx * 2 + 1] + (data[nextIdx * 2 + 1] - data[lastIdx * 2 + 1]) * f) * gr;
            }
            else if (centred)
            {
                mid[i] += (data[lastIdx] + (data[nextIdx] - data[lastIdx]) * f) * gl;
            }
            else
            {
                var sample = data[lastIdx] + (data[nextIdx] - data[lastIdx]) * f;
                output[oi] += sample * gl;
                output[oi + 1] += sample * gr;
            }

            gl += dl;
            gr += dr;
            pos += step;
            i++;
        }

        v.position = pos / FixedOne;
        v.gainLeft = targetLeft;
        v.gainRight = targetRight;
        return !ended && (loop || pos < endPos);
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
