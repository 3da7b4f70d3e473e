using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The tutorial of a scene: arms the scene's tutorial scripts, keeps their two flag tables (the global one
/// stored across launches, the local one fresh at every start), owns the step overlay and relays the
/// events the scripts wait for. Switched off by the client configuration, it disables itself and every
/// caller skips its reports.
/// </summary>
public class TeachManager : Behaviour
{
    /// <summary>Stored key of the global flags (a digest-guarded integer array).</summary>
    public const string SaveGlobalTeachData = "SaveGlobalTeachData";
    public const int TABLE_LENGTH = 10;

    /// <summary>The manager of the current scene; none when the scene has none or the tutorial is off.</summary>
    public static TeachManager? ins;

    public TeachLogic[] teachLogics = Array.Empty<TeachLogic>();
    public int[] GlobalTeachData = new int[TABLE_LENGTH];
    public int[] LocalTeachData = new int[TABLE_LENGTH];
    public bool AutoStartTeach;
    /// <summary>A step of some script is blocking (a delay or a wait); shared by every script.</summary>
    public bool IsRunning;
    /// <summary>Template of the step overlay.</summary>
    public GameObject? UITeach;
    /// <summary>Where the overlay is made.</summary>
    public Transform? UITeachParent;
    /// <summary>The overlay made from the template on first use, then kept.</summary>
    public GameObject? CurTeachUI;

    private bool m_Collected;

    protected override void Awake()
    {
        if (!ClientStaticConfig.Instance.EnableTeaching)
        {
            GameObject.SetActive(false);
            return;
        }
        ins = this;
    }

    protected override void Start()
    {
        if (ClientStaticConfig.Instance.EnableTeaching && AutoStartTeach) StartTeachLogic();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <summary>Starts the tutorial: fresh local flags, the stored global flags, and (once) the scene's scripts armed.</summary>
    public void StartTeachLogic()
    {
        InitArray(LocalTeachData, 0);
        ReadData();
        if (m_Collected) return;
        m_Collected = true;
        teachLogics = GameObject.FindObjectsOfType<TeachLogic>();
        for (int i = 0; i < teachLogics.Length; i++) teachLogics[i].InitStart();
    }

    /// <summary>Reports a wait event to every script that waits, in order.</summary>
    public void CheckGameTeachOver(GameObject? obj, TeachWaitEvent type, string eventName)
    {
        for (int i = 0; i < teachLogics.Length; i++)
            if (EngineObject.Alive(teachLogics[i])) teachLogics[i].CheckGameTeachOver(obj, type, eventName);
    }

    /// <summary>Posts an event name to every script.</summary>
    public void CheckOnWaitEvent(string eventName)
    {
        for (int i = 0; i < teachLogics.Length; i++)
            if (EngineObject.Alive(teachLogics[i])) teachLogics[i].CheckWaitEvent(eventName);
    }

    /// <summary>Shows the overlay (made on first use) at the panel of a step type.</summary>
    public void ShowTeachUI(UITeach.TeachStepType type)
    {
        if (!EngineObject.Alive(CurTeachUI))
        {
            if (UITeach == null)
            {
                Log.Warn("the tutorial has no overlay template; step " + type + " is not shown");
                return;
            }
            CurTeachUI = EngineObject.Instantiate(UITeach, UITeachParent);
        }
        CurTeachUI!.SetActive(true);
        CurTeachUI.GetComponent<global::Crumbhold.UITeach>()?.SetStep(type);
    }

    /// <summary>Hides the overlay when there is one.</summary>
    public void CloseTeachUI()
    {
        if (EngineObject.Alive(CurTeachUI)) CurTeachUI!.GetComponent<global::Crumbhold.UITeach>()?.OnClickClose();
    }

    /// <summary>Stores the global flags.</summary>
    public void SaveData()
    {
        PrefsX.SetIntArray(SaveGlobalTeachData, GlobalTeachData);
        Prefs.Save();
    }

    /// <summary>
    /// Reads the global flags: all 0 without a stored array, else the stored entries over the first ones (a
    /// stored array longer than the table gives only what fits).
    /// </summary>
    public void ReadData()
    {
        if (!PrefsX.HasKey(SaveGlobalTeachData))
        {
            InitArray(GlobalTeachData, 0);
            return;
        }
        var stored = PrefsX.GetIntArray(SaveGlobalTeachData);
        if (stored.Length > GlobalTeachData.Length)
            Log.Warn(SaveGlobalTeachData + " holds " + stored.Length + " flags, the table " + GlobalTeachData.Length + "; the rest are left out");
        CopyArray(GlobalTeachData, stored);
    }

    /// <summary>Ends every script's wait, removes the manager and forgets it.</summary>
    public void DestroyAll()
    {
        for (int i = 0; i < teachLogics.Length; i++)
            if (EngineObject.Alive(teachLogics[i])) teachLogics[i].DestroyAll();
        EngineObject.Destroy(GameObject);
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <summary>Copies <paramref name="src"/> into the first entries of <paramref name="des"/> (as many as fit).</summary>
    public static int[] CopyArray(int[] des, int[] src)
    {
        int n = Math.Min(des.Length, src.Length);
        for (int i = 0; i < n; i++) des[i] = src[i];
        return des;
    }

    /// <summary>Adds <paramref name="src"/> entry by entry into <paramref name="des"/> (as many as fit).</summary>
    public static int[] AddArray(int[] des, int[] src)
    {
        int n = Math.Min(des.Length, src.Length);
        for (int i = 0; i < n; i++) des[i] += src[i];
        return des;
    }

    public static void InitArray(int[] array, int value)
    {
        for (int i = 0; i < array.Length; i++) array[i] = value;
    }
}
