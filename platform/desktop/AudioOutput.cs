using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The sound device. Machines without one (servers, CI) get one warning and a silent game: every
/// playback call becomes a no-op.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    private readonly bool opened;

    public AudioOutput(bool enabled)
    {
        if (!enabled) return;
        Raylib.InitAudioDevice();
        opened = true;
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) Log.Warning("desktop: no audio playback device; the game runs silently");
    }

    /// <summary>True when sound can be heard.</summary>
    public bool IsReady { get; }

    public void Dispose()
    {
        if (opened && IsReady) Raylib.CloseAudioDevice();
    }
}
