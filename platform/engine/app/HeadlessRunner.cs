using System.Numerics;

namespace Engine;

/// <summary>
/// Drives an engine without a window, with a fixed clock: for tests, tools and the headless game.
/// Disposing it disposes the host.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    private Vector2 pointer;
    private bool held;

    /// <param name="dataFolder">Folder for stored settings; null keeps them in memory only.</param>
    public HeadlessRunner(string? dataFolder = null, float screenWidth = 1080, float screenHeight = 1920)
    {
        Host = new EngineHost(dataFolder, persistSettings: dataFolder is not null);
        Input.FeedScreenSize(screenWidth, screenHeight);
    }

    public EngineHost Host { get; }

    public float FrameDelta { get; set; } = DefaultDelta;

    public long FramesRun { get; private set; }

    public void Frame() => Frame(FrameDelta);

    public void Frame(float realDelta)
    {
        Host.Frame(realDelta);
        FramesRun++;
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (checked after each frame); false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f);
        RunFrames(frames);
    }

    public void SetScreenSize(float width, float height) => Input.FeedScreenSize(width, height);

    /// <summary>Puts the pointer down at a screen position (pixels, origin bottom-left); seen at the next frame.</summary>
    public void PointerPress(Vector2 position)
    {
        pointer = position;
        held = true;
        Input.FeedPointer(pointer, held);
    }

    public void PointerMove(Vector2 position)
    {
        pointer = position;
        Input.FeedPointer(pointer, held);
    }

    public void PointerRelease(Vector2 position)
    {
        pointer = position;
        held = false;
        Input.FeedPointer(pointer, held);
    }

    public void PointerRelease() => PointerRelease(pointer);

    /// <summary>Presses a key for one frame and releases it in the next: two frames run.</summary>
    public void TapKey(Key key)
    {
        Input.FeedKey(key, true);
        Frame();
        Input.FeedKey(key, false);
        Frame();
    }

    public void Dispose() => Host.Dispose();
}
