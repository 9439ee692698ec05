namespace Engine.Audio;

/// <summary>
/// A tree of groups under Master, and named parameters exposed to code that set a group's volume in
/// decibels. Volumes are kept within <see cref="MinDecibels"/> … <see cref="MaxDecibels"/>; at the
/// minimum a group is silent.
/// </summary>
public sealed class AudioMixer : Asset
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposedVolumes = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>The game's mixer: Master with BGM, FX and IMP below it, their volumes exposed as "BGM_Volume", "FX_Volume" and "IMP_Volume".</summary>
    public static AudioMixer CreateGameMixer(string name = "GameMixer")
    {
        var mixer = new AudioMixer(name);
        mixer.ExposeVolume("BGM_Volume", mixer.AddGroup("BGM"));
        mixer.ExposeVolume("FX_Volume", mixer.AddGroup("FX"));
        mixer.ExposeVolume("IMP_Volume", mixer.AddGroup("IMP"));
        return mixer;
    }

    /// <summary>Adds a group feeding into <paramref name="parent"/> (Master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent is not null && !ReferenceEquals(parent.Mixer, this))
            throw new ArgumentException($"AudioMixer '{Name}': parent group '{parent.Name}' belongs to another mixer.");
        var group = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(group);
        return group;
    }

    /// <summary>The first group with the name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        for (var i = 0; i < groups.Count; i++)
            if (groups[i].Name == name) return groups[i];
        return null;
    }

    /// <summary>Makes a group's volume settable through <see cref="SetFloat"/> under a parameter name.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (!ReferenceEquals(group.Mixer, this))
            throw new ArgumentException($"AudioMixer '{Name}': group '{group.Name}' belongs to another mixer.");
        exposedVolumes[parameter] = group;
    }

    /// <summary>Sets an exposed parameter in decibels (clamped to −80 … +20). False when no such parameter is exposed.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!exposedVolumes.TryGetValue(parameter, out var group)) return false;
        group.VolumeDecibels = float.IsNaN(decibels) ? MinDecibels : Math.Clamp(decibels, MinDecibels, MaxDecibels);
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels. False (and 0) when no such parameter is exposed.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        if (exposedVolumes.TryGetValue(parameter, out var group))
        {
            decibels = group.VolumeDecibels;
            return true;
        }
        decibels = 0f;
        return false;
    }

    /// <summary>Linear amplitude of a level in decibels; −80 dB and below is silence (0).</summary>
    public static float DecibelsToLinear(float decibels) =>
        decibels <= MinDecibels ? 0f : MathF.Pow(10f, decibels / 20f);
}
