using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The enemies' bullet: a small glowing slug with a short fading streak behind it. The enemies' shared
/// pool clones it; it carries no collider of its own (it finds what it hits by ray casts).
/// </summary>
public static class BulletTemplate
{
    public const string TemplateName = "bullet";

    private static readonly Color Core = new(1f, 0.93f, 0.55f, 1f);
    private static readonly Color Streak = new(1f, 0.62f, 0.18f, 0.85f);

    private static Bullet? prototype;

    /// <summary>The one bullet template every enemy shoots, built on first use.</summary>
    public static Bullet Prototype => prototype ??= Build().GetComponent<Bullet>()!;

    public static void Register() => ContentLibrary.Register(TemplateName, () => Prototype.SceneObject);

    private static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("Bullet");
        root.AddComponent<MeshFilter>().Mesh = Primitives.Sphere(0.045f, 6, 8);
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material("bullet", Core, ShaderKind.Unlit);

        var trail = root.AddComponent<TrailDrawer>();
        trail.Time = 0.12f;
        trail.StartWidth = 0.07f;
        trail.EndWidth = 0f;
        trail.StartColor = Streak;
        trail.EndColor = Streak.WithAlpha(0f);
        trail.MinVertexDistance = 0.05f;

        var bullet = root.AddComponent<Bullet>();
        bullet.trail = trail;
        bullet.velocity = Vector3.Zero;
        return root;
    }
}
