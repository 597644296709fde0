namespace Engine.Audio;

/// <summary>Conversions between linear gain and decibels.</summary>
public static class Decibels
{
    /// <summary>The quietest level: at or below it a group is silent.</summary>
    public const float Floor = -80f;

    /// <summary>The loudest level a group accepts.</summary>
    public const float Ceiling = 20f;

    /// <summary>Linear gain of a level: 10^(dB/20), and 0 at or below <see cref="Floor"/>.</summary>
    public static float ToLinear(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= Floor) return 0f;
        return MathF.Pow(10f, MathF.Min(decibels, Ceiling) / 20f);
    }

    /// <summary>Level of a linear gain: 20·log10(gain), never below <see cref="Floor"/>.</summary>
    public static float FromLinear(float gain)
    {
        if (!(gain > 0f)) return Floor;
        return MathF.Max(Floor, 20f * MathF.Log10(gain));
    }
}

/// <summary>
/// A tree of groups whose volumes are set through exposed decibel parameters by name.
/// Built in code (what an editor would hold): <see cref="AddGroup"/>, then <see cref="ExposeVolume"/>.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public string Name { get; }

    /// <summary>The root group; every other group sits under it.</summary>
    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent);
        _groups.Add(g);
        return g;
    }

    /// <summary>Exposes the volume (in dB) of <paramref name="group"/> as the parameter <paramref name="parameterName"/>.</summary>
    public void ExposeVolume(AudioMixerGroup group, string parameterName)
    {
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer", nameof(group));
        if (string.IsNullOrEmpty(parameterName)) throw new ArgumentException("An exposed parameter needs a name", nameof(parameterName));
        _exposed[parameterName] = group;
    }

    /// <summary>The group with this name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>Sets an exposed parameter (decibels, clamped to −80..20); false when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null || !_exposed.TryGetValue(name, out var g)) return false;
        g.VolumeDecibels = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) when no parameter has that name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (name is not null && _exposed.TryGetValue(name, out var g))
        {
            value = g.VolumeDecibels;
            return true;
        }
        value = 0f;
        return false;
    }

    public override string ToString() => Name;
}

/// <summary>A group of a mixer: sources output to it; its gain is its own volume times its parents'.</summary>
public sealed class AudioMixerGroup
{
    private float _decibels;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own volume in decibels (0 = unchanged, −80 = silent).</summary>
    public float VolumeDecibels
    {
        get => _decibels;
        set => _decibels = float.IsNaN(value) ? Decibels.Floor : Math.Clamp(value, Decibels.Floor, Decibels.Ceiling);
    }

    /// <summary>Linear gain through this group and all its parents.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x is not null; x = x.Parent) g *= Decibels.ToLinear(x._decibels);
            return g;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
