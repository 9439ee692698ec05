using Engine;
using Engine.Audio;

namespace Korvane;

/// <summary>Gives the audio source on its object the clip of a <see cref="ReferentialSoundClip"/>.</summary>
public class ReferentialAudioSource : Component
{
    private AudioSource? audioSource;

    public ReferentialSoundClip? clip;

    public AudioSource Source => audioSource!;

    /// <summary>The referenced clip asset; setting it restarts a playing source with the new clip. Must not be null.</summary>
    public ReferentialSoundClip Clip
    {
        get => clip!;
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(Clip));
            clip = value;
            AudioSource source = audioSource!;
            bool wasPlaying = source.IsPlaying;
            source.Clip = value.Clip;
            if (wasPlaying)
            {
                source.Play();
            }
        }
    }

    protected override void OnCreate()
    {
        audioSource = GetComponent<AudioSource>();
        if (clip != null)
        {
            audioSource!.Clip = clip.Clip;
        }

        if (audioSource!.PlayOnCreate)
        {
            audioSource.Play();
        }
    }
}
