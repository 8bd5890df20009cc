namespace Funfair.Engine;

/// <summary>A bus sources send to; its gain is its volume parameter's value, times its parent's gain.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, string? volumeParameter, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
        Parent = parent;
    }

    public string Name { get; }
    public AudioMixer Mixer { get; }
    public string? VolumeParameter { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear gain, ≥ 0: the volume parameter's value (1 without one) times the parent's gain.</summary>
    public float Gain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g != null; g = g.Parent)
                if (g.VolumeParameter != null && g.Mixer.GetFloat(g.VolumeParameter, out var v)) gain *= Math.Max(0f, v);
            return gain;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}

/// <summary>
/// Named groups and exposed float parameters. A group's volume parameter is a linear gain
/// (0 silent, 1 full), so a 0..1 settings slider maps straight onto it.
/// </summary>
public sealed class AudioMixer(string name = "Mixer")
{
    readonly List<AudioMixerGroup> groups = [];
    readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);

    public string Name { get; } = name;
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IEnumerable<string> ParameterNames => parameters.Keys;

    /// <summary>Adds a group whose gain follows <paramref name="volumeParameter"/> (exposed with <paramref name="initial"/> unless it exists).</summary>
    public AudioMixerGroup AddGroup(string name, string volumeParameter, float initial = 1f, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(volumeParameter);
        if (FindGroup(name) != null) throw new ArgumentException($"Mixer '{Name}' already has a group '{name}'.", nameof(name));
        if (parent != null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        parameters.TryAdd(volumeParameter, initial);
        var group = new AudioMixerGroup(this, name, volumeParameter, parent);
        groups.Add(group);
        return group;
    }

    /// <summary>Exposes a parameter no group uses yet (or resets an existing one).</summary>
    public void ExposeParameter(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parameters[name] = value;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups)
            if (string.Equals(g.Name, name, StringComparison.Ordinal)) return g;
        return null;
    }

    /// <summary>Sets an exposed parameter; false, with a warning, when the mixer has no such parameter.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.ContainsKey(name))
        {
            Log.Warning($"Mixer '{Name}' has no exposed parameter '{name}'.");
            return false;
        }
        parameters[name] = float.IsFinite(value) ? value : 0f;
        return true;
    }

    public bool GetFloat(string name, out float value) => parameters.TryGetValue(name, out value);

    public override string ToString() => Name;
}
