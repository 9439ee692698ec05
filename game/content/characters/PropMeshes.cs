using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The meshes of the props characters carry, built once. Each is modelled in the prop's own space with
/// the grip at the origin and the business end along +z.
/// </summary>
public static class PropMeshes
{
    public const int Steel = 0;
    public const int Grip = 1;

    private static Mesh? blade, gun;

    /// <summary>Length of the gun from the grip to the muzzle, along +z.</summary>
    public const float GunMuzzle = 0.24f;

    /// <summary>A straight ninja blade (about 0.75 long) with a wrapped hilt and a small guard: sub-mesh 0 steel, 1 hilt.</summary>
    public static Mesh Blade => blade ??= MakeBlade();

    /// <summary>A boxy pistol: sub-mesh 0 the metal, 1 the grip.</summary>
    public static Mesh Gun => gun ??= MakeGun();

    private static Mesh MakeBlade()
    {
        var m = new LowPolyMeshBuilder(2);
        var none = LowPolyMeshBuilder.Rigid(0);
        m.AddBox(new Vector3(0f, 0f, 0.02f), new Vector3(0.016f, 0.016f, 0.085f), Quaternion.Identity, none, _ => Grip);
        m.AddBox(new Vector3(0f, 0f, 0.11f), new Vector3(0.045f, 0.012f, 0.01f), Quaternion.Identity, none, _ => Grip);
        m.AddBox(new Vector3(0f, 0f, 0.44f), new Vector3(0.007f, 0.024f, 0.32f), Quaternion.Identity, none, _ => Steel, taper: 0.35f);
        return m.Build("blade");
    }

    private static Mesh MakeGun()
    {
        var m = new LowPolyMeshBuilder(2);
        var none = LowPolyMeshBuilder.Rigid(0);
        m.AddBox(new Vector3(0f, 0.045f, 0.07f), new Vector3(0.022f, 0.035f, 0.13f), Quaternion.Identity, none, _ => Steel);
        m.AddBox(new Vector3(0f, 0.055f, 0.215f), new Vector3(0.012f, 0.012f, 0.025f), Quaternion.Identity, none, _ => Steel);
        m.AddBox(new Vector3(0f, -0.015f, -0.01f), new Vector3(0.018f, 0.05f, 0.025f), Rotations.AngleAxis(-15f, Vector3.UnitX), none, _ => Grip);
        return m.Build("gun");
    }
}
