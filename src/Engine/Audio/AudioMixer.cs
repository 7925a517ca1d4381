namespace Quillane.Engine.Audio;

/// <summary>
/// A tree of named groups that sources route their output to. Each group has a volume in decibels; a group's
/// loudness is its own gain times its parents' gains. Volumes are set through exposed parameters by name
/// (<see cref="SetFloat"/>), as settings screens do. The mixer only computes gains; the backend plays the result.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Decibel floor: at or below it a group is silent.</summary>
    public const float MinDecibels = -80f;

    /// <summary>Decibel ceiling, so a bad setting cannot blow up the output.</summary>
    public const float MaxDecibels = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    /// <summary>Makes a mixer with one root group named "Master".</summary>
    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(master);
    }

    /// <summary>Name of the mixer, for logs and lookups by the game.</summary>
    public string name { get; set; }

    /// <summary>The root group; every other group is below it.</summary>
    public AudioMixerGroup master { get; }

    /// <summary>Every group, in creation order, the root first.</summary>
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the root when null).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(groupName);
        if (groupName.Contains('/')) throw new ArgumentException("A group name cannot contain '/'.", nameof(groupName));
        parent ??= master;
        if (parent.audioMixer != this) throw new ArgumentException("The parent belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent);
        _groups.Add(g);
        return g;
    }

    /// <summary>
    /// Groups whose path ("Master/Music/BGSoundGroup") contains <paramref name="subPath"/>, in creation order.
    /// An empty sub-path matches every group.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        subPath ??= "";
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
            if (g.path.Contains(subPath, StringComparison.Ordinal)) found.Add(g);
        return found.ToArray();
    }

    /// <summary>Makes the volume of <paramref name="group"/> settable as <paramref name="parameterName"/>.</summary>
    public void ExposeVolume(string parameterName, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        if (group.audioMixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _exposed[parameterName] = group;
    }

    /// <summary>Names of the exposed parameters.</summary>
    public IEnumerable<string> exposedParameters => _exposed.Keys;

    /// <summary>
    /// Sets an exposed volume in decibels, clamped to [<see cref="MinDecibels"/>, <see cref="MaxDecibels"/>]; playing
    /// sources follow on the next frame. Answers false for an unknown name or a value that is not a number.
    /// </summary>
    public bool SetFloat(string parameterName, float decibels)
    {
        if (parameterName == null || !_exposed.TryGetValue(parameterName, out var g) || float.IsNaN(decibels)) return false;
        g.volumeDecibels = decibels;
        return true;
    }

    /// <summary>Reads an exposed volume in decibels; answers false (and 0) for an unknown name.</summary>
    public bool GetFloat(string parameterName, out float decibels)
    {
        if (parameterName != null && _exposed.TryGetValue(parameterName, out var g))
        {
            decibels = g.volumeDecibels;
            return true;
        }
        decibels = 0;
        return false;
    }

    /// <summary>Puts an exposed volume back to 0 dB; answers false for an unknown name.</summary>
    public bool ClearFloat(string parameterName) => SetFloat(parameterName, 0f);

    /// <summary>Linear gain of a level in decibels: 0 dB is 1, -6 dB about 0.5, <see cref="MinDecibels"/> and below 0.</summary>
    public static float DecibelsToLinear(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= MinDecibels) return 0f;
        return MathF.Pow(10f, Math.Min(decibels, MaxDecibels) / 20f);
    }

    /// <summary>Level in decibels of a linear gain; 0 and below give <see cref="MinDecibels"/>.</summary>
    public static float LinearToDecibels(float linear)
    {
        if (!(linear > 0)) return MinDecibels;
        return Math.Clamp(20f * MathF.Log10(linear), MinDecibels, MaxDecibels);
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}

/// <summary>A named mixing group; sources routed to it are scaled by its gain and its parents'.</summary>
public sealed class AudioMixerGroup
{
    private float _db;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        path = parent == null ? name : parent.path + "/" + name;
    }

    /// <summary>The group's own name ("VoiceGroup").</summary>
    public string name { get; }

    /// <summary>Names from the root down, separated by '/'.</summary>
    public string path { get; }

    /// <summary>The mixer the group belongs to.</summary>
    public AudioMixer audioMixer { get; }

    /// <summary>The group above, null for the root.</summary>
    public AudioMixerGroup? parent { get; }

    /// <summary>This group's own volume in decibels (0 = unchanged), clamped to the mixer's range.</summary>
    public float volumeDecibels
    {
        get => _db;
        set => _db = float.IsNaN(value) ? _db : Math.Clamp(value, AudioMixer.MinDecibels, AudioMixer.MaxDecibels);
    }

    /// <summary>Linear gain of this group including its parents.</summary>
    public float effectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g != null; g = g.parent) v *= AudioMixer.DecibelsToLinear(g._db);
            return v;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => path;
}
