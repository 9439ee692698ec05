using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;

/// <summary>
/// A small top-down picture of a level's arena, drawn from its level file: floor, walls, terminating
/// walls and obstacles as their footprints (turned with them), enemies, explosives and the hero as dots,
/// the aim's start direction as a short stroke, in the colours of the level's theme. Drawn once per level
/// file and kept; <see cref="Prepare"/> draws a catalogue's pictures on worker threads while the game starts.
/// </summary>
public static class LevelThumbnail
{
    public const int Width = 180;
    public const int Height = 240;

    private static readonly Color Background = new(0.14f, 0.16f, 0.24f);
    private static readonly Color FloorColor = new(0.6f, 0.84f, 0.62f);
    private static readonly Color WallColor = new(0.97f, 0.84f, 0.6f);
    private static readonly Color TerminateColor = new(0.75f, 0.08f, 0.14f);
    private static readonly Color ObstacleColor = new(0.55f, 0.66f, 0.95f);
    private static readonly Color EnemyColor = new(0.9f, 0.15f, 0.2f);
    private static readonly Color ExplosiveColor = new(1f, 0.6f, 0.1f);
    private static readonly Color HeroColor = new(0.2f, 0.45f, 1f);

    // A picture asked for while a worker is drawing it waits for that one rather than drawing it twice.
    private static readonly ConcurrentDictionary<LevelFile, Lazy<Texture>> Cache = new(ReferenceEqualityComparer.Instance);

    /// <summary>The picture of <paramref name="level"/>, drawn the first time it is asked for. Any thread.</summary>
    public static Texture For(LevelFile level) =>
        Cache.GetOrAdd(level, static file => new Lazy<Texture>(() => Draw(file))).Value;

    /// <summary>
    /// Starts drawing the pictures of <paramref name="levels"/> on worker threads and returns that work.
    /// The levels' themes are looked up here, once each, on the calling thread; the drawing itself touches
    /// nothing but the level files and the new textures.
    /// </summary>
    public static Task Prepare(IReadOnlyList<LevelFile> levels)
    {
        var pending = new List<Lazy<Texture>>(levels.Count);
        foreach (LevelFile level in levels)
        {
            Palette palette = PaletteOf(level);
            var picture = new Lazy<Texture>(() => Draw(level, palette));
            if (Cache.TryAdd(level, picture)) pending.Add(picture);
        }

        if (pending.Count == 0) return Task.CompletedTask;
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var work = new Task[workers];
        for (int w = 0; w < workers; w++)
        {
            int first = w;
            work[w] = Task.Run(() =>
            {
                for (int i = first; i < pending.Count; i += workers) _ = pending[i].Value;
            });
        }
        return Task.WhenAll(work);
    }

    public static Texture Draw(LevelFile level) => Draw(level, PaletteOf(level));

    private static Texture Draw(LevelFile level, Palette palette)
    {
        var picture = new Texture(Width, Height) { Name = level.Name + " thumbnail" };
        Span<Rgba> pixels = MemoryMarshal.Cast<byte, Rgba>(picture.Pixels.AsSpan());
        pixels.Fill(Rgba.Of(palette.Background));
        (Vector2 min, Vector2 max) = Extent(level);
        float scale = MathF.Min((Width - 8) / (max.X - min.X), (Height - 8) / (max.Y - min.Y));
        Vector2 centre = (min + max) / 2f;
        Vector2 ToPixel(Vector3 world) => new(Width / 2f + (world.X - centre.X) * scale, Height / 2f - (world.Z - centre.Y) * scale);

        foreach (string pass in SurfacePasses)
        {
            foreach (LevelObjectEntry entry in level.Objects)
            {
                if (entry.Template != pass) continue;
                Vector3 size = entry.Size ?? Vector3.One;
                Box(pixels, ToPixel(entry.Position), size.X * scale / 2f, size.Z * scale / 2f, entry.Rotation.Y, Rgba.Of(palette.Surface(pass)));
            }
        }

        float dot = MathF.Max(3f, 0.45f * scale);
        foreach (LevelObjectEntry entry in level.Objects)
        {
            Color? color = entry.Template switch
            {
                EnemyTemplate.TemplateName => EnemyColor,
                ExplosiveTemplate.TemplateName => ExplosiveColor,
                AimContent.Hero => HeroColor,
                _ => null,
            };
            if (color is { } c) Disc(pixels, ToPixel(entry.Position), dot, Rgba.Of(c));
        }

        // The aim's start direction, a short stroke from the hero's spot.
        float yaw = level.Aim.Yaw * Rotations.DegToRad;
        Vector2 from = ToPixel(level.Aim.Position);
        var along = new Vector2(MathF.Sin(yaw), -MathF.Cos(yaw));
        var white = Rgba.Of(Color.White);
        for (float t = 0f; t < 3f * dot; t += 0.5f) Disc(pixels, from + along * t, 1.2f, white);

        picture.MarkChanged();
        return picture;
    }

    // Floors first, then what stands on them.
    private static readonly string[] SurfacePasses = [AimContent.Floor, AimContent.Obstacle, AimContent.Wall, AimContent.TerminatingWall];

    /// <summary>One pixel as the texture stores it, converted from a colour once per shape rather than per pixel.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Rgba(byte R, byte G, byte B, byte A)
    {
        public static Rgba Of(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    private readonly record struct Palette(Color Background, Color Floor, Color Wall, Color Obstacle)
    {
        public Color Surface(string template) => template switch
        {
            AimContent.Floor => Floor,
            AimContent.Obstacle => Obstacle,
            AimContent.TerminatingWall => TerminateColor,
            _ => Wall,
        };
    }

    /// <summary>The default arena colours, or those of the theme the level places.</summary>
    private static Palette PaletteOf(LevelFile level)
    {
        foreach (LevelObjectEntry entry in level.Objects)
        {
            if (!entry.Template.StartsWith("theme-", StringComparison.Ordinal)) continue;
            if (!ContentLibrary.TryGet(entry.Template, out SceneObject template)) break;
            if (template.GetComponent<ArenaTheme>() is not { } theme) break;
            Color sky = theme.skyColor;
            return new Palette(new Color(sky.R * 0.35f, sky.G * 0.35f, sky.B * 0.45f),
                theme.floorMaterial?.Color ?? FloorColor, theme.wallMaterial?.Color ?? WallColor, theme.obstacleMaterial?.Color ?? ObstacleColor);
        }
        return new Palette(Background, FloorColor, WallColor, ObstacleColor);
    }

    /// <summary>The arena's extent in x and z: the walls' and obstacles' footprints and every placed object (not a
    /// floor, which may reach far beyond the walls), with a margin.</summary>
    private static (Vector2 Min, Vector2 Max) Extent(LevelFile level)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (LevelObjectEntry entry in level.Objects)
        {
            if (entry.Template == AimContent.Floor || entry.Template.StartsWith("theme-", StringComparison.Ordinal)) continue;
            Vector3 half = (entry.Size ?? Vector3.Zero) / 2f;
            float yaw = entry.Rotation.Y * Rotations.DegToRad;
            float cos = MathF.Abs(MathF.Cos(yaw)), sin = MathF.Abs(MathF.Sin(yaw));
            var reach = new Vector2(cos * half.X + sin * half.Z, sin * half.X + cos * half.Z);
            var p = new Vector2(entry.Position.X, entry.Position.Z);
            min = Vector2.Min(min, p - reach);
            max = Vector2.Max(max, p + reach);
        }
        if (min.X > max.X) return (new Vector2(-5f), new Vector2(5f));
        return (min - Vector2.One, max + Vector2.One);
    }

    /// <summary>A rectangle of half sizes (hx, hy) pixels about <paramref name="centre"/>, turned by <paramref name="yawDegrees"/>.</summary>
    private static void Box(Span<Rgba> pixels, Vector2 centre, float hx, float hy, float yawDegrees, Rgba color)
    {
        float yaw = yawDegrees * Rotations.DegToRad;
        float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        // At least a pixel across, so thin walls still show.
        hx = MathF.Max(hx, 0.75f);
        hy = MathF.Max(hy, 0.75f);
        float reach = MathF.Sqrt(hx * hx + hy * hy);
        int x0 = Math.Max(0, (int)(centre.X - reach)), x1 = Math.Min(Width - 1, (int)(centre.X + reach) + 1);
        int y0 = Math.Max(0, (int)(centre.Y - reach)), y1 = Math.Min(Height - 1, (int)(centre.Y + reach) + 1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - centre.X, dy = y + 0.5f - centre.Y;
                // Into the box's own axes; the picture's y runs against the world's z, so the turn flips.
                float u = dx * cos + dy * sin;
                float v = -dx * sin + dy * cos;
                if (MathF.Abs(u) <= hx && MathF.Abs(v) <= hy) pixels[y * Width + x] = color;
            }
        }
    }

    private static void Disc(Span<Rgba> pixels, Vector2 centre, float radius, Rgba color)
    {
        int x0 = Math.Max(0, (int)(centre.X - radius)), x1 = Math.Min(Width - 1, (int)(centre.X + radius) + 1);
        int y0 = Math.Max(0, (int)(centre.Y - radius)), y1 = Math.Min(Height - 1, (int)(centre.Y + radius) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), centre) <= radius * radius) pixels[y * Width + x] = color;
    }
}
