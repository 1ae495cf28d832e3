using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The shared pool of audio sources every gameplay sound effect goes through, capped at
/// <see cref="ProjectConstants.MaxSimultaneousAudioClips"/> sounds at once: a sound asked for while that
/// many play is dropped (no stealing here). All the sources are made under a header object at the first
/// sound asked for (a new high of sounds at once in play makes nothing) and recycled once their sound
/// has ended; the check for ended sounds runs at most once per frame.
/// </summary>
public sealed class SfxSource : Singleton<SfxSource>
{
    public const string HeaderName = "----- SFX Audio Sources-----";

    [NotAuthored]
    public readonly Stack<AudioSource> audioSourcesPool = new(ProjectConstants.MaxSimultaneousAudioClips);

    [NotAuthored]
    public readonly List<AudioSource> audioSourcesInUse = new(ProjectConstants.MaxSimultaneousAudioClips);

    [NotAuthored]
    public bool isInitialized;

    [NotAuthored]
    public Transform? sfxHierarchy;

    [NotAuthored]
    public int lastCheckedFrame = -1;

    public void PlayClip(AudioClip? clip, float volume)
    {
        if (clip == null)
        {
            Logger.Print("SfxSource: SfxSource is being asked to play a clip which is empty, please double check that all of your sound effects have audio clips attached to them.");
            return;
        }

        if (!isInitialized)
        {
            MakeSources();
        }

        var frame = Time.FrameCount;
        if (frame != lastCheckedFrame)
        {
            lastCheckedFrame = frame;
            for (var i = audioSourcesInUse.Count - 1; i >= 0; i--)
            {
                var s = audioSourcesInUse[i];
                if (!s.IsPlaying)
                {
                    audioSourcesInUse.RemoveAt(i);
                    audioSourcesPool.Push(s);
                }
            }
        }

        AudioSource source;
        if (audioSourcesPool.Count > 0)
        {
            source = audioSourcesPool.Pop();
            source.SceneObject.Name = clip.Name;
        }
        else
        {
            return;
        }

        audioSourcesInUse.Add(source);
        source.clip = clip;
        source.volume = volume;
        source.Play();
    }

    private void MakeSources()
    {
        sfxHierarchy = Runtime.CreateObject(HeaderName).Transform;
        isInitialized = true;
        var group = AudioManager.Current?.SfxMixerGroup ?? Runtime.Audio.Mixer.FindGroup("SFX");
        for (var i = 0; i < ProjectConstants.MaxSimultaneousAudioClips; i++)
        {
            var obj = Runtime.CreateObject(HeaderName);
            obj.Transform.SetParent(sfxHierarchy, false);
            audioSourcesPool.Push(obj.AddComponent<AudioSource>(a =>
            {
                a.playOnAwake = false;
                a.outputGroup = group;
            }));
        }
    }
}
