/*
 * Awake claims the single instance and lets Init look up the bridge class and hand it the current
 * activity with this object's name. Start then compares the SDK level read through that class with
 * the runtime-permission threshold, and requests the listed permissions if a check finds one
 * denied. The level and device id both depend on the class reference Init stored, so they fall
 * back to 0 and EngineDeviceId when it is null. Java failures are caught and logged in each
 * method, so callers get a fallback value instead of a JavaException.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// Binds the device-id bridge of the Android layer, reads the Android SDK level and a device id, and asks
/// for the runtime permissions the build lists. One per process: a later copy removes itself.
/// </summary>
public sealed class TzAndroidTools : Behaviour
{
    public const string READ_PHONE_STATE = "android.permission.READ_PHONE_STATE";
    public const string RECORD_AUDIO = "android.permission.RECORD_AUDIO";
    public const string ACCESS_FINE_LOCATION = "android.permission.ACCESS_FINE_LOCATION";
    public const string ACCESS_COARSE_LOCATION = "android.permission.ACCESS_COARSE_LOCATION";
    public const string ACCESS_LOCATION_EXTRA_COMMANDS = "android.permission.ACCESS_LOCATION_EXTRA_COMMANDS";

    /// <summary>Android's answer for a permission that is not granted.</summary>
    public const int PERMISSION_DENIED = -1;
    /// <summary>The first SDK level with runtime permissions is above this one.</summary>
    public const int LAST_LEVEL_WITHOUT_RUNTIME_PERMISSIONS = 22;

    public static TzAndroidTools? ins;

    /// <summary>The device's own identifier, used when the bridge gives none (a host may set it).</summary>
    public static Func<string> EngineDeviceId = () => "device-" + Environment.MachineName;

    /// <summary>
    /// Stays null when there is no activity or the class is not found. It is assigned before "bind"
    /// is called, so a failing bind still leaves it set and later calls go to the class.
    /// </summary>
    public JavaClass? _mgrJC;
    public List<string> permissions = new();

    protected override void Awake()
    {
        // A refused copy returns before Init, so its own _mgrJC stays null.
        if (ins != null && !ReferenceEquals(ins, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        ins = this;
        Init(GameObject.Name);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // A refused copy is destroyed too; the comparison keeps it from clearing the reference to
        // the surviving instance.
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public void Init(string objectName)
    {
        JavaObject? activity;
        try { activity = AndroidJava.CurrentActivity; }
        catch (JavaException e)
        {
            // a failing activity read must not stop the scene's start
            Log.Warn("[OaidSDKBridge] init sdk fail: " + e.Message);
            return;
        }
        if (activity == null) return;
        try
        {
            // A missing class is turned into a JavaException so that it ends in the same catch as
            // a failing bind.
            _mgrJC = AndroidJava.FindClass(AccountBridges.OAID) ?? throw new JavaException("java.lang.ClassNotFoundException: " + AccountBridges.OAID);
            _mgrJC.CallStatic("bind", activity, objectName);
        }
        catch (JavaException e)
        {
            Log.Warn("[OaidSDKBridge] init sdk fail: " + e.Message);
        }
    }

    protected override void Start()
    {
        // An unknown level of 0 is not above 22, so nothing is requested without a bridge. An
        // empty list passes the check and also requests nothing.
        if (getAndroidSDKInt() > LAST_LEVEL_WITHOUT_RUNTIME_PERMISSIONS && !CheckPermission(permissions.ToArray()))
            RequestPermissions(permissions.ToArray());
    }

    public int getAndroidSDKInt()
    {
        if (_mgrJC == null) return 0;
        try { return _mgrJC.CallStatic("getAndroidSDKInt") is int level ? level : 0; }
        catch (JavaException e)
        {
            Log.Error(GameObject.Name + ": " + e.Message);
            return 0;
        }
    }

    public bool CheckPermission(string[] list)
    {
        foreach (var p in list)
            if (!CheckPermission(p)) return false;
        return true;
    }

    public bool CheckPermission(string permission)
    {
        try
        {
            var activity = AndroidJava.CurrentActivity ?? throw new JavaException("no current activity");
            // An answer that is not an int becomes 0, which differs from -1 and so counts as
            // granted.
            int result = activity.Call("checkSelfPermission", permission) is int n ? n : 0;
            Log.Info("==============> result :" + result.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return result != PERMISSION_DENIED;
        }
        catch (JavaException e)
        {
            Log.Warn("checkSelfPermission failed: " + e.Message);
            // A failed check also reads as granted, so Start does not request a permission on its
            // account.
            return true;
        }
    }

    public void RequestPermissions(string[] list)
    {
        try
        {
            var activity = AndroidJava.CurrentActivity ?? throw new JavaException("no current activity");
            // The whole list is sent, including permissions already granted.
            activity.Call("requestPermissions", list, 0);
        }
        catch (JavaException e) { Log.Warn("requestPermissions failed: " + e.Message); }
    }

    public void EnableDebug()
    {
        if (_mgrJC == null) return;
        try { _mgrJC.CallStatic("enableDebug", true, true); }
        catch (JavaException e) { Log.Error("enableDebug failed: " + e.Message); }
    }

    public string getDeviceId()
    {
        string? id = null;
        if (_mgrJC != null)
        {
            try { id = _mgrJC.CallStatic("getDeviceId") as string; }
            catch (JavaException e) { Log.Error("getDeviceId failed: " + e.Message); }
        }
        // Covers a missing bridge, a failed call, a non-string answer and an empty id alike.
        return string.IsNullOrEmpty(id) ? EngineDeviceId() : id;
    }
}
