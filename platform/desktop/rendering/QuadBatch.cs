using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Alpha-blended quads in world space through rlgl's batch (one draw call per texture change or full
/// buffer): ribbons for lines and trails, particle billboards and ground shadows. Quads are two-sided.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    private const int Quads = 0x0007;

    public QuadBatch()
    {
        // Blob shadows fade out from the middle; particles keep a solid core with a soft rim.
        SoftSpot = RadialTexture(0.4f);
        Dot = RadialTexture(0.55f);
    }

    public Texture2D SoftSpot { get; }

    public Texture2D Dot { get; }

    private static Texture2D RadialTexture(float density)
    {
        var image = Raylib.GenImageGradientRadial(64, 64, density, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>Switches rlgl to the frame's camera and to blended, depth-tested, unculled drawing.</summary>
    public void Begin(in FrameSetup frame)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A camera-facing ribbon through <paramref name="points"/>, its width and colour blended from start
    /// to end along the point index.
    /// </summary>
    public void Ribbon(ReadOnlySpan<Vector3> points, Vector3 cameraPosition, float startWidth, float endWidth,
        Engine.Color startColor, Engine.Color endColor, bool soft = false)
    {
        int n = points.Length;
        if (n < 2) return;
        // A soft ribbon samples the middle row of the spot texture across its width: clear at both edges.
        Rlgl.SetTexture(soft ? SoftSpot.Id : Rlgl.GetTextureIdDefault());
        float u = soft ? 0.5f : 0f;
        Rlgl.Begin(Quads);
        Vector3 prevLeft = default, prevRight = default;
        Engine.Color prevColor = default;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            var tangent = i == 0 ? points[1] - points[0] : i == n - 1 ? points[n - 1] - points[n - 2] : points[i + 1] - points[i - 1];
            var side = Vector3.Cross(tangent, cameraPosition - p);
            float len = side.Length();
            side = len > 1e-6f ? side / len : Vector3.UnitX;
            float t = i / (float)(n - 1);
            float half = 0.5f * (startWidth + (endWidth - startWidth) * t);
            var color = Engine.Color.Lerp(startColor, endColor, t);
            var left = p - side * half;
            var right = p + side * half;
            if (i > 0)
            {
                Vertex(prevLeft, prevColor, u, 0f);
                Vertex(left, color, u, 0f);
                Vertex(right, color, u, 1f);
                Vertex(prevRight, prevColor, u, 1f);
            }
            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }
        Rlgl.End();
        if (soft) Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
    }

    /// <summary>Starts a run of spots: soft ground shadows, or particle dots.</summary>
    public void BeginSpots(bool dots = false, bool additive = false)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(dots ? Dot.Id : SoftSpot.Id);
        Rlgl.Begin(Quads);
    }

    /// <summary>A quad centred at <paramref name="centre"/> spanned by two half-axes.</summary>
    public void Spot(Vector3 centre, Vector3 halfAxisU, Vector3 halfAxisV, Engine.Color color)
    {
        Vertex(centre - halfAxisU - halfAxisV, color, 0f, 0f);
        Vertex(centre - halfAxisU + halfAxisV, color, 0f, 1f);
        Vertex(centre + halfAxisU + halfAxisV, color, 1f, 1f);
        Vertex(centre + halfAxisU - halfAxisV, color, 1f, 0f);
    }

    public void EndSpots()
    {
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
    }

    private static void Vertex(Vector3 p, Engine.Color c, float u, float v)
    {
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(SoftSpot);
        Raylib.UnloadTexture(Dot);
    }
}
