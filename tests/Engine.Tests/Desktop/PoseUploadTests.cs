/*
 * Draws a ball, edits its mesh in two ways and checks by screenshot that each edit is shown. The
 * vertices are first moved in place and announced with MarkPoseChanged; then the colours are
 * replaced by assignment. The order matters: the colour change comes after a pose change, so it
 * shows that the pose path does not hide later edits. Census counts red and green pixels and gives
 * the mean x of the red ones.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.Rendering;

namespace Engine.Tests.Desktop;

/// <summary>A new pose reaches the screen through the quick update, and a later change of layout still does.</summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class PoseUploadTests
{
    [DisplayFact]
    public void NewPose_IsDrawn_AndALaterColourChangeToo()
    {
        string path = Path.Combine(Path.GetTempPath(), $"korvane-pose-{Environment.ProcessId}.png");
        try
        {
            using var run = new HeadlessRunner();
            using var window = new DesktopHost(new DesktopOptions { WindowSize = (360, 640), Audio = false });
            var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
            camera.Transform.Position = new Vector3(0, 0, -8);
            camera.AddComponent<Camera>().ClearColor = new Color(0.1f, 0.1f, 0.1f);
            var mesh = Primitives.Sphere(0.8f);
            var ball = new SceneObject("ball");
            ball.AddComponent<MeshFilter>().Mesh = mesh;
            ball.AddComponent<MeshRenderer>().SharedMaterial = new Material("plain", Color.White, ShaderKind.Unlit);
            var vertices = mesh.Vertices;
            for (int i = 0; i < vertices.Length; i++) vertices[i] += new Vector3(-1.5f, 0, 0);
            mesh.Colors = Enumerable.Repeat(new Color(0.95f, 0.1f, 0.1f), mesh.VertexCount).ToArray();
            // The mesh is drawn before the pose changes, so the change below meets one that the
            // window already knows.
            window.Run(run.Host, maxFrames: 2);

            // The centre moves from x = −1.5 to +1.5, across the middle of the picture.
            for (int i = 0; i < vertices.Length; i++) vertices[i] += new Vector3(3f, 0, 0);
            mesh.MarkPoseChanged();
            window.Run(run.Host, maxFrames: 2, screenshotPath: path);
            var (width, red, redX, _) = Census(path);
            Assert.True(red > 200 && redX > width / 2, $"the new pose is not drawn ({red} red pixels, mean x {redX} of {width})");

            // No Mark call follows, so assigning Colors must be enough for the change to be
            // noticed.
            mesh.Colors = Enumerable.Repeat(new Color(0.1f, 0.95f, 0.1f), mesh.VertexCount).ToArray();
            window.Run(run.Host, maxFrames: 2, screenshotPath: path);
            var (_, redAfter, _, green) = Census(path);
            // Few red pixels may remain: green drawn beside the old ball would not do.
            Assert.True(green > 200 && redAfter < 20, $"the new colours are not drawn ({green} green, {redAfter} red pixels)");
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static (int Width, long Red, long RedMeanX, long Green) Census(string path)
    {
        var (width, _, pixels) = ImageFile.LoadRgba(path);
        long red = 0, redX = 0, green = 0;
        for (int i = 0; i < pixels.Length / 4; i++)
        {
            byte r = pixels[i * 4], g = pixels[i * 4 + 1], b = pixels[i * 4 + 2];
            // The ball is unlit, so its red of 0.95, 0.1, 0.1 comes to about 242, 26, 26, well
            // within these limits.
            if (r > 180 && g < 80 && b < 80)
            {
                red++;
                redX += i % width;
            }
            if (g > 180 && r < 80 && b < 80) green++;
        }
        return (width, red, red > 0 ? redX / red : 0, green);
    }
}
