using System.Numerics;

namespace Engine.Rendering;

public sealed partial class DrawList
{
    /// <summary>Heights above their ground at which a shadow has faded out completely.</summary>
    public const float ShadowFadeHeight = 4f;

    private static readonly Color ShadowColor = new(0.04f, 0.05f, 0.16f);

    private Bounds[] grounds = new Bounds[256];

    /// <summary>
    /// A soft dark spot under each visible shadow caster, on the top of the highest visible surface that
    /// does not cast one and lies under the caster's foot, no higher than the foot (or at y = 0 over
    /// nothing). Higher casters get smaller, fainter spots, gone at <see cref="ShadowFadeHeight"/>.
    /// </summary>
    private void AddShadows(ReadOnlySpan<Renderer> renderers)
    {
        if (grounds.Length < renderers.Length) grounds = new Bounds[renderers.Length * 2];
        int groundCount = 0;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (!drawn[i] || renderers[i].CastsShadow || bounds[i].Extents == Vector3.Zero) continue;
            grounds[groundCount++] = bounds[i];
        }
        for (int i = 0; i < renderers.Length; i++)
        {
            if (!drawn[i] || !renderers[i].CastsShadow) continue;
            var parts = renderers[i].ShadowParts;
            if (parts.Length == 0)
            {
                AddShadow(bounds[i], groundCount);
                continue;
            }
            var world = renderers[i].Transform.LocalToWorld;
            foreach (var part in parts) AddShadow(BoundsMath.Transform(part, world), groundCount);
        }
    }

    private void AddShadow(in Bounds b, int groundCount)
    {
        var foot = new Vector3(b.Center.X, b.Min.Y, b.Center.Z);
        float ground = float.NegativeInfinity;
        for (int j = 0; j < groundCount; j++)
        {
            ref readonly var g = ref grounds[j];
            if (foot.X < g.Min.X || foot.X > g.Max.X || foot.Z < g.Min.Z || foot.Z > g.Max.Z) continue;
            float top = g.Max.Y;
            if (top <= foot.Y + 0.05f && top > ground) ground = top;
        }
        if (float.IsNegativeInfinity(ground)) ground = 0f;
        float height = MathF.Max(0f, foot.Y - ground);
        float fade = Math.Clamp(1f - height / ShadowFadeHeight, 0f, 1f);
        if (fade <= 0f) return;
        // An ellipse just past the object's footprint, smaller the higher the object is above the ground;
        // broad shadows are lighter so lying debris does not paint the floor black.
        float shrink = Math.Clamp(1f - height * 0.12f, 0.55f, 1f);
        float rx = (1.3f * b.Extents.X + 0.15f) * shrink;
        float rz = (1.3f * b.Extents.Z + 0.15f) * shrink;
        float broad = MathF.Max(0f, 0.5f * (rx + rz) - 0.95f);
        float alpha = 0.58f * fade / (1f + 0.6f * broad);
        // Just above the ground, so the spot never fights the surface it lies on for depth.
        shadows.Add(new SpotDraw(new Vector3(foot.X, ground + 0.015f, foot.Z), new Vector3(rx, 0f, 0f), new Vector3(0f, 0f, rz),
            ShadowColor.WithAlpha(alpha)));
    }
}
