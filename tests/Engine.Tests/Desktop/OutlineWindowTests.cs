/*
 * Draws outlined meshes in a real window and judges them by screenshots and by the window's count
 * of mesh draw calls. One test moves a ball from the left half to the right by editing its
 * vertices, with a mesh small enough to carry its hull and with one too large. The other draws the
 * same scene with OutlinesWithBody on and then off, and demands identical pictures. OutlineCensus
 * finds the outline by colour and gives its pixel count and mean x.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.Rendering;

namespace Engine.Tests.Desktop;

/// <summary>Outlines in the real window: drawn with their body in one call where the mesh allows, and following a new pose.</summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class OutlineWindowTests
{
    /// <summary>
    /// A dark blue lit ball with a thick outline at x = −1.5, seen from the front; with <paramref name="padding"/>
    /// unused vertices added, a mesh too large to carry its hull's copy.
    /// </summary>
    private static Mesh BuildScene(int padding)
    {
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 0, -8);
        camera.AddComponent<Camera>().ClearColor = new Color(0.1f, 0.1f, 0.1f);
        var mesh = Primitives.Sphere(0.8f);
        var vertices = mesh.Vertices;
        // The offset goes into the vertices, not the transform, so that a later move can be made
        // as a new pose of the mesh.
        for (int i = 0; i < vertices.Length; i++) vertices[i] += new Vector3(-1.5f, 0, 0);
        if (padding > 0)
        {
            // Unused vertices at the centre: the mesh grows without changing what is drawn.
            var padded = new Vector3[vertices.Length + padding];
            Array.Fill(padded, new Vector3(-1.5f, 0, 0));
            vertices.CopyTo(padded, 0);
            var normals = new Vector3[padded.Length];
            // The normals must grow with the vertices. No triangle uses the added ones, so their
            // direction does not matter, and the real normals are copied over the front.
            Array.Fill(normals, Vector3.UnitY);
            mesh.Normals.CopyTo(normals, 0);
            mesh.Vertices = padded;
            mesh.Normals = normals;
        }
        var material = new Material("outlined", new Color(0.1f, 0.15f, 0.6f), ShaderKind.Lit);
        material.SetFloat(Material.OutlineSizeName, 0.12f);
        var ball = new SceneObject("ball");
        ball.AddComponent<MeshFilter>().Mesh = mesh;
        ball.AddComponent<MeshRenderer>().SharedMaterial = material;
        return mesh;
    }

    /// <summary>
    /// With 40000 added vertices the doubled count passes 80000, beyond 16-bit indices, so the hull
    /// cannot share the body's buffers and the outline takes a second call.
    /// </summary>
    [DisplayTheory]
    [InlineData(0, 1)]
    [InlineData(40000, 2)]
    public void OutlinedBall_IsDrawnInOneCallWhereItFits_AndItsOutlineFollowsANewPose(int padding, int drawCalls)
    {
        string path = Path.Combine(Path.GetTempPath(), $"korvane-outline-{Environment.ProcessId}-{padding}.png");
        try
        {
            using var run = new HeadlessRunner();
            using var window = new DesktopHost(new DesktopOptions { WindowSize = (360, 640), Audio = false });
            var mesh = BuildScene(padding);
            window.Run(run.Host, maxFrames: 2, screenshotPath: path);
            var (width, outline, outlineX) = OutlineCensus(path);
            Assert.Equal(drawCalls, window.LastMeshDrawCalls);
            // The mean x alone is not enough: it is 0 when no outline pixel is found, which would
            // pass for the left half, so the count is checked with it.
            Assert.True(outline > 100 && outlineX < width / 2, $"the outline is not drawn round the ball ({outline} outline pixels, mean x {outlineX} of {width})");

            var vertices = mesh.Vertices;
            // The ball's centre goes from x = −1.5 to +1.5, so an outline that kept the old pose
            // would still have its mean in the left half.
            for (int i = 0; i < vertices.Length; i++) vertices[i] += new Vector3(3f, 0, 0);
            mesh.MarkPoseChanged();
            // This screenshot goes to the same path as the first. A picture left over from before
            // would fail the check below, since its outline lies on the left.
            window.Run(run.Host, maxFrames: 2, screenshotPath: path);
            var (_, moved, movedX) = OutlineCensus(path);
            Assert.True(moved > 100 && movedX > width / 2, $"the outline stayed behind the new pose ({moved} outline pixels, mean x {movedX} of {width})");
            Assert.Equal(drawCalls, window.LastMeshDrawCalls);
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so a run that fails before its
            // screenshot still reports its own error.
            File.Delete(path);
        }
    }

    [DisplayFact]
    public void OutlinesInOneCall_LookExactlyAsInTwo_TurnedMirroredAndSeeThroughToo()
    {
        string one = Path.Combine(Path.GetTempPath(), $"korvane-outline-one-{Environment.ProcessId}.png");
        string two = Path.Combine(Path.GetTempPath(), $"korvane-outline-two-{Environment.ProcessId}.png");
        try
        {
            using var run = new HeadlessRunner();
            using var window = new DesktopHost(new DesktopOptions { WindowSize = (360, 640), Audio = false });
            var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
            camera.Transform.Position = new Vector3(0, 2, -7);
            // The direction is the camera's position negated, so it looks straight at the origin.
            camera.Transform.Rotation = Rotations.LookRotation(new Vector3(0, -2, 7));
            camera.AddComponent<Camera>().ClearColor = new Color(0.3f, 0.5f, 0.8f);
            var floor = new SceneObject("floor");
            floor.Transform.LocalScale = new Vector3(8, 0.2f, 8);
            floor.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
            floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("floor", new Color(0.6f, 0.6f, 0.6f));
            var solid = new Material("solid", new Color(0.55f, 0.4f, 0.95f));
            solid.SetFloat(Material.OutlineSizeName, 0.05f);
            var seeThrough = new Material("see-through", new Color(0.9f, 0.3f, 0.2f, 0.5f));
            seeThrough.SetFloat(Material.OutlineSizeName, 0.05f);
            // One sphere serves all three pieces. The middle one is scaled by −1 in x, which
            // reverses its winding on screen, a case that matters to a hull made of reversed
            // triangles.
            var shared = Primitives.Sphere(0.6f);
            (Vector3 Position, Vector3 Scale, Material Material)[] pieces =
            [
                (new Vector3(-1.6f, 0.8f, 0), new Vector3(1f, 1.4f, 0.8f), solid),
                (new Vector3(0, 0.8f, 0.5f), new Vector3(-1f, 1f, 1f), solid),
                (new Vector3(1.6f, 0.8f, 0), Vector3.One, seeThrough),
            ];
            foreach (var (position, scale, material) in pieces)
            {
                var piece = new SceneObject("piece");
                piece.Transform.Position = position;
                piece.Transform.Rotation = Rotations.Euler(20, 35, 10);
                piece.Transform.LocalScale = scale;
                piece.AddComponent<MeshFilter>().Mesh = shared;
                piece.AddComponent<MeshRenderer>().SharedMaterial = material;
            }

            window.Run(run.Host, maxFrames: 2, screenshotPath: one);
            int oneCall = window.LastMeshDrawCalls;
            // Window and scene stay as they are, so this switch is the only difference between the
            // two pictures.
            window.OutlinesWithBody = false;
            window.Run(run.Host, maxFrames: 2, screenshotPath: two);

            // Floor, two solid bodies with their outlines, the see-through body and its outline pass.
            Assert.Equal(5, oneCall);
            // Each solid body's outline now costs a call of its own: 1 floor + 2 × 2 solid + 2
            // see-through = 7. The see-through piece took two calls before as well.
            Assert.Equal(7, window.LastMeshDrawCalls);
            var (_, _, a) = ImageFile.LoadRgba(one);
            var (_, _, b) = ImageFile.LoadRgba(two);
            int differing = 0;
            for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) differing++;
            Assert.True(differing == 0, $"{differing} colour bytes differ between outlines in one call and in two");
            // Two pictures without outlines would also be equal, so the comparison means something
            // only if outlines were drawn.
            Assert.True(OutlineCensus(one).Count > 200, "no outline was drawn");
        }
        finally
        {
            File.Delete(one);
            File.Delete(two);
        }
    }

    /// <summary>Pixels of the outline's hot yellow (darkened a little towards the rim), and their mean x.</summary>
    private static (int Width, long Count, long MeanX) OutlineCensus(string path)
    {
        var (width, _, pixels) = ImageFile.LoadRgba(path);
        long count = 0, sumX = 0;
        for (int i = 0; i < pixels.Length / 4; i++)
        {
            byte r = pixels[i * 4], g = pixels[i * 4 + 1], b = pixels[i * 4 + 2];
            // The last condition matters only for blue of 50 and above, since red is already over
            // 150: with b = 55, red must exceed 165.
            if (r > 150 && g > 120 && b < 60 && r > b * 3)
            {
                count++;
                // Pixels are stored row by row, so the remainder is the column: at width 360,
                // pixel 725 is in column 5.
                sumX += i % width;
            }
        }
        return (width, count, count > 0 ? sumX / count : 0);
    }
}
