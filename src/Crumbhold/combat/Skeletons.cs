using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

public static partial class ExtensionsStatic
{
    public const string SkeletonData = "SkeletonData";

    /// <summary>
    /// Builds the skeleton named <paramref name="path"/> under <paramref name="container"/>: the built-in look of
    /// that name when there is one, else the data asset "SkeletonData/path/path_ske". Null (logged) without data.
    /// </summary>
    public static ArmatureComponent? CreateSkeleton(string path, Transform? container, int scale, bool ui, bool setOffset, string sortingName, int sortingOrder)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var data = ActorLooks.Find(path) ?? Crumbhold.Engine.SkeletonData.Load(SkeletonData + "/" + path + "/" + path + "_ske");
        if (data == null || data.Armatures.Count == 0)
        {
            Log.Error("skeleton " + path + " has no armature");
            return null;
        }
        var arm = ArmatureComponent.Build(data.Armatures[0], container, ui, 0.01f);
        var t = arm.Transform;
        t.LocalScale = new Vector3(scale, scale, scale);
        if (setOffset)
        {
            var offset = GameData.Instance?.SkeletonOffset ?? new Vector3(3, -7, 0);
            t.LocalPosition += offset + new Vector3(0, -scale, 0);
        }
        if (!ui)
        {
            arm.SortingLayerName = sortingName;
            arm.SortingOrder = sortingOrder;
        }
        return arm;
    }
}
