using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

// Helpers that reach into the scene: the render camera, rays and skeletons.
public static partial class ExtensionsStatic
{
    /// <summary>
    /// The world of this game is measured in the same units as its skeleton data, so skeletons load at
    /// their own size (the data needs no pixels-to-units factor).
    /// </summary>
    public const float SKELETON_DATA_SCALE = 1f;

    private static readonly RaycastHit2D[] s_RayHits = new RaycastHit2D[16];
    private static readonly HashSet<string> s_SkeletonPaths = new(StringComparer.Ordinal);

    /// <summary>Drops the cached skeleton data of every skeleton built so far (a scene change frees it); the next build reads it again.</summary>
    public static void ClearSkeletonCache()
    {
        foreach (var p in s_SkeletonPaths) Assets.Unload(p);
        s_SkeletonPaths.Clear();
    }

    /// <summary>The run's render camera (set by the run scene's manager); the main camera otherwise.</summary>
    public static Camera? MainRenderCamera { get; set; }

    /// <summary>Whether a world point lies outside the render camera's view.</summary>
    public static bool OutCamera(Vector3 pos)
    {
        var camera = EngineObject.Alive(MainRenderCamera) ? MainRenderCamera : Camera.Main;
        if (camera == null) return false;
        var v = camera.WorldToViewportPoint(pos);
        return v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f;
    }

    /// <summary>Clears each axis of <paramref name="direction"/> along which a solid collider lies within <paramref name="dis"/>.</summary>
    public static void DisposeVelocityDirection(ref Vector2 direction, Vector2 pos, float dis, int layerMask, IReadOnlyList<Collider2D>? ignore)
    {
        if (Blocked(pos, new Vector2(0f, direction.Y), dis, layerMask, ignore)) direction.Y = 0f;
        if (Blocked(pos, new Vector2(direction.X, 0f), dis, layerMask, ignore)) direction.X = 0f;
    }

    private static bool Blocked(Vector2 pos, Vector2 along, float dis, int layerMask, IReadOnlyList<Collider2D>? ignore)
    {
        if (along == Vector2.Zero) return false;
        int n = Physics2D.RaycastNonAlloc(pos, along, s_RayHits, dis, layerMask);
        for (int i = 0; i < n; i++)
        {
            var c = s_RayHits[i].Collider;
            if (c == null || c.IsTrigger) continue;
            bool ignored = false;
            if (ignore != null) for (int k = 0; k < ignore.Count; k++) if (ReferenceEquals(ignore[k], c)) { ignored = true; break; }
            if (!ignored) return true;
        }
        return false;
    }

    /// <summary>
    /// Builds the skeleton named <paramref name="path"/> (resource "SkeletonData/{path}/{path}_ske") as a child
    /// of <paramref name="container"/>; null, with a log line, when the data is missing.
    /// </summary>
    public static ArmatureComponent? CreateSkeleton(string path, Transform? container, int scale, bool ui, bool setOffset, string sortingName, int sortingOrder)
    {
        string resource = "SkeletonData/" + path + "/" + path + "_ske";
        var data = SkeletonData.Load(resource);
        if (data != null) s_SkeletonPaths.Add(resource);
        if (data == null)
        {
            Log.Error(path + "资源Load失败!!!，请检查路径：" + resource);
            return null;
        }
        if (data.Armatures.Count == 0) throw new InvalidOperationException("skeleton " + path + " holds no armature");
        var armature = ArmatureComponent.Build(data.Armatures[0], container, ui, SKELETON_DATA_SCALE);
        armature.Transform.LocalScale = new Vector3(scale, scale, scale);
        if (setOffset)
        {
            var offset = GameData.Instance?.SkeletonOffset ?? Vector3.Zero;
            armature.Transform.LocalPosition += offset + new Vector3(0f, -scale, 0f);
        }
        if (!ui)
        {
            armature.SortingLayerName = sortingName;
            armature.SortingOrder = sortingOrder;
        }
        return armature;
    }
}
