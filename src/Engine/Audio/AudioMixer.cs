namespace Shardfall.Engine;

/// <summary>
/// A named bus of a mixer. Sound routed into a group is scaled by the group's gain and then by every
/// parent's, up to the master group. Volumes are in decibels: 0 dB passes sound unchanged, -80 dB or
/// lower is exact silence.
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> children = new();
    private float volumeDb;
    private float gain = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Path = parent == null ? name : parent.Path + "/" + name;
        parent?.children.Add(this);
    }

    public string Name { get; }

    public AudioMixer Mixer { get; }

    /// <summary>The group this one feeds; null for the master group.</summary>
    public AudioMixerGroup? Parent { get; }

    public IReadOnlyList<AudioMixerGroup> Children => children;

    /// <summary>Names from the master group down, separated by '/': "Master/Music".</summary>
    public string Path { get; }

    /// <summary>The group's own volume in decibels (NaN is refused).</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A volume in decibels must be a number.");
            }

            volumeDb = value;
            gain = Decibels.ToGain(value);
        }
    }

    /// <summary>A muted group passes nothing, whatever its volume.</summary>
    public bool Mute { get; set; }

    /// <summary>The group's own linear gain (10^(dB/20), 0 at -80 dB or below or when muted).</summary>
    public float Gain => Mute ? 0f : gain;

    /// <summary>This group's gain times every parent's: what a sample routed here is multiplied by.</summary>
    public float ChainGain
    {
        get
        {
            var g = Gain;
            for (var p = Parent; p != null && g > 0f; p = p.Parent)
            {
                g *= p.Gain;
            }

            return g;
        }
    }

    public override string ToString() => $"AudioMixerGroup '{Path}' ({volumeDb:0.#} dB)";
}

/// <summary>
/// A mixer asset: a tree of groups under one master group, and exposed parameters, each bound to
/// one group's volume in decibels, set by name (<see cref="SetFloat"/>). Shared, never cloned.
/// </summary>
public sealed class AudioMixer : ISharedAsset
{
    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerSnapshot> snapshots = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer", string masterName = "Master")
    {
        Name = name ?? "";
        Master = new AudioMixerGroup(this, masterName, null);
        groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    /// <summary>Every group, master first, in the order they were added.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public IReadOnlyCollection<string> ExposedParameters => exposed.Keys;

    /// <summary>
    /// The game's usual mixer: groups "Master", "Music" and "SFX" (the latter two under the master),
    /// with their volumes exposed as "MasterVol", "MusicVol" and "SFXVol".
    /// </summary>
    public static AudioMixer CreateDefault(string name = "MasterMixer")
    {
        var mixer = new AudioMixer(name);
        var music = mixer.AddGroup("Music");
        var sfx = mixer.AddGroup("SFX");
        mixer.ExposeVolume("MasterVol", mixer.Master);
        mixer.ExposeVolume("MusicVol", music);
        mixer.ExposeVolume("SFXVol", sfx);
        return mixer;
    }

    /// <summary>Adds a group feeding <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parent ??= Master;
        if (parent.Mixer != this)
        {
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        }

        var group = new AudioMixerGroup(this, name, parent);
        groups.Add(group);
        return group;
    }

    /// <summary>The first group with exactly this name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups)
        {
            if (g.Name == name)
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>
    /// The groups whose path ("Master/Music") contains <paramref name="subPath"/> (ordinal, case
    /// sensitive), in the order they were added; an empty string matches every group.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        subPath ??= "";
        var found = new List<AudioMixerGroup>();
        foreach (var g in groups)
        {
            if (g.Path.Contains(subPath, StringComparison.Ordinal))
            {
                found.Add(g);
            }
        }

        return found.ToArray();
    }

    /// <summary>Exposes <paramref name="group"/>'s volume under <paramref name="parameter"/> (replacing an earlier binding of that name).</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this)
        {
            throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        }

        exposed[parameter] = group;
    }

    /// <summary>Sets an exposed volume in decibels; false if no parameter has this name. NaN is refused.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!exposed.TryGetValue(name, out var group))
        {
            return false;
        }

        group.VolumeDb = decibels;
        return true;
    }

    /// <summary>Reads an exposed volume in decibels; false (and 0) if no parameter has this name.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        if (exposed.TryGetValue(name, out var group))
        {
            decibels = group.VolumeDb;
            return true;
        }

        decibels = 0f;
        return false;
    }

    /// <summary>Puts an exposed volume back to 0 dB; false if no parameter has this name.</summary>
    public bool ClearFloat(string name) => SetFloat(name, 0f);

    /// <summary>Records a named set of exposed parameter values to move to later with <see cref="AudioMixerSnapshot.TransitionTo"/>.</summary>
    public AudioMixerSnapshot AddSnapshot(string name, IReadOnlyDictionary<string, float> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(values);
        foreach (var key in values.Keys)
        {
            if (!exposed.ContainsKey(key))
            {
                throw new ArgumentException($"Mixer '{Name}' exposes no parameter '{key}'.", nameof(values));
            }
        }

        var snapshot = new AudioMixerSnapshot(this, name, new Dictionary<string, float>(values, StringComparer.Ordinal));
        snapshots[name] = snapshot;
        return snapshot;
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => snapshots.GetValueOrDefault(name);

    public override string ToString() => $"AudioMixer '{Name}'";
}

/// <summary>A named set of exposed parameter values of one mixer.</summary>
public sealed class AudioMixerSnapshot
{
    internal AudioMixerSnapshot(AudioMixer mixer, string name, Dictionary<string, float> values)
    {
        Mixer = mixer;
        Name = name;
        Values = values;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public IReadOnlyDictionary<string, float> Values { get; }

    /// <summary>
    /// Moves every parameter of the snapshot from its current value to the snapshot's, linearly in
    /// decibels, over <paramref name="seconds"/> (real time by default, so it works in a paused game).
    /// Returns the sequence doing it, targeting the mixer; 0 seconds applies the values at the next tween step.
    /// </summary>
    public Sequence TransitionTo(float seconds, bool unscaled = true, Runtime? runtime = null)
    {
        var tweens = (runtime ?? Runtime.Current).Tweens;
        var sequence = tweens.Sequence().SetUpdate(unscaled).SetTarget(Mixer);
        foreach (var (parameter, decibels) in Values)
        {
            sequence.Join(tweens.TweenMixerFloat(Mixer, parameter, decibels, seconds).SetEase(Ease.Linear));
        }

        return sequence;
    }
}
