using Corvane;
using Shardfall.Engine;

namespace AudioSystem;

/// <summary>
/// Plays one-shot sounds through pooled emitters. Frequent sounds are capped at
/// <see cref="maxSoundInstances"/>: the next one stops the oldest frequent sound and takes its place;
/// other sounds are never refused. Idle emitters beyond <see cref="maxPoolSize"/> are destroyed.
/// </summary>
public sealed class SoundManager : PersistentSingleton<SoundManager>
{
    [NotAuthored]
    public readonly List<SoundEmitter> activeSoundEmitters = new();

    [NotAuthored]
    public readonly LinkedList<SoundEmitter> FrequentSoundEmitters = new();

    /// <summary>Template with a <see cref="SoundEmitter"/>; without one a plain emitter object is made.</summary>
    public SceneObject? soundEmitterPrefab;

    /// <summary>Refuse to take back an emitter that is already idle.</summary>
    public bool collectionCheck = true;

    public int defaultCapacity = 10;

    public int maxPoolSize = 100;

    public int maxSoundInstances = 30;

    /// <summary>The mixer group every emitter feeds; null feeds the runtime mixer's "SFX" group.</summary>
    public AudioMixerGroup? outputGroup;

    private readonly Stack<SoundEmitter> soundEmitterPool = new();
    private int created;

    public int IdleCount => soundEmitterPool.Count;

    protected override void OnCreate() => RecordInstance();

    protected override void OnStart()
    {
        outputGroup ??= Runtime.Audio.Mixer.FindGroup("SFX");
        for (var i = soundEmitterPool.Count; i < Math.Min(defaultCapacity, maxPoolSize); i++)
        {
            soundEmitterPool.Push(CreateEmitter());
        }
    }

    public SoundBuilder CreateSoundBuilder() => new(this);

    /// <summary>False only for a frequent sound when the cap is reached and the oldest cannot be stopped.</summary>
    public bool CanPlaySound(SoundData data)
    {
        if (!data.frequentSound || FrequentSoundEmitters.Count < maxSoundInstances)
        {
            return true;
        }

        var oldest = FrequentSoundEmitters.First!.Value;
        if (oldest.Stop())
        {
            return true;
        }

        Logger.Print("SoundEmitter is already released");
        return false;
    }

    /// <summary>An active emitter, from the pool or newly made, parented under this manager.</summary>
    public SoundEmitter Get()
    {
        var emitter = soundEmitterPool.Count > 0 ? soundEmitterPool.Pop() : CreateEmitter();
        emitter.SceneObject.SetActive(true);
        activeSoundEmitters.Add(emitter);
        return emitter;
    }

    /// <summary>Takes an emitter back; false when it is already idle (and the collection check is on).</summary>
    public bool ReturnToPool(SoundEmitter emitter)
    {
        if (collectionCheck && !activeSoundEmitters.Contains(emitter))
        {
            return false;
        }

        if (emitter.Node != null)
        {
            FrequentSoundEmitters.Remove(emitter.Node);
            emitter.Node = null;
        }

        activeSoundEmitters.Remove(emitter);
        if (emitter.SceneObject.IsAlive)
        {
            emitter.SceneObject.SetActive(false);
        }

        if (soundEmitterPool.Count < maxPoolSize)
        {
            soundEmitterPool.Push(emitter);
        }
        else
        {
            Destroy(emitter.SceneObject);
        }

        return true;
    }

    private SoundEmitter CreateEmitter()
    {
        SceneObject obj;
        if (soundEmitterPrefab != null)
        {
            obj = Clone(soundEmitterPrefab, Transform.Position, System.Numerics.Quaternion.Identity, Transform);
        }
        else
        {
            obj = Runtime.CreateObject("SoundEmitter");
            obj.Transform.SetParent(Transform, false);
            obj.AddComponent<SoundEmitter>();
        }

        obj.Name = "SoundEmitter " + created++;
        var emitter = obj.GetComponent<SoundEmitter>() ?? obj.AddComponent<SoundEmitter>();
        emitter.owner = this;
        emitter.audioSource!.outputGroup = outputGroup ?? Runtime.Audio.Mixer.FindGroup("SFX");
        obj.SetActive(false);
        return emitter;
    }
}

/// <summary>Configures and plays one sound through a <see cref="SoundManager"/>.</summary>
public sealed class SoundBuilder
{
    private readonly SoundManager soundManager;
    private System.Numerics.Vector3 position;
    private bool randomPitch;

    public SoundBuilder(SoundManager soundManager) => this.soundManager = soundManager;

    public SoundBuilder WithPosition(System.Numerics.Vector3 at)
    {
        position = at;
        return this;
    }

    public SoundBuilder WithRandomPitch()
    {
        randomPitch = true;
        return this;
    }

    /// <summary>Back to the state of a new builder (origin, no random pitch), for a caller that keeps one builder.</summary>
    public SoundBuilder Reset()
    {
        position = System.Numerics.Vector3.Zero;
        randomPitch = false;
        return this;
    }

    public void Play(SoundData? data)
    {
        if (data == null)
        {
            Runtime.CurrentOrNull?.Log.Error("SoundData is null");
            return;
        }

        if (!soundManager.CanPlaySound(data))
        {
            return;
        }

        var emitter = soundManager.Get();
        emitter.Initialize(data);
        emitter.Transform.Position = position;
        emitter.Transform.SetParent(soundManager.Transform, true);
        if (randomPitch)
        {
            emitter.WithRandomPitch();
        }

        if (data.frequentSound)
        {
            emitter.Node = soundManager.FrequentSoundEmitters.AddLast(emitter);
        }

        emitter.Play();
    }
}
