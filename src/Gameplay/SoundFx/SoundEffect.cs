using Shardfall.Engine;

namespace AudioSystem;

/// <summary>A named sound: alternative clips, a volume and whether each play varies its pitch a little.</summary>
public sealed class SoundEffect : Asset
{
    public AudioClip[] clips = Array.Empty<AudioClip>();

    public float volume = 1f;

    public bool randomPitch;

    /// <summary>A clip drawn uniformly from <see cref="clips"/> by the runtime's random source; null when there are none.</summary>
    public AudioClip? GetClip()
    {
        if (clips.Length == 0)
        {
            return null;
        }

        var random = Runtime.CurrentOrNull?.Random;
        return clips[random == null ? 0 : random.Range(0, clips.Length)];
    }
}

/// <summary>How a positioned sound fades with distance; the mix is 2D, so it is carried but not applied.</summary>
public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
    Custom = 2,
}

/// <summary>The settings an emitter copies onto its audio source for one sound.</summary>
public sealed class SoundData
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;

    /// <summary>Frequent sounds (shots, hits) are capped by the sound manager; the oldest gives way.</summary>
    public bool frequentSound;

    public bool mute;
    public bool bypassEffects;
    public bool bypassListenerEffects;
    public bool bypassReverbZones;
    public int priority = 128;
    public float volume = 1f;
    public float pitch = 1f;
    public float panStereo;
    public float spatialBlend;
    public float reverbZoneMix = 1f;
    public float dopplerLevel = 1f;
    public float spread;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public bool ignoreListenerVolume;
    public bool ignoreListenerPause;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    /// <summary>Copies every setting of <paramref name="from"/> into this record.</summary>
    public void CopyFrom(SoundData from)
    {
        clip = from.clip;
        loop = from.loop;
        playOnAwake = from.playOnAwake;
        frequentSound = from.frequentSound;
        mute = from.mute;
        bypassEffects = from.bypassEffects;
        bypassListenerEffects = from.bypassListenerEffects;
        bypassReverbZones = from.bypassReverbZones;
        priority = from.priority;
        volume = from.volume;
        pitch = from.pitch;
        panStereo = from.panStereo;
        spatialBlend = from.spatialBlend;
        reverbZoneMix = from.reverbZoneMix;
        dopplerLevel = from.dopplerLevel;
        spread = from.spread;
        minDistance = from.minDistance;
        maxDistance = from.maxDistance;
        ignoreListenerVolume = from.ignoreListenerVolume;
        ignoreListenerPause = from.ignoreListenerPause;
        rolloffMode = from.rolloffMode;
    }
}
