using Engine;
using Engine.Rendering;

/// <summary>
/// Dresses a level's arena in the colours of its group: the level's walls, floor and obstacles, built with
/// the arena's shared materials, take the theme's materials instead, and the sky takes its tint. Placed in
/// a level file as one object; it acts once, when the level is created.
/// </summary>
public class ArenaTheme : Component
{
    /// <summary>Replaces the walls' material; designer-set.</summary>
    public Material? wallMaterial;

    /// <summary>Replaces the floor's material; designer-set.</summary>
    public Material? floorMaterial;

    /// <summary>Replaces the obstacles' material; designer-set.</summary>
    public Material? obstacleMaterial;

    /// <summary>The sky behind the arena; designer-set.</summary>
    public Color skyColor = LevelCamera.DefaultSky;

    protected override void OnCreate()
    {
        Transform level = Transform.Parent ?? Transform;
        foreach (MeshRenderer renderer in level.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            Material? replacement = Replacement(renderer.SharedMaterial);
            if (replacement != null)
            {
                renderer.SharedMaterial = replacement;
            }
        }

        Camera? camera = Camera.Main;
        if (camera != null)
        {
            camera.ClearColor = skyColor;
        }
    }

    private Material? Replacement(Material? material)
    {
        if (material == null)
        {
            return null;
        }

        if (material == AimContent.WallMaterial)
        {
            return wallMaterial;
        }

        if (material == AimContent.FloorMaterial)
        {
            return floorMaterial;
        }

        return material == AimContent.ObstacleMaterial ? obstacleMaterial : null;
    }
}
