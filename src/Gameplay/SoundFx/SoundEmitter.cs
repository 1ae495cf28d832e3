using Shardfall.Engine;

namespace AudioSystem;

/// <summary>
/// A pooled emitter: plays one sound on its audio source and hands itself back to the sound manager
/// when the sound has ended (or when stopped early).
/// </summary>
public sealed class SoundEmitter : Component
{
    [NotAuthored]
    public SoundData? Data;

    [NotAuthored]
    public LinkedListNode<SoundEmitter>? Node;

    [NotAuthored]
    public AudioSource? audioSource;

    [NotAuthored]
    public SoundManager? owner;

    private bool isWaitingForEnd;

    /// <summary>Finds or adds the audio source and makes the emitter's own record, so its first sound makes nothing.</summary>
    protected override void OnCreate()
    {
        audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>(s => s.playOnAwake = false);
        Data ??= new SoundData();
    }

    /// <summary>
    /// Copies every setting of <paramref name="data"/> into the emitter's own record and onto the audio
    /// source, so a caller may reuse its record for the next sound.
    /// </summary>
    public void Initialize(SoundData data)
    {
        Data ??= new SoundData();
        Data.CopyFrom(data);
        var source = audioSource!;
        source.clip = data.clip;
        source.loop = data.loop;
        source.playOnAwake = data.playOnAwake;
        source.mute = data.mute;
        source.volume = data.volume;
        source.pitch = data.pitch;
        source.panStereo = data.panStereo;
    }

    /// <summary>Shifts the pitch by a value drawn uniformly from [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public void WithRandomPitch(float min = -0.05f, float max = 0.05f) => audioSource!.pitch += Random.Range(min, max);

    /// <summary>
    /// Plays the sound; the emitter goes back to its manager as soon as the source has stopped (checked
    /// now and then at every update, so a sound costs no routine).
    /// </summary>
    public void Play()
    {
        audioSource!.Play();
        isWaitingForEnd = true;
        if (!audioSource.IsPlaying)
        {
            Stop();
        }
    }

    /// <summary>Stops the sound and returns the emitter to its manager; false when it was already returned.</summary>
    public bool Stop()
    {
        isWaitingForEnd = false;
        audioSource?.Stop();
        return owner == null || owner.ReturnToPool(this);
    }

    protected override void OnUpdate()
    {
        if (isWaitingForEnd && audioSource != null && !audioSource.IsPlaying)
        {
            Stop();
        }
    }

    protected override void OnDisable() => isWaitingForEnd = false;
}
