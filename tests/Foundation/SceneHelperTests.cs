/*
 * Tests the static scene helpers: the camera bounds check, the clearing of blocked movement axes
 * and the building of skeletons from content files. The helpers read static state (the main
 * camera, the content root and the card database), which tests set up and Dispose puts back so
 * that later tests start clean.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

public class SceneHelperTests : FoundationTest
{
    /// <summary>
    /// A new name for each test keeps runs from sharing files.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "crumbhold-skeleton-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read when the test object is created, before a test redirects the root, so that Dispose can
    /// restore it.
    /// </summary>
    private readonly string m_ContentRoot = Assets.ContentRoot;

    public override void Dispose()
    {
        Assets.ContentRoot = m_ContentRoot;
        // Assets loaded from the temporary folder would otherwise stay cached after the folder is
        // gone.
        Assets.ClearCache();
        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, true);
        ExtensionsStatic.MainRenderCamera = null;
        GameData.Instance = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 99f, false)]
    [InlineData(0f, 101f, true)]
    [InlineData(-1000f, 0f, true)]
    public void OutCameraTellsPointsOutsideTheView(float x, float y, bool outside)
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        // The orthographic size is half the view height, so the view reaches from -100 to 100
        // vertically: 99 is inside and 101 is outside.
        camera.OrthographicSize = 100f;
        ExtensionsStatic.MainRenderCamera = camera;
        Assert.Equal(outside, ExtensionsStatic.OutCamera(new Vector3(x, y, 0f)));
    }

    [Fact]
    public void ASolidColliderClearsTheBlockedAxisOnly()
    {
        var wall = new GameObject("wall");
        // The wall covers y from 2.5 to 3.5. From the origin with a reach of 5, the upward way is
        // blocked and the sideways way is free, so only y becomes 0.
        wall.Transform.Position = new Vector3(0f, 3f, 0f);
        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(10f, 1f);
        box.IsTrigger = false;
        Frames(1, 0.02f);

        var dir = new Vector2(1f, 1f);
        ExtensionsStatic.DisposeVelocityDirection(ref dir, Vector2.Zero, 5f, ~0, null);
        Assert.Equal(new Vector2(1f, 0f), dir);

        // The previous call changed the vector through ref, so each case needs a fresh one.
        dir = new Vector2(1f, 1f);
        ExtensionsStatic.DisposeVelocityDirection(ref dir, Vector2.Zero, 5f, ~0, new[] { (Collider2D)box });
        Assert.Equal(new Vector2(1f, 1f), dir); // ignored

        box.IsTrigger = true;
        dir = new Vector2(1f, 1f);
        ExtensionsStatic.DisposeVelocityDirection(ref dir, Vector2.Zero, 5f, ~0, null);
        Assert.Equal(new Vector2(1f, 1f), dir); // triggers do not block
    }

    [Fact]
    public void SkeletonsAreBuiltScaledOffsetAndSorted()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "SkeletonData", "Hero"));
        // The loader looks for SkeletonData/<name>/<name>_ske, so the folder and file names must
        // both follow the skeleton's name.
        File.WriteAllText(Path.Combine(m_Root, "SkeletonData", "Hero", "Hero_ske.json"), "{ \"Name\": \"Hero\", \"Armatures\": [ { \"Name\": \"HeroBody\" } ] }");
        // Has to point to the temporary folder before CreateSkeleton loads anything.
        Assets.ContentRoot = m_Root;
        GameData.Instance = new GameData { SkeletonOffset = new Vector3(3, -7, 0) };
        var parent = new GameObject("parent");
        var skeleton = ExtensionsStatic.CreateSkeleton("Hero", parent.Transform, 2, false, true, "Units", 5);
        Assert.NotNull(skeleton);
        Assert.Same(parent.Transform, skeleton!.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 2), skeleton.Transform.LocalScale);
        Assert.Equal(new Vector3(3, -9, 0), skeleton.Transform.LocalPosition);
        Assert.Equal(("Units", 5), (skeleton.SortingLayerName, skeleton.SortingOrder));

        // A missing file gives null and a log entry with the path that was tried, not an
        // exception.
        Assert.Null(ExtensionsStatic.CreateSkeleton("Nobody", parent.Transform, 1, true, false, "", 0));
        Assert.Contains(Logged, l => l.Contains("资源Load失败!!!，请检查路径：SkeletonData/Nobody/Nobody_ske"));
    }
}
