namespace Engine;

/// <summary>Assets registered under a path by the content at start-up, loaded by path.</summary>
public static class Resources
{
    private static readonly Dictionary<string, Asset> Assets = new(StringComparer.Ordinal);

    public static void Register(string path, Asset asset)
    {
        lock (Assets) Assets[path] = asset;
    }

    /// <summary>The asset registered under <paramref name="path"/> if it is a T, else null.</summary>
    public static T? Load<T>(string path) where T : Asset
    {
        lock (Assets) return Assets.TryGetValue(path, out var a) ? a as T : null;
    }

    public static void Unregister(string path)
    {
        lock (Assets) Assets.Remove(path);
    }

    internal static void Clear()
    {
        lock (Assets) Assets.Clear();
    }
}
