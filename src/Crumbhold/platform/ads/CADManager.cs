using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// The base of every ad unit: a self-creating singleton per unit class (its object named after the class),
/// the reload budget, and the shared effects of the Android layer's messages. Each unit class answers its
/// messages from its own table of names.
/// </summary>
public abstract class CADManager<T> : SingletonBehavior<T>, IADManager, IJavaMessageReceiver where T : CADManager<T>, new()
{
    public bool m_IsDebug;
    public bool m_IsCompleted;
    public bool m_WhenLoadFailIsReload = true;
    public int m_WhenLoadFailCount = 5;
    public int m_WhenLoadFailTimes = 5;
    public string PosID = "";

    public abstract EADStyle ADStyle { get; }
    public abstract EADSDKType SDKType { get; }

    protected override void Awake()
    {
        base.Awake();
        GameObject.Name = typeof(T).Name;
    }

    public virtual void InitSDK() { }

    public virtual void ADLoad(string userId, bool useCount) => SpendReload(useCount);

    public virtual bool ADShow()
    {
        m_IsCompleted = false;
        return false;
    }

    public virtual void ADClose() { }

    public virtual bool HasCached() => false;

    public virtual bool HasCachedAll() => false;

    public abstract void SetAPPKEY(string key);

    public abstract void SetPOSID(string key);

    /// <summary>The reload-budget step of every load: a fresh load restores the budget, a retry spends one.</summary>
    protected void SpendReload(bool useCount)
    {
        if (!useCount)
        {
            m_WhenLoadFailTimes = m_WhenLoadFailCount;
            return;
        }
        Log.Info("ADLoad Times:" + m_WhenLoadFailTimes.ToString(CultureInfo.InvariantCulture) + " Name:" + GameObject.Name);
        m_WhenLoadFailTimes--;
    }

    /// <summary>
    /// A start-up that binds the bridge to the current activity: takes the build's debug flag, reads the
    /// activity, opens the bridge (<see cref="OpenBridge"/>) and calls its "bind" with the activity and
    /// <paramref name="bindArgs"/>; a failure on the way is logged after <paramref name="failLabel"/>.
    /// </summary>
    protected void BindBridge(ref JavaClass? bridge, string javaName, string missingLine, bool debugAlways, string failLabel, params object?[] bindArgs)
    {
        m_IsDebug = AndroidJava.IsDebugBuild;
        try
        {
            var activity = AndroidJava.CurrentActivity;
            if (!OpenBridge(ref bridge, javaName, missingLine, debugAlways)) return;
            bridge.CallStatic("bind", WithActivity(activity, bindArgs));
        }
        catch (Exception e) { Log.Error(failLabel + " init error: " + e.Message); }
    }

    /// <summary>
    /// The same for a bridge that needs an activity: nothing happens without one, the bridge's debug mode
    /// follows the build, and a failure is a warning (<paramref name="failLine"/> and the error).
    /// </summary>
    protected void BindBridgeToActivity(ref JavaClass? bridge, string javaName, string missingLine, string failLine, params object?[] bindArgs)
    {
        m_IsDebug = AndroidJava.IsDebugBuild;
        var activity = AndroidJava.CurrentActivity;
        if (activity == null) return;
        try
        {
            if (!OpenBridge(ref bridge, javaName, missingLine, debugAlways: false)) return;
            bridge.CallStatic("bind", WithActivity(activity, bindArgs));
        }
        catch (Exception e) { Log.Warn(failLine + e.Message); }
    }

    private static object?[] WithActivity(JavaObject? activity, object?[] rest)
    {
        var args = new object?[rest.Length + 1];
        args[0] = activity;
        rest.CopyTo(args, 1);
        return args;
    }

    /// <summary>
    /// The start-up's first steps: finds the unit's bridge class (answering to the unit's object) into
    /// <paramref name="bridge"/>, logs <paramref name="missingLine"/> when there is none, then turns on the
    /// bridge's debug mode, always or only in a debug build. A throwing debug call leaves the handle kept.
    /// </summary>
    protected bool OpenBridge([NotNullWhen(true)] ref JavaClass? bridge, string javaName, string missingLine, bool debugAlways)
    {
        bridge = AndroidJava.FindClass(javaName, GameObject.Name);
        if (bridge == null)
        {
            Log.Error(missingLine);
            return false;
        }
        if (debugAlways || m_IsDebug) bridge.CallStatic("enableDebug", m_IsDebug, m_IsDebug);
        return true;
    }

    /// <summary>
    /// A bridge's cache query: no bridge, or a call that throws, reads as nothing cached. The error line is
    /// <paramref name="who"/> then <paramref name="what"/> then the reason, joined only when it is written.
    /// </summary>
    protected static bool AskCache(JavaClass? bridge, string call, string who, string what)
    {
        if (bridge == null) return false;
        try { return bridge.CallStaticBool(call); }
        catch (Exception e)
        {
            Log.Error(who + what + e.Message);
            return false;
        }
    }

    /// <summary>
    /// A bridge call without arguments whose failure is logged as an error (the line built as in
    /// <see cref="AskCache"/>); false when there is no bridge or the call throws.
    /// </summary>
    protected static bool TryCall(JavaClass? bridge, string call, string who, string what)
    {
        if (bridge == null) return false;
        try { bridge.CallStatic(call); }
        catch (Exception e)
        {
            Log.Error(who + what + e.Message);
            return false;
        }
        return true;
    }

    /// <summary>Whether a load may still ask the bridge.</summary>
    protected bool MayLoad => m_WhenLoadFailTimes >= 1;

    bool IJavaMessageReceiver.OnJavaMessage(string method, string text) => OnAndroidMessage(method, text);

    /// <summary>The unit's table of the Android layer's messages; false for a name it does not have.</summary>
    protected abstract bool OnAndroidMessage(string method, string text);

    protected void DebugLog(string what)
    {
        if (m_IsDebug) Log.Info("from android/ios, " + what);
    }

    protected void RaiseShow(string text) => ADMgr.Instance?.TriggerADShow(SDKType, text);

    /// <summary>The close event; a unit that pays on close then asks the listener for the reward once.</summary>
    protected void RaiseClose(string text, bool requestsReward)
    {
        ADMgr.Instance?.TriggerADClose(SDKType, text);
        if (!requestsReward || !m_IsCompleted) return;
        ADMgrListener.Instance?.RequestReward(SDKType);
        m_IsCompleted = false;
    }

    protected void RaiseComplete(string text)
    {
        ADMgr.Instance?.TriggerADComplete(SDKType, text);
        m_IsCompleted = true;
    }

    protected void RaiseLoadFail(string text)
    {
        if (m_WhenLoadFailIsReload) ADMgr.Instance?.TriggerADLoadFail(SDKType, text);
    }

    protected void RaiseLoadOk(string text) => ADMgr.Instance?.TriggerADLoadOk(SDKType, text);
}
