namespace Engine.Audio;

/// <summary>
/// A channel of an <see cref="AudioMixer"/> that sources play into. Its volume (decibels) applies to it
/// and to every group below it, so a source's gain is the product along the chain up to Master.
/// </summary>
public sealed class AudioMixerGroup : Asset
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    /// <summary>The group this one feeds into; null for Master.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own volume in decibels, −80 (silent) … +20. Default 0.</summary>
    public float VolumeDecibels { get; internal set; }

    /// <summary>Linear gain of this group and every group it feeds into.</summary>
    public float Gain
    {
        get
        {
            var gain = 1f;
            for (var group = this; group is not null; group = group.Parent) gain *= AudioMixer.DecibelsToLinear(group.VolumeDecibels);
            return gain;
        }
    }
}
