/*
 * Checks what DrawList.Build produces for a 720 by 1280 frame: mesh draws with their pass, culling
 * and flags, shadow spots, ribbons, particle batches, the colour grade and the UI. A test creates
 * scene objects through the helpers, sets material or renderer properties, calls Build and reads
 * the results from the shared list. Draws are traced back to their renderer by mesh, which is why
 * MakeBox asks for a new cube per box. Tests with trails or UI run a frame before Build, while
 * boxes are picked up without one. ColorGrade.At is also tested alone, as Build's grade depends on
 * the time scale.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// The look a frame is drawn with, resolved by the engine: passes and their order, the faces each draw
/// leaves out, floors, blob shadows, ribbons, particles around the grade and the UI that shows.
/// </summary>
public sealed class DrawListTests : IDisposable
{
    private readonly HeadlessRunner run = new(screenWidth: 720, screenHeight: 1280);
    /// <summary>
    /// Reused by repeated Build calls within a test, which the allocation test relies on to find
    /// its buffers already grown.
    /// </summary>
    private readonly DrawList list = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Works from the state of the host at the moment of the call and runs no frame itself. The
    /// size passed matches the runner's screen.
    /// </summary>
    private void Build(float timeScale = 1f) =>
        list.Build(RenderRegistry.Of(run.Host), run.Host.GetService<UISystem>(), 720, 1280, timeScale);

    /// <summary>A main camera at <paramref name="at"/> looking along +z.</summary>
    private static Camera MakeCamera(Vector3 at)
    {
        var obj = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = at;
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// The size goes in as local scale, so a scaled parent multiplies into it. The culling test
    /// uses this to mirror a box through its parent. CastsShadow is left at its default, and tests
    /// that need a shadow switch it on.
    /// </summary>
    private static MeshRenderer MakeBox(string name, Vector3 position, Vector3 size, Material material, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// A size of 0.05 gets an outline draw from a material of the default shader kind. The same
    /// value on an unlit material gets none.
    /// </summary>
    private static Material Outlined(string name)
    {
        var material = new Material(name, Color.White);
        material.SetFloat(Material.OutlineSizeName, 0.05f);
        return material;
    }

    /// <summary>
    /// Finds draws by mesh, so the answer is right only while no other renderer shares that mesh.
    /// The result is empty when the renderer drew nothing, and has several entries when it drew
    /// sub-meshes or an outline.
    /// </summary>
    private List<MeshDraw> DrawsOf(Renderer r)
    {
        var found = new List<MeshDraw>();
        foreach (var d in list.Meshes)
            if (d.Mesh == r.DrawMesh) found.Add(d);
        return found;
    }

    /// <summary>
    /// The sign of the product of the four scales decides the case. One negative factor mirrors the
    /// box and swaps the culled faces; two cancel out, as in (-1, -1, 1) or in -1 under a parent of
    /// -1. The size of a factor doesn't matter, as -2 shows.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, false)]
    [InlineData(-1f, 1f, 1f, 1f, true)]
    [InlineData(1f, 1f, -2f, 1f, true)]
    [InlineData(-1f, -1f, 1f, 1f, false)]
    [InlineData(1f, 1f, 1f, -1f, true)]
    [InlineData(-1f, 1f, 1f, -1f, false)]
    public void CullFace_FlipsForSurfaceAndOutline_UnderAMirroringWorld(float sx, float sy, float sz, float parentSx, bool mirrored)
    {
        MakeCamera(new Vector3(0f, 0f, -10f));
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(parentSx, 1f, 1f);
        var box = MakeBox("box", Vector3.Zero, new Vector3(sx, sy, sz), Outlined("outlined"), parent.Transform);

        Build();

        var draws = DrawsOf(box);
        Assert.Equal(2, draws.Count);
        var surface = Assert.Single(draws, d => d.Pass == DrawPass.Opaque);
        var outline = Assert.Single(draws, d => d.Pass == DrawPass.Outline);
        Assert.Equal(mirrored ? CullFace.Front : CullFace.Back, surface.Cull);
        // The hull shows its inside as the rim: always the faces opposite to the surface's.
        Assert.Equal(mirrored ? CullFace.Back : CullFace.Front, outline.Cull);
    }

    /// <summary>
    /// Compares the flag with the list itself: for each draw, it must be true exactly when the draw
    /// is opaque and an outline with the same mesh and sub-mesh comes later. The four boxes cover a
    /// plain outline, a sub-mesh without one, a see-through surface and an unlit material.
    /// </summary>
    [Fact]
    public void SolidSurface_SaysItsOutlineFollows_ExactlyWhenTheOutlinesDrawIsInTheList()
    {
        MakeCamera(new Vector3(0f, 0f, -10f));
        var solid = MakeBox("solid", new Vector3(-3f, 0f, 0f), Vector3.One, Outlined("solid"));
        // Its second sub-mesh shares the one outlined material, as a cut's cross-section does, and has no outline.
        var sharing = MakeBox("sharing", new Vector3(-1f, 0f, 0f), Vector3.One, Outlined("shared"));
        var twoParts = Primitives.Cube();
        // Reusing the triangles of sub-mesh 0 adds a second sub-mesh without new geometry. The
        // renderer still has one material for both.
        twoParts.SetTriangles(1, twoParts.GetTriangles(0));
        sharing.GetComponent<MeshFilter>()!.Mesh = twoParts;
        var glass = Outlined("glass");
        // Alpha 0.5 moves the surface to the see-through pass. Its outline is still drawn, but the
        // flag stays false because the surface isn't opaque.
        glass.Color = new Color(1f, 1f, 1f, 0.5f);
        var seeThrough = MakeBox("glass", new Vector3(1f, 0f, 0f), Vector3.One, glass);
        var unlitMaterial = new Material("unlit", Color.White, ShaderKind.Unlit);
        unlitMaterial.SetFloat(Material.OutlineSizeName, 0.05f);
        var unlit = MakeBox("unlit", new Vector3(3f, 0f, 0f), Vector3.One, unlitMaterial);

        Build();

        // Copied to an array because Array.FindIndex needs one.
        var draws = list.Meshes.ToArray();
        var follows = new List<(Mesh, int)>();
        for (int i = 0; i < draws.Length; i++)
        {
            var d = draws[i];
            // The search starts after the current draw, so an outline placed earlier wouldn't
            // count. On the last draw the start index equals the length, which FindIndex accepts
            // and answers with -1.
            bool outlineLater = Array.FindIndex(draws, i + 1, o => o.Pass == DrawPass.Outline && o.Mesh == d.Mesh && o.SubMesh == d.SubMesh) >= 0;
            Assert.Equal(d.Pass == DrawPass.Opaque && outlineLater, d.OutlineFollows);
            if (d.OutlineFollows) follows.Add((d.Mesh, d.SubMesh));
        }
        // Sub-mesh 1 of the sharing box is missing here because its outline isn't drawn. The
        // asserts after this one tell the other two apart: glass has an outline without the flag,
        // unlit has no outline.
        Assert.Equal([(solid.DrawMesh!, 0), (sharing.DrawMesh!, 0)], follows);
        Assert.Contains(draws, d => d.Pass == DrawPass.Outline && d.Mesh == seeThrough.DrawMesh);
        Assert.DoesNotContain(draws, d => d.Pass == DrawPass.Outline && d.Mesh == unlit.DrawMesh);
    }

    /// <summary>
    /// The see-through boxes lie at z 2, 14, 20 and 8 in order of creation, seen from z -10. The
    /// expected order of 20, 14, 8, 2 therefore can't come from creation order and needs a sort by
    /// distance.
    /// </summary>
    [Fact]
    public void Passes_ComeSolidThenOutlinesThenSkyThenSeeThroughFarthestFirst()
    {
        MakeCamera(new Vector3(0f, 0f, -10f));
        var near = MakeBox("glass near", new Vector3(0f, 0f, 2f), Vector3.One, new Material("glass", new Color(1f, 1f, 1f, 0.5f)));
        var solid = MakeBox("solid", new Vector3(3f, 0f, 0f), Vector3.One, Outlined("solid"));
        // A solid body with a see-through window: each part goes to its own pass.
        var mixed = MakeBox("mixed", new Vector3(0f, 0f, 14f), Vector3.One, new Material("body", Color.White));
        var mixedMesh = Primitives.Cube();
        mixedMesh.SetTriangles(1, mixedMesh.GetTriangles(0));
        mixed.GetComponent<MeshFilter>()!.Mesh = mixedMesh;
        // One material per sub-mesh: part 0 is opaque, part 1 has alpha 0.4. The window must sort
        // among the other glass by distance, between far and middle.
        mixed.SharedMaterials = [new Material("body", Color.White), new Material("window", new Color(1f, 1f, 1f, 0.4f))];
        var far = MakeBox("glass far", new Vector3(0f, 0f, 20f), Vector3.One, new Material("glass", new Color(0f, 1f, 1f, 0.3f)));
        var middle = MakeBox("glass middle", new Vector3(0f, 0f, 8f), Vector3.One, new Material("glass", new Color(1f, 0f, 1f, 0.6f)));
        // Alpha 0 should yield no draw at all, unlike the partly transparent boxes.
        var invisible = MakeBox("invisible", Vector3.Zero, Vector3.One, new Material("gone", new Color(1f, 1f, 1f, 0f)));
        var hidden = MakeBox("hidden", Vector3.Zero, Vector3.One, new Material("hidden", Color.White));
        hidden.SceneObject.SetActive(false);

        Build();

        // The invisible and hidden boxes are left out, so a draw of either would find no renderer
        // here and fail the test with a null reference.
        Renderer[] all = [near, solid, mixed, far, middle];
        var order = new List<(DrawPass, string, int)>();
        foreach (var d in list.Meshes)
            order.Add((d.Pass, d.Pass == DrawPass.Sky ? "sky" : Array.Find(all, r => r.DrawMesh == d.Mesh)!.SceneObject.Name, d.SubMesh));
        Assert.Equal(
        [
            (DrawPass.Opaque, "solid", 0), (DrawPass.Opaque, "mixed", 0), (DrawPass.Outline, "solid", 0), (DrawPass.Sky, "sky", 0),
            (DrawPass.SeeThrough, "glass far", 0), (DrawPass.SeeThrough, "mixed", 1), (DrawPass.SeeThrough, "glass middle", 0),
            (DrawPass.SeeThrough, "glass near", 0),
        ], order);
        Assert.Empty(DrawsOf(invisible));
        Assert.Empty(DrawsOf(hidden));
        // Index 3 follows two opaque draws and one outline.
        Assert.Equal(list.SkyQuad, list.Meshes[3].Mesh);
    }

    /// <summary>
    /// The accepted boxes are as narrow as 4 and as thick as 0.5. A height of 3 is too thick even
    /// at 10 by 10, and 2.5 by 2.5 is too small even at 0.1. The last case repeats the first with a
    /// shadow, which alone rules it out.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.2f, 10f, false, true)]
    [InlineData(4f, 0.5f, 40f, false, true)]
    [InlineData(10f, 3f, 10f, false, false)]
    [InlineData(2.5f, 0.1f, 2.5f, false, false)]
    [InlineData(10f, 0.2f, 10f, true, false)]
    public void FloorFlag_MarksBroadFlatSurfacesThatCastNoShadow(float x, float y, float z, bool castsShadow, bool floor)
    {
        MakeCamera(new Vector3(0f, 5f, -10f));
        var box = MakeBox("box", Vector3.Zero, new Vector3(x, y, z), new Material("m", Color.White));
        box.CastsShadow = castsShadow;

        Build();

        Assert.Equal(floor, Assert.Single(DrawsOf(box)).Floor);
    }

    /// <summary>
    /// Where the floor is in relation to the caster. FloorAboveTheFoot places the same floor as
    /// Floor, and the lower foot in its test case makes the difference.
    /// </summary>
    public enum Ground { None, Floor, FloorAboveTheFoot, FloorAside, HiddenFloor }

    /// <summary>A unit box casting a shadow, its foot at <paramref name="footY"/>, over a floor whose top is at 0.5.</summary>
    [Theory]
    [InlineData(Ground.Floor, 0.5f, 0.515f, 0.58f)]
    [InlineData(Ground.None, 0f, 0.015f, 0.58f)]
    [InlineData(Ground.None, 2f, 0.015f, 0.29f)]
    [InlineData(Ground.Floor, 2.5f, 0.515f, 0.29f)]
    [InlineData(Ground.Floor, 4.5f, float.NaN, 0f)]
    [InlineData(Ground.FloorAboveTheFoot, 0.3f, 0.015f, 0.58f * (1f - 0.3f / 4f))]
    [InlineData(Ground.FloorAside, 0.5f, 0.015f, 0.58f * (1f - 0.5f / 4f))]
    [InlineData(Ground.HiddenFloor, 0.5f, 0.015f, 0.58f * (1f - 0.5f / 4f))]
    public void Shadow_LiesOnTheGroundUnderTheCaster_AndFadesWithHeight(Ground ground, float footY, float spotY, float alpha)
    {
        // Expected values follow from the height of the foot above the ground, which is the
        // floor's top at 0.5, or 0 when no floor counts. The spot lies 0.015 above the ground with
        // alpha 0.58 × (1 - height / 4). A foot at 2.5 over the floor has height 2, so alpha 0.29.
        // A foot at 0.3 is below the floor's top, so the ground is 0 and the height 0.3.
        MakeCamera(new Vector3(0f, 5f, -10f));
        if (ground != Ground.None)
        {
            // At x 8 the 6 wide floor spans 5 to 11, well clear of the caster at 0.4.
            float x = ground == Ground.FloorAside ? 8f : 0f;
            var floor = MakeBox("floor", new Vector3(x, 0.25f, 0f), new Vector3(6f, 0.5f, 6f), new Material("floor", Color.White));
            if (ground == Ground.HiddenFloor) floor.Enabled = false;
        }
        // The offsets of 0.4 and -0.3 show that the spot follows the caster and not the floor's
        // centre. Half the box is added because footY is its bottom.
        var caster = MakeBox("caster", new Vector3(0.4f, footY + 0.5f, -0.3f), Vector3.One, new Material("caster", Color.White));
        caster.CastsShadow = true;

        Build();

        // NaN marks the case where no spot is expected: at height 4 the fade reaches 0 and the
        // shadow is dropped from the list.
        if (float.IsNaN(spotY))
        {
            Assert.Empty(list.Shadows.ToArray());
            return;
        }
        var spot = Assert.Single(list.Shadows.ToArray());
        Assert.Equal(0.4f, spot.Centre.X, 4);
        Assert.Equal(spotY, spot.Centre.Y, 4);
        Assert.Equal(-0.3f, spot.Centre.Z, 4);
        Assert.Equal(alpha, spot.Color.A, 3);
        // Flat on the ground, just past the footprint, smaller when higher up.
        float height = footY - (spotY - 0.015f);
        float radius = 0.8f * Math.Clamp(1f - height * 0.12f, 0.55f, 1f);
        Assert.Equal(radius, spot.HalfAxisU.X, 4);
        Assert.Equal(radius, spot.HalfAxisV.Z, 4);
        Assert.Equal(0f, spot.HalfAxisU.Y + spot.HalfAxisU.Z + spot.HalfAxisV.X + spot.HalfAxisV.Y);
    }

    /// <summary>
    /// The tops are 0 for the floor, 1 for the step and 3.1 for the ceiling, and the caster's foot
    /// is at 1. The step wins: it is the highest top that isn't above the foot, so the spot lies at
    /// 1.015.
    /// </summary>
    [Fact]
    public void Shadow_TakesTheHighestGroundUnderTheFoot_AndNeedsSomethingToDraw()
    {
        MakeCamera(new Vector3(0f, 5f, -10f));
        MakeBox("floor", new Vector3(0f, -0.25f, 0f), new Vector3(20f, 0.5f, 20f), new Material("floor", Color.White));
        MakeBox("step", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), new Material("step", Color.White));
        MakeBox("ceiling", new Vector3(0f, 3f, 0f), new Vector3(4f, 0.2f, 4f), new Material("ceiling", Color.White));
        var caster = MakeBox("caster", new Vector3(0f, 1.5f, 0f), Vector3.One, new Material("caster", Color.White));
        caster.CastsShadow = true;
        // A caster with no mesh to draw marks no ground anywhere (not even at the world's origin).
        var empty = new SceneObject("empty");
        empty.Transform.Position = new Vector3(5f, 1f, 5f);
        // The filter is present but gets no mesh, so the single spot expected below must belong to
        // the other caster.
        empty.AddComponent<MeshFilter>();
        empty.AddComponent<MeshRenderer>().CastsShadow = true;

        Build();

        var spot = Assert.Single(list.Shadows.ToArray());
        Assert.Equal(1.015f, spot.Centre.Y, 4);
    }

    [Fact]
    public void Shadow_OfAMeshMadeOfParts_LiesUnderEachPart_MovedWithTheObject()
    {
        MakeCamera(new Vector3(0f, 5f, -10f));
        // One mesh standing for two unit blocks 6 apart (the cube scaled to span both), moved 1 along x.
        var merged = MakeBox("merged", new Vector3(1f, 0.5f, 0f), new Vector3(7f, 1f, 1f), new Material("merged", Color.White));
        merged.CastsShadow = true;
        // Bounds are in the mesh's own space, before scaling. A centre of -3/7 times the scale of
        // 7 gives -3, and the object's x of 1 moves it to -2; the other part lands at 4. A width
        // of 1/7 becomes 1.
        merged.ShadowParts = [new Bounds(new Vector3(-3f / 7f, 0f, 0f), new Vector3(1f / 7f, 1f, 1f)), new Bounds(new Vector3(3f / 7f, 0f, 0f), new Vector3(1f / 7f, 1f, 1f))];

        Build();

        var spots = list.Shadows.ToArray();
        Assert.Equal(2, spots.Length);
        Assert.Equal(-2f, spots[0].Centre.X, 4);
        Assert.Equal(4f, spots[1].Centre.X, 4);
        foreach (var spot in spots)
        {
            // Each as a unit block's own: on the ground at its foot, just past its footprint, unfaded.
            Assert.Equal(0.015f, spot.Centre.Y, 4);
            Assert.Equal(0f, spot.Centre.Z, 4);
            Assert.Equal(0.8f, spot.HalfAxisU.X, 4);
            Assert.Equal(0.8f, spot.HalfAxisV.Z, 4);
            Assert.Equal(0.58f, spot.Color.A, 3);
        }
    }

    /// <summary>
    /// The strengths fit log10(1 / timeScale) / 1.3, held between 0 and 1.5. Half speed gives
    /// 0.30103 / 1.3 = 0.2316. At 0.01 the formula would give 1.538, so the cap applies, as it does
    /// at 0, where the logarithm has no finite value. Speeds above 1 stay at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 255, 255)]
    [InlineData(2f, 0f, 255, 255)]
    [InlineData(0.5f, 0.2316f, 233, 243)]
    [InlineData(0.05f, 1.0008f, 159, 204)]
    [InlineData(0.01f, 1.5f, 112, 180)]
    [InlineData(0f, 1.5f, 112, 180)]
    public void Grade_IsNoneAtNormalSpeed_AndDeepensLogarithmicallyInSlowMotion(float timeScale, float strength, int red, int green)
    {
        var grade = ColorGrade.At(timeScale);

        Assert.Equal(strength, grade.Strength, 3);
        // The vignette doesn't vanish at normal speed: it starts at 60 / 255 and reaches 187.5 /
        // 255 at strength 1.5.
        Assert.Equal((60f + 85f * strength) / 255f, grade.Vignette, 3);
        Assert.Equal(strength > 0f, grade.Tinted);
        // Cooler the slower: red drops most, green less, blue stays; in whole steps of an 8-bit screen.
        Assert.Equal(new Color(red / 255f, green / 255f, 1f), grade.Tint);
    }

    /// <summary>
    /// Smoke keeps its place before the grade at both speeds. Fire moves behind it when time is
    /// slowed, so the tint doesn't apply to it.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.05f, true)]
    public void GlowingParticles_ComeAfterTheGrade_OnlyInSlowMotion(float timeScale, bool afterGrade)
    {
        MakeCamera(new Vector3(0f, 0f, -10f));
        var smoke = new SceneObject("smoke").AddComponent<ParticleEmitter>();
        var fire = new SceneObject("fire").AddComponent<ParticleEmitter>();
        fire.Additive = true;
        smoke.Emit(3);
        fire.Emit(2);

        Build(timeScale);

        Assert.Equal(timeScale < 1f, list.Grade.Tinted);
        Assert.Equal(2, list.Particles.Length);
        // Batches are ranges in one shared run of particles: smoke takes 0 to 2, and fire starts
        // at 3.
        Assert.Equal(new ParticleBatch(0, 3, Glowing: false, AfterGrade: false), list.Particles[0]);
        Assert.Equal(new ParticleBatch(3, 2, Glowing: true, afterGrade), list.Particles[1]);
    }

    /// <summary>
    /// The late line is created first but has the highest sorting order, so creation order would
    /// give a different list. The looped line keeps its default order and is expected first.
    /// </summary>
    [Fact]
    public void Ribbons_FollowSortingOrder_LinesWithAGlowUnderThem()
    {
        MakeCamera(new Vector3(0f, 0f, -10f));
        var late = new SceneObject("late").AddComponent<LineDrawer>();
        late.SortingOrder = 2;
        late.SetPositions([Vector3.Zero, Vector3.UnitX]);
        var trailObject = new SceneObject("trail");
        var trail = trailObject.AddComponent<TrailDrawer>();
        trail.SortingOrder = 1;
        var local = new SceneObject("local");
        local.Transform.Position = new Vector3(0f, 5f, 0f);
        var early = local.AddComponent<LineDrawer>();
        early.UseWorldSpace = false;
        early.Loop = true;
        early.SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        // One frame at the origin and one at z 3 give the trail two places to record.
        run.Frame();
        trailObject.Transform.Position = new Vector3(0f, 0f, 3f);
        run.Frame();

        Build();

        var r = list.Ribbons;
        // Two ribbons for each of the two lines, glow and core, and one for the trail.
        Assert.Equal(5, r.Length);
        // The looped local line: glow then core over the same four world points, closed back to the first.
        Assert.Equal((true, false), (r[0].Soft, r[1].Soft));
        Assert.Equal(4, r[0].PointCount);
        // The loop's fourth point repeats the first. Local points are already moved by the
        // object's y of 5.
        Assert.Equal(new Vector3(0f, 5f, 0f), list.RibbonPoints[r[0].PointStart + 3]);
        Assert.Equal(new Vector3(1f, 5f, 0f), list.RibbonPoints[r[1].PointStart + 1]);
        Assert.Equal(3f * early.StartWidth, r[0].StartWidth);
        // The trail, newest point first, then the late line.
        Assert.Equal(new Vector3(0f, 0f, 3f), list.RibbonPoints[r[2].PointStart]);
        Assert.True(r[2].Soft);
        Assert.Equal(new Vector3(1f, 0f, 0f), list.RibbonPoints[r[4].PointStart + 1]);
    }

    /// <summary>
    /// Four elements are made and two are expected: the panel with alpha 0 and the label with empty
    /// text leave no entry. Without a camera the mesh list is empty, so even the sky is missing.
    /// </summary>
    [Fact]
    public void UI_HoldsOnlyWhatShows_AndStaysWithoutACamera()
    {
        var canvas = UITestScene.MakeCanvas();
        UITestScene.MakePanel("faded", canvas.Transform, 0f, 0f, 50f, 50f).Color = new Color(1f, 1f, 1f, 0f);
        var panel = UITestScene.MakePanel("panel", canvas.Transform, 0f, 0f, 50f, 50f);
        var label = UITestScene.MakeElement("label", canvas.Transform, 0f, 60f, 200f, 40f).SceneObject.AddComponent<Label>();
        label.Text = "Level 3";
        label.FontSize = 40f;
        UITestScene.MakeElement("empty", canvas.Transform, 0f, 60f, 200f, 40f).SceneObject.AddComponent<Label>().Text = "";
        run.Frame();

        Build();

        Assert.False(list.HasCamera);
        Assert.Empty(list.Meshes.ToArray());
        Assert.Equal(2, list.UI.Length);
        Assert.Same(panel, list.UI[0].Command.Source);
        Assert.Same(label, list.UI[1].Command.Source);
        // The offset is a twentieth of the command's font size, so the shadow grows with the text.
        Assert.Equal(list.UI[1].Command.FontSize / 20f, list.UI[1].TextShadowOffset, 4);
        Assert.Equal(89f / 255f, list.UI[1].TextShadow.A, 4);
    }

    /// <summary>
    /// Covers the list's main paths in one scene: 100 glass and 200 outlined boxes with shadows, a
    /// line, and glow-free particles under a slowed time scale.
    /// </summary>
    [Fact]
    public void Build_AllocatesNothing_OnceItsBuffersHaveGrown()
    {
        MakeCamera(new Vector3(0f, 5f, -10f));
        MakeBox("floor", Vector3.Zero, new Vector3(20f, 0.5f, 20f), new Material("floor", Color.White));
        for (int i = 0; i < 300; i++)
        {
            // The remainder gives the column and the integer division the row, a grid of 20 by 15.
            // Every third box is glass.
            var box = MakeBox("box" + i, new Vector3(i % 20, 1f, i / 20), Vector3.One * 0.5f, i % 3 == 0 ? new Material("glass", new Color(1f, 1f, 1f, 0.5f)) : Outlined("b"));
            box.CastsShadow = true;
        }
        new SceneObject("line").AddComponent<LineDrawer>().SetPositions([Vector3.Zero, Vector3.One, Vector3.UnitX]);
        new SceneObject("sparks").AddComponent<ParticleEmitter>().Emit(200);
        run.Frame();
        // The first Build grows the buffers. It uses the same time scale as the measured calls, so
        // they repeat the same work.
        Build(0.05f);

        // Counts this thread's allocations, so nothing that allocates may be put between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Build(0.05f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured builds did real work and weren't cheap because the list was
        // empty.
        Assert.Equal(300, list.Shadows.Length);
    }
}
