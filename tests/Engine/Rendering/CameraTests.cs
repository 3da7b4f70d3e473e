/*
 * Checks how an orthographic Camera converts between world, viewport and screen space, which
 * camera Camera.Main answers, and how a CameraRig places the camera it drives. The conversion
 * tests set the static Screen size before they convert, because half the view's height is
 * OrthographicSize while half its width follows from the screen's aspect. MakeCamera puts its
 * cameras at z = -10, so a depth of 10 stands for the z = 0 plane. The rig test changes the rig
 * and then steps a frame before it reads the camera, since the rig acts during the frame.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Rendering;

public class CameraTests : EngineTest
{
    /// <summary>
    /// The tag defaults to the main one, so a test that needs a competing camera has to pass
    /// another tag.
    /// </summary>
    private static Camera MakeCamera(float x, float y, float size, string tag = Camera.MAIN_TAG)
    {
        var go = new GameObject("cam") { Tag = tag };
        go.Transform.Position = new Vector3(x, y, -10);
        var c = go.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    }

    /// <summary>
    /// Worked row: 1080 x 960 with size 400 at (100, -50) has half height 400 and half width 450,
    /// so world y 350 is 400 above the centre and gives viewport y = 0.5 + 400 / 800 = 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0f, 480f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(540, 960, 0f, 0f, 480f, 270f, 480f, 1f, 1f)]     // top-right corner of a 540 x 960 view
    [InlineData(540, 960, 0f, 0f, 480f, -270f, -480f, 0f, 0f)]
    [InlineData(1080, 960, 100f, -50f, 400f, 100f, 350f, 0.5f, 1f)] // wider screen, moved camera
    [InlineData(1080, 960, 100f, -50f, 400f, 550f, -50f, 1f, 0.5f)] // half width = 400 x 1080 / 960 = 450
    [InlineData(540, 960, 0f, 0f, 480f, 540f, 0f, 1.5f, 0.5f)]    // outside the view
    public void WorldToViewportMapsTheViewOntoTheUnitSquare(int sw, int sh, float cx, float cy, float size, float wx, float wy, float vx, float vy)
    {
        Screen.Width = sw; Screen.Height = sh;
        var cam = MakeCamera(cx, cy, size);
        var v = cam.WorldToViewportPoint(new Vector3(wx, wy, 0));
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
        Assert.Equal(10f, v.Z, 4); // in front of the camera at z = -10
    }

    [Theory]
    [InlineData(540, 960, 480f, 12.5f, -300f)]
    [InlineData(1280, 720, 400f, -1000f, 77f)]
    [InlineData(300, 300, 5f, 0.25f, 4.75f)]
    public void ViewportAndScreenConversionsRoundTrip(int sw, int sh, float size, float wx, float wy)
    {
        Screen.Width = sw; Screen.Height = sh;
        var cam = MakeCamera(33f, -7f, size);
        var world = new Vector3(wx, wy, 3f);
        // The world Z survives because the viewport point carries the depth from the camera: 3 -
        // (-10) = 13 on the way out, and back to 3 on return.
        var back = cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world));
        Assert.Equal(world.X, back.X, 2);
        Assert.Equal(world.Y, back.Y, 2);
        Assert.Equal(world.Z, back.Z, 3);

        var screen = cam.WorldToScreenPoint(world);
        var again = cam.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, again.X, 2);
        Assert.Equal(world.Y, again.Y, 2);
    }

    [Fact]
    public void ScreenCornerIsTheViewsCorner()
    {
        Screen.Width = 540; Screen.Height = 960;
        var cam = MakeCamera(10, 20, 480);
        // Half width is 480 x 540 / 960 = 270. A screen point with Z = 0 lies at depth 0, so the
        // result is on the camera's own plane, z = -10.
        Assert.Equal(new Vector3(10 - 270, 20 - 480, -10), cam.ScreenToWorldPoint(Vector3.Zero));
        Assert.Equal(new Vector3(10 + 270, 20 + 480, -10), cam.ScreenToWorldPoint(new Vector3(540, 960, 0)));
    }

    [Fact]
    public void AsTheInterfaceCameraItMapsScreenPointsOntoThePlaneOfTheCanvases()
    {
        Screen.Width = 540; Screen.Height = 960;
        IUiCamera cam = MakeCamera(100, 0, 480);
        // Unlike ScreenToWorldPoint with a zero depth, the interface conversion lands on z = 0.
        // Screen x 270 is the middle, hence world x 100; y 960 is the top edge, hence 480.
        var world = cam.ScreenToWorld(new Vector2(270, 960));
        Assert.Equal(new Vector3(100, 480, 0), world);
        Assert.Equal(new Vector2(270, 960), cam.WorldToScreen(world));
    }

    [Fact]
    public void MainCameraPrefersTheTaggedOneAndSkipsDisabled()
    {
        // Needs a world with no camera left over from an earlier test.
        Assert.Null(Camera.Main);
        var other = MakeCamera(0, 0, 5, tag: "Untagged");
        Assert.Same(other, Camera.Main);
        var main = MakeCamera(0, 0, 5);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(other, Camera.Main);
        main.GameObject.SetActive(true);
        main.Enabled = true;
        // Immediate destruction, so the next read must fall back to the untagged camera without a
        // frame in between.
        EngineObject.DestroyImmediate(main.GameObject);
        Assert.Same(other, Camera.Main);
    }

    [Fact]
    public void RigFollowsItsTargetWithOffsetAndSetsTheSize()
    {
        var cam = MakeCamera(0, 0, 480);
        var target = new GameObject("player");
        var rig = new GameObject("rig").AddComponent<CameraRig>();
        rig.Camera = cam;
        rig.Follow = target.Transform;
        rig.OrthographicSize = 400;
        rig.Offset = new Vector3(0, 50, 0);
        target.Transform.Position = new Vector3(300, -120, 0);
        Frames(1);
        // The target's (300, -120) plus the offset gives y = -70; the camera keeps its own z of
        // -10 instead of taking the target's 0.
        Assert.Equal(new Vector3(300, -70, -10), cam.Transform.Position);
        Assert.Equal(400, cam.OrthographicSize);

        // without a target the offset still moves (shakes) the camera around where it stands
        rig.Follow = null;
        rig.Offset = new Vector3(5, 0, 0);
        Frames(1);
        // The base is the last followed point without its old offset, (300, -120), not the
        // camera's last place at y = -70. Were offsets added to the camera's position, a shake
        // would drift; here a zero offset brings it back exactly.
        Assert.Equal(new Vector3(305, -120, -10), cam.Transform.Position);
        rig.Offset = Vector3.Zero;
        Frames(1);
        Assert.Equal(new Vector3(300, -120, -10), cam.Transform.Position);
    }
}
