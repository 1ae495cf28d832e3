namespace Shardfall.Engine;

/// <summary>
/// A named sequence of sprite frames shown at <see cref="FrameRate"/> frames per second, once or in a
/// loop. <see cref="Length"/> is the time the frames take at normal speed.
/// </summary>
public sealed record SpriteClip
{
    public SpriteClip(string name, Sprite[] frames, float frameRate = 12f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (!(frameRate > 0f) || !float.IsFinite(frameRate))
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, $"Clip '{name}' needs a positive frame rate.");
        }

        Name = name;
        Frames = frames;
        FrameRate = frameRate;
        Loop = loop;
    }

    public string Name { get; }

    public Sprite[] Frames { get; }

    public float FrameRate { get; }

    public bool Loop { get; }

    /// <summary>Seconds the clip takes at speed 1.</summary>
    public float Length => Frames.Length / FrameRate;
}

/// <summary>
/// Plays sprite clips on a <see cref="SpriteRenderer"/> (<see cref="target"/>, or the one on the same
/// object). Each frame (<c>OnUpdate</c>, scaled time unless <see cref="useUnscaledTime"/>) the state's
/// time advances by the frame time times <see cref="speed"/> and the renderer shows frame
/// floor(time × frame rate): wrapped for a looping clip, held on the last frame for a one-shot clip.
/// Becoming enabled starts <see cref="defaultClip"/> (else the first clip) from its beginning; a disabled
/// animator leaves the renderer alone. Named float parameters (<see cref="SetFloat"/>) carry values from
/// gameplay; with <see cref="selectClipByDirection"/> the parameters "X" and "Y" choose the clip by the
/// direction they point ("Right", "Left", "Up", "Down", else "Idle"; a name without a clip is skipped).
/// </summary>
public sealed class SpriteAnimator : Component
{
    public List<SpriteClip> clips = new();

    /// <summary>The clip played when the animator becomes enabled; null or unknown plays the first clip.</summary>
    public string? defaultClip;

    public SpriteRenderer? target;
    public float speed = 1f;
    public bool useUnscaledTime;

    /// <summary>Let the "X" and "Y" parameters pick the clip by direction each frame.</summary>
    public bool selectClipByDirection;

    /// <summary>Below this length of ("X", "Y") the direction counts as none and "Idle" is chosen.</summary>
    public float directionDeadZone = 0.1f;

    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);
    private SpriteClip? current;
    private float elapsed;
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The clip now playing; before any play, the clip that enabling would start.</summary>
    public SpriteClip? CurrentClip => current ?? DefaultClip;

    /// <summary>Seconds of the current state so far (scaled by <see cref="speed"/>).</summary>
    public float StateTime => elapsed;

    /// <summary>The state's time divided by the clip's length; past 1 for a looping clip that has wrapped (its whole part counts the loops).</summary>
    public float normalizedTime
    {
        get
        {
            var clip = CurrentClip;
            return clip == null || !(clip.Length > 0f) ? 0f : elapsed / clip.Length;
        }
    }

    /// <summary>The index of the frame shown for the current state.</summary>
    public int CurrentFrame => FrameIndex(CurrentClip, elapsed);

    /// <summary>True while a clip plays: a looping clip always, a one-shot clip until its last frame has had its time.</summary>
    public bool IsPlaying
    {
        get
        {
            var clip = current;
            return clip != null && IsActiveAndEnabled && (clip.Loop || elapsed < clip.Length);
        }
    }

    private SpriteClip? DefaultClip
    {
        get
        {
            if (clips == null || clips.Count == 0)
            {
                return null;
            }

            if (defaultClip != null)
            {
                foreach (var c in clips)
                {
                    if (c != null && c.Name == defaultClip)
                    {
                        return c;
                    }
                }
            }

            return clips[0];
        }
    }

    /// <summary>Seconds the current state lasts at the current speed (one pass of a looping clip); 0 without a clip.</summary>
    public float GetCurrentStateLength()
    {
        var clip = CurrentClip;
        if (clip == null)
        {
            return 0f;
        }

        var rate = MathF.Abs(speed);
        return rate > 0f ? clip.Length / rate : clip.Length;
    }

    /// <summary>
    /// Switches to the clip named <paramref name="name"/> at <paramref name="normalizedStart"/> of its length
    /// and shows its frame at once. An unknown name is logged (once per name) and changes nothing.
    /// </summary>
    public void Play(string name, float normalizedStart = 0f)
    {
        var clip = Find(name);
        if (clip == null)
        {
            if (reportedMissing.Add(name ?? ""))
            {
                Log.Warning($"SpriteAnimator on '{Name}': no clip named '{name}'.");
            }

            return;
        }

        current = clip;
        elapsed = MathF.Max(0f, normalizedStart) * clip.Length;
        Apply();
    }

    /// <summary>Sets the float parameter <paramref name="name"/>; after its first set a parameter allocates nothing.</summary>
    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        parameters[name] = value;
    }

    /// <summary>The float parameter <paramref name="name"/>, 0 when it was never set.</summary>
    public float GetFloat(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return parameters.TryGetValue(name, out var value) ? value : 0f;
    }

    /// <summary>The clip name the "X" and "Y" parameters point to (see <see cref="selectClipByDirection"/>).</summary>
    public string DirectionClipName()
    {
        var x = GetFloat("X");
        var y = GetFloat("Y");
        if (x * x + y * y < directionDeadZone * directionDeadZone)
        {
            return "Idle";
        }

        if (MathF.Abs(x) >= MathF.Abs(y))
        {
            return x > 0f ? "Right" : "Left";
        }

        return y > 0f ? "Up" : "Down";
    }

    protected override void OnEnable()
    {
        current = DefaultClip;
        elapsed = 0f;
        Apply();
    }

    protected override void OnUpdate()
    {
        if (selectClipByDirection)
        {
            var wanted = Find(DirectionClipName());
            if (wanted != null && !ReferenceEquals(wanted, current))
            {
                current = wanted;
                elapsed = 0f;
            }
        }

        if (current == null)
        {
            return;
        }

        elapsed += (useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * speed;
        if (elapsed < 0f)
        {
            elapsed = 0f;
        }

        Apply();
    }

    private SpriteClip? Find(string name)
    {
        if (clips == null)
        {
            return null;
        }

        foreach (var c in clips)
        {
            if (c != null && c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    private void Apply()
    {
        var clip = current;
        if (clip == null || clip.Frames.Length == 0)
        {
            return;
        }

        var renderer = target ??= SceneObject.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.sprite = clip.Frames[FrameIndex(clip, elapsed)];
        }
    }

    private static int FrameIndex(SpriteClip? clip, float elapsed)
    {
        if (clip == null || clip.Frames.Length == 0)
        {
            return 0;
        }

        var n = clip.Frames.Length;
        var frame = (int)MathF.Floor(elapsed * clip.FrameRate + 1e-4f);
        return clip.Loop ? ((frame % n) + n) % n : Math.Clamp(frame, 0, n - 1);
    }
}
