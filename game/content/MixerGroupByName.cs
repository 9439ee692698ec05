using Engine;
using Engine.Audio;

/// <summary>
/// Routes the sound sources on its object into a mixer group found by name when the object is created.
/// Templates are built before the game scene registers its mixer, so a group cannot be looked up while
/// building them; a clone looks it up when it appears. Put it before the sources on the object.
/// </summary>
public class MixerGroupByName : Component
{
    /// <summary>Resource path of the mixer; designer-set.</summary>
    public string mixerPath = "Audio/GameMixer";

    /// <summary>Name of the group within the mixer; designer-set.</summary>
    public string groupName = "FX";

    protected override void OnCreate()
    {
        AudioMixerGroup? group = Resources.Load<AudioMixer>(mixerPath)?.FindGroup(groupName);
        if (group == null)
        {
            return;
        }

        foreach (AudioSource source in SceneObject.GetComponents<AudioSource>())
        {
            source.MixerGroup ??= group;
        }
    }
}
