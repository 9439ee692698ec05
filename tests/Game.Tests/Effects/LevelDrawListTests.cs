using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Effects;

/// <summary>The first catalogue level as the engine resolves it for drawing: its floor and the shadows of its characters, walls and obstacles.</summary>
public sealed class LevelDrawListTests
{
    [Fact]
    public void FirstLevel_ShadesOnlyItsFloorAsFloor_AndEverythingStandingOnItHasItsOwnShadowThere()
    {
        using var engine = new GameEngine();
        GameScene.Build(GameEntry.Catalogue());
        engine.Frames(30);
        var registry = RenderRegistry.Of(engine.Run.Host);
        var list = new DrawList();

        list.Build(registry, engine.Run.Host.GetService<UISystem>(), 720, 1280, Time.Scale);

        Assert.True(list.HasCamera);
        int floors = 0;
        foreach (var draw in list.Meshes)
        {
            if (!draw.Floor) continue;
            floors++;
            Assert.Equal(AimContent.FloorMaterial.Color, draw.Material.Color);
        }
        Assert.True(floors > 0, "the arena floor is not shaded as a floor");

        // What stands on the floor: each drawn caster, and each wall and obstacle block (drawn as part of
        // one surface per colour, the block's own renderer off) at its own foot.
        var feet = new List<Vector3>();
        foreach (var r in registry.Renderers.Items)
            if (r.CastsShadow && r.IsVisible && r.DrawMesh is not null && r.ShadowParts.Length == 0) feet.Add(r.WorldBounds.Center);
        int casters = feet.Count;
        var level = SceneObject.Find(ArenaWalls.MergedName)!.Transform.Parent!.SceneObject;
        foreach (var block in level.GetComponentsInChildren<ArenaBlock>(true))
            if (block.GetComponent<MeshRenderer>() is { CastsShadow: true, Enabled: false } r) feet.Add(r.WorldBounds.Center);
        Assert.True(casters > 0 && feet.Count > casters, $"{casters} casters, {feet.Count - casters} blocks");
        Assert.Equal(feet.Count, list.Shadows.Length);
        foreach (var centre in feet)
        {
            var spot = Array.Find(list.Shadows.ToArray(), s => MathF.Abs(s.Centre.X - centre.X) < 1e-3f && MathF.Abs(s.Centre.Z - centre.Z) < 1e-3f);
            // The arena floor's top is at y = 0; the spot lies just above it, unfaded, since the caster stands on it.
            Assert.Equal(0.015f, spot.Centre.Y, 3);
            float radius = 0.5f * (spot.HalfAxisU.X + spot.HalfAxisV.Z);
            Assert.Equal(0.58f / (1f + 0.6f * MathF.Max(0f, radius - 0.95f)), spot.Color.A, 3);
        }
    }
}
