namespace App;

/// <summary>What the command line asked for.</summary>
internal sealed record AppOptions
{
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>4× multisampling on or off; null follows the renderer (off on a software rasteriser, on with a GPU).</summary>
    public bool? Antialias { get; init; }

    /// <summary>Quit after this many frames; 0 runs until the window closes or the game quits.</summary>
    public long Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Headless { get; init; }

    public string? DataDir { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Address that recorded analytics events are sent to (https://, or http:// on loopback).</summary>
    public string? CollectorAddress { get; init; }

    /// <summary>Address or file the remote settings are read from.</summary>
    public string? RemoteSettingsSource { get; init; }
}
