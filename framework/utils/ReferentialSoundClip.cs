using Engine;
using Engine.Audio;

namespace Korvane;

/// <summary>A clip behind a data asset, so several sources share one sound and it can be swapped in one place.</summary>
public class ReferentialSoundClip : DataAsset
{
    public AudioClip? clip;

    public AudioClip? Clip => clip;
}
