using System.Collections;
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
    public Routine? playingCoroutine;

    [NotAuthored]
    public SoundManager? owner;

    private WaitWhile? whilePlaying;

    protected override void OnCreate()
    {
        audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>(s => s.playOnAwake = false);
        whilePlaying = new WaitWhile(() => audioSource.IsPlaying);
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

    public void Play()
    {
        if (playingCoroutine != null)
        {
            StopRoutine(playingCoroutine);
            playingCoroutine = null;
        }

        audioSource!.Play();
        playingCoroutine = StartRoutine(WaitForSoundToEnd());
    }

    /// <summary>Stops the sound and returns the emitter to its manager; false when it was already returned.</summary>
    public bool Stop()
    {
        if (playingCoroutine != null)
        {
            StopRoutine(playingCoroutine);
            playingCoroutine = null;
        }

        audioSource?.Stop();
        return owner == null || owner.ReturnToPool(this);
    }

    private IEnumerator WaitForSoundToEnd()
    {
        yield return whilePlaying;
        playingCoroutine = null;
        Stop();
    }
}
