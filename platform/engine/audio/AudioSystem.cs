namespace Engine.Audio;

/// <summary>
/// The sources that are playing in the running engine. After each frame it moves their playback on by
/// the real frame time; the desktop backend reads <see cref="PlayingSources"/> to mix them.
/// </summary>
public sealed class AudioSystem
{
    private readonly EngineHost host;
    private readonly List<AudioSource> playing = new();

    private AudioSystem(EngineHost host)
    {
        this.host = host;
        host.SetStageWork(FrameStage.Audio, AdvancePlaying);
    }

    /// <summary>The audio of the current engine host (made on first use).</summary>
    public static AudioSystem Current => EngineHost.RequireCurrent().GetOrAddService(static host => new AudioSystem(host));

    /// <summary>The engine host this audio belongs to.</summary>
    public EngineHost Host => host;

    /// <summary>Every source that is playing, in the order it started.</summary>
    public IReadOnlyList<AudioSource> PlayingSources => playing;

    internal void Add(AudioSource source) => playing.Add(source);

    internal void Remove(AudioSource source) => playing.Remove(source);

    private void AdvancePlaying()
    {
        var delta = Time.UnscaledDelta;
        // Backwards, so a source that ends and leaves the list does not skip the next one.
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            if (i >= playing.Count) continue;
            var source = playing[i];
            if (source.IsDestroyed) playing.RemoveAt(i);
            else source.Advance(delta);
        }
    }
}
