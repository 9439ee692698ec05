using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A directional light shining along its object's forward axis (+z), with the scene's ambient colour.
/// The backend lights the scene with the first enabled light; without one it uses a default sun.
/// </summary>
public sealed class Light : Component, IRenderListItem
{
    [Setting] private Color color = new(1f, 0.97f, 0.92f);
    [Setting] private float intensity = 1f;
    [Setting] private Color ambientColor = new(0.55f, 0.6f, 0.7f);

    int IRenderListItem.RenderListSlot { get; set; } = -1;

    public Color Color { get => color; set => color = value; }

    /// <summary>Multiplies <see cref="Color"/>. Default 1.</summary>
    public float Intensity { get => intensity; set => intensity = value; }

    /// <summary>Light that reaches every surface regardless of direction. Default a soft blue-grey.</summary>
    public Color AmbientColor { get => ambientColor; set => ambientColor = value; }

    /// <summary>The direction the light travels, world space, unit length.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The first enabled light, or null.</summary>
    public static Light? Main => RenderRegistry.Current is { } registry ? MainIn(registry) : null;

    /// <summary>The first enabled light <paramref name="registry"/> holds, or null.</summary>
    internal static Light? MainIn(RenderRegistry registry)
    {
        foreach (var light in registry.Lights.Items)
            if (light.IsActiveAndEnabled) return light;
        return null;
    }

    protected override void OnEnable() => RenderRegistry.For(this).Lights.Add(this);

    protected override void OnDisable() => RenderRegistry.For(this).Lights.Remove(this);

    protected override void OnDestroy() => RenderRegistry.For(this).Lights.Remove(this);
}
