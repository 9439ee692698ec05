/*
 * Loads levels with and without a theme and checks the materials on the reflective surfaces and
 * the camera's clear colour. Each test creates the main camera before loading, because loading is
 * what sets its sky; SurfaceMaterials then gathers what the loaded level shows.
 */
using Engine;
using Engine.Rendering;
using Game.Tests.Support;

namespace Game.Tests.Levels;

public sealed class ArenaThemeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own engine,
    /// disposed afterwards.
    /// </summary>
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    private static Camera MainCamera()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        return camera.AddComponent<Camera>();
    }

    /// <summary>
    /// Includes inactive objects and keeps null materials, so the length of the list is the number
    /// of reflective renderers.
    /// </summary>
    private static List<Material?> SurfaceMaterials(LevelController level)
    {
        var materials = new List<Material?>();
        foreach (MeshRenderer renderer in level.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (renderer.SceneObject.Layer == GameLayers.Reflective)
            {
                materials.Add(renderer.SharedMaterial);
            }
        }

        return materials;
    }

    [Fact]
    public void Theme_DressesTheWallsFloorAndObstacles_AndTintsTheSky_WhileTheCrimsonStays()
    {
        Camera camera = MainCamera();
        LevelController level = TestLevels.Load(engine, TestLevels.Json(
            "{\"template\": \"obstacle\", \"position\": [0, 0.6, 2]}, {\"template\": \"terminating-wall\", \"position\": [2, 0.6, 2]}, "
            + "{\"template\": \"theme-frost\", \"position\": [0, 0, 0]}"));
        ArenaTheme theme = level.GetComponentInChildren<ArenaTheme>()!;

        List<Material?> materials = SurfaceMaterials(level);
        Assert.DoesNotContain(AimContent.WallMaterial, materials);
        Assert.DoesNotContain(AimContent.FloorMaterial, materials);
        Assert.DoesNotContain(AimContent.ObstacleMaterial, materials);
        Assert.Equal(4, materials.FindAll(m => m == theme.wallMaterial).Count);
        Assert.Single(materials, m => m == theme.floorMaterial);
        Assert.Single(materials, m => m == theme.obstacleMaterial);
        Assert.Equal(theme.skyColor, camera.ClearColor);
        // Four walls, one floor and one obstacle make six; the seventh is the terminating wall,
        // which must keep a material outside the theme.
        Assert.Equal(7, materials.Count);
        Assert.Single(materials, m => m != theme.wallMaterial && m != theme.floorMaterial && m != theme.obstacleMaterial);
    }

    [Fact]
    public void LevelWithoutATheme_KeepsTheArenaColours_AndTheDefaultSky()
    {
        Camera camera = MainCamera();
        // Starts from another colour, so the check below shows that loading itself put the default
        // sky there.
        camera.ClearColor = Color.White;

        LevelController level = TestLevels.Load(engine, TestLevels.Json());

        Assert.Contains(AimContent.WallMaterial, SurfaceMaterials(level));
        Assert.Equal(LevelCamera.DefaultSky, camera.ClearColor);
    }
}
