/*
 * Checks how a MeshRenderer hands out materials: SharedMaterials holds what was assigned, and
 * reading Materials replaces that with copies owned by the renderer. MakeRenderer builds a cube
 * object holding the given materials, and the tests then change values through one property and
 * read them back through the other. The last two tests use Material alone, for its float
 * parameters and for Copy. The HeadlessRunner field hosts the scene objects for one test and is
 * disposed after it.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    private static MeshRenderer MakeRenderer(string name, params Material[] materials)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    [Fact]
    public void Materials_AreThisRenderersOwnCopies_SoOthersSharingTheAssetDoNotChange()
    {
        var shared = new Material("enemy", Color.Red);
        var a = MakeRenderer("a", shared);
        var b = MakeRenderer("b", shared);

        // This first read of Materials makes the copy; the next read returns the same one, so both
        // writes land on one object.
        a.Materials[0].SetFloat(Material.OutlineSizeName, 0.05f);
        a.Materials[0].Color = Color.Blue;

        Assert.Equal(0f, shared.GetFloat(Material.OutlineSizeName));
        Assert.Equal(Color.Red, shared.Color);
        // Nothing has read b.Materials, so b still holds the asset itself.
        Assert.Same(shared, b.SharedMaterials[0]);
        Assert.NotSame(shared, a.SharedMaterials[0]);
        Assert.Same(a.Materials[0], a.Materials[0]);
        Assert.Same(a.Materials[0], a.SharedMaterials[0]);
        Assert.Equal(0.05f, a.SharedMaterials[0].OutlineSize);
    }

    [Fact]
    public void Materials_CopyEveryMaterial_OfAMultiMaterialRenderer()
    {
        var m1 = new Material("one", Color.Red);
        var m2 = new Material("two", Color.Green);
        var r = MakeRenderer("r", m1, m2, m1);

        var own = r.Materials;

        Assert.Equal(3, own.Length);
        Assert.All(own, m => Assert.True(m != m1 && m != m2));
        // m1 fills slots 0 and 2, yet each slot gets its own copy, so a change to one leaves the
        // other alone.
        Assert.NotSame(own[0], own[2]);
        Assert.Equal(Color.Green, own[1].Color);
    }

    [Fact]
    public void SettingSharedMaterials_DropsOwnInstances()
    {
        var shared = new Material("m", Color.Red);
        var r = MakeRenderer("r", shared);
        // The read is made for its side effect: without it there would be no own copies for the
        // assignment to drop.
        _ = r.Materials;

        r.SharedMaterials = [shared];

        Assert.False(r.HasOwnMaterials);
        // This has to follow the HasOwnMaterials check, because reading Materials makes copies
        // again.
        Assert.NotSame(shared, r.Materials[0]);
    }

    [Fact]
    public void Clone_SharesTheMaterialAsset_AndGetsItsOwnInstanceOnAccess()
    {
        var shared = new Material("m", Color.Red);
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        template.AddComponent<MeshRenderer>().SharedMaterial = shared;

        var one = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var two = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        one.Materials[0].SetFloat(Material.GrayOutName, 1f);

        // Checked before two.Materials is read, since that read gives the second instance its own
        // copy.
        Assert.Same(shared, two.SharedMaterials[0]);
        Assert.Equal(0f, two.Materials[0].GrayOut);
        Assert.Equal(1f, one.Materials[0].GrayOut);
    }

    [Theory]
    [InlineData(Material.OutlineSizeName, true)]
    [InlineData(Material.GrayOutName, true)]
    [InlineData("_Glow", false)]
    public void LitMaterial_HasTheBackendsParameters(string name, bool expected)
    {
        var m = new Material();
        Assert.Equal(expected, m.HasFloat(name));
        // A missing name reads as 0 just like an untouched parameter, so only HasFloat tells the
        // two apart.
        Assert.Equal(0f, m.GetFloat(name));
    }

    [Fact]
    public void Copy_IsIndependentOfTheOriginal()
    {
        var m = new Material("m", Color.Red);
        m.SetFloat("_Glow", 2f);
        var copy = m.Copy();
        copy.SetFloat("_Glow", 3f);
        copy.Color = Color.Blue;
        Assert.Equal(2f, m.GetFloat("_Glow"));
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(3f, copy.GetFloat("_Glow"));
    }
}
