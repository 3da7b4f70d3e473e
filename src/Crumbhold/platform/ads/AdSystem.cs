using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The process-wide ad object: the dispatcher and then the listener on one object, made once in code before
/// the boot scene. Making it once matters: a second singleton copy destroys its own object, which would
/// take any component sharing that object with it.
/// </summary>
public static class AdSystem
{
    public const string OBJECT_NAME = "ADMgr";

    public static GameObject EnsureProcessObject()
    {
        var mgr = ADMgr.Instance;
        if (mgr != null) return mgr.GameObject;
        var go = new GameObject(OBJECT_NAME);
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<ADMgr>();
        go.AddComponent<ADMgrListener>();
        return go;
    }

    /// <summary>Back to a process without ad state (tests start over).</summary>
    public static void Reset()
    {
        ADMgr.Reset();
        ADMgrListener.Reset();
        AdMgrHelper.Reset();
        GGJmanager.ins = null;
    }
}
