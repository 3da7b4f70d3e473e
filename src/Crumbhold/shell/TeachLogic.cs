using System.Text.Json.Serialization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>What a tutorial condition tests.</summary>
public enum TeachConditionType
{
    None = 0,
    Local = 1,
    Global = 2,
    OpenUI = 3,
    WaitEvent = 4,
    WeaponCount = 5,
}

/// <summary>Comparison of a tutorial condition: equal, greater, less, greater or equal, less or equal, not equal, within a closed range.</summary>
public enum OperateType
{
    等于 = 0,
    大于 = 1,
    小于 = 2,
    大于等于 = 3,
    小于等于 = 4,
    不等于 = 5,
    区间内 = 6,
}

/// <summary>The kinds of tutorial steps.</summary>
public enum TeachType
{
    Local = 0,
    Global = 1,
    InputUIHide = 2,
    InputUIShow = 3,
    TeachStep = 4,
    CloseTeach = 5,
    OpenUI = 6,
    Delay = 7,
    WaitTeachOver = 8,
    CloseUI = 9,
    ObjVisible = 10,
    FingerPos = 11,
    InfiniteEnergy = 12,
    ChangeText = 13,
    ChangeClip = 14,
    DeleteTeach = 15,
    GameOver = 16,
    UnLockWeapon = 17,
    UnLockWeaponPart = 18,
    SaveData = 19,
    SendMessage = 20,
}

/// <summary>
/// The events a waiting step can wait for: swipe the view, move the character, move to a position, hit a
/// target, hit a target through the scope, hit a target with a grenade, press a button, kill an enemy,
/// jump to a position, open a page.
/// </summary>
public enum TeachWaitEvent
{
    滑动视角 = 0,
    移动角色 = 1,
    移动到指定位置 = 2,
    击中标靶 = 3,
    开镜击中标靶 = 4,
    手雷击中标靶 = 5,
    点击按钮 = 6,
    击杀敌人 = 7,
    跳跃到指定位置 = 8,
    打开UI = 9,
}

/// <summary>A report to a waiting script: the event kind, the object it concerns (or none) and its name.</summary>
public delegate void TeachOverDelegate(TeachWaitEvent type, GameObject? obj, string eventName);

/// <summary>
/// One tutorial script: conditions that must all hold and steps run in order. Each frame an armed script
/// whose conditions hold runs its steps until one blocks (a delay or a wait for an event, shared by every
/// script through the manager's running flag); after the block it goes on with the next step without
/// testing its conditions again. A script whose conditions still hold after its last step starts over on
/// the next frame, so scripts end themselves by setting a flag their first condition tests.
/// </summary>
public class TeachLogic : Behaviour
{
    /// <summary>A condition of a script (scene data).</summary>
    public class TeachCondition
    {
        public TeachConditionType Type;
        public int m_Index;
        public OperateType m_Operate;
        public int m_Value;
        public int m_Value2;
        public string m_Name = "";
    }

    /// <summary>A step of a script (scene data). The object is given by reference, or by name in script files.</summary>
    public class TeachStep
    {
        public TeachType Type;
        public int m_Index;
        public int m_Value;
        public string m_String = "";
        public float m_Float;
        public bool m_Bool;
        public System.Numerics.Vector3 m_Vector3;
        [JsonIgnore] public Transform? m_Obj;
        /// <summary>Name of the scene object a script file means by <see cref="m_Obj"/>; found when first needed.</summary>
        public string m_ObjName = "";
        public string m_EventName = "";
    }

    /// <summary>Longest delay a step may ask for, in seconds of game time; a longer one is cut to it.</summary>
    public const float MAX_DELAY = 60f;
    /// <summary>Seconds of real time a wait for a button goes on while no such button is shown; then it ends with a warning.</summary>
    public const float BUTTON_WAIT_SECONDS = 5f;
    /// <summary>Steps a script runs in one frame at most; a longer run of steps goes on in the next frame.</summary>
    public const int MAX_STEPS_PER_FRAME = 500;
    /// <summary>Button names the game reports without a control of that name (the hub's start).</summary>
    public static readonly string[] REPORTED_CLICKS = { "StartGame" };

    public TeachCondition[]? mCondition = Array.Empty<TeachCondition>();
    public TeachStep[]? mStep = Array.Empty<TeachStep>();
    public bool mInit;
    public bool NoRunOver;
    public float DelayTime;
    public int RunIndex;
    public TeachOverDelegate? TeachOverEvent;
    public int TeachWaitEventIndex = -1;
    public string OnWaitEventName = "";
    private float m_ButtonMissingFor, m_ButtonCheckIn;

    // Made once: the wait matcher installed by every wait step (a fresh delegate per wait would allocate).
    private TeachOverDelegate? m_RunTeachOver;

    /// <summary>Arms the script.</summary>
    public void InitStart()
    {
        mInit = true;
        CheckIndices();
    }

    /// <summary>Reports a wait event to this script alone.</summary>
    public void CheckGameTeachOver(GameObject? obj, TeachWaitEvent type, string eventName) => TeachOverEvent?.Invoke(type, obj, eventName);

    /// <summary>Posts an event name to this script alone.</summary>
    public void CheckWaitEvent(string eventName) => OnWaitEventName = eventName ?? "";

    /// <summary>Empties the event name posted for this frame.</summary>
    public void ClearEveryUpdate() => OnWaitEventName = "";

    /// <summary>Gives a script without conditions or steps one default of each.</summary>
    public void UpdateLogic()
    {
        if (mCondition == null || mCondition.Length == 0) mCondition = new[] { new TeachCondition { Type = TeachConditionType.None } };
        if (mStep == null || mStep.Length == 0) mStep = new[] { new TeachStep { Type = TeachType.Local } };
    }

    /// <summary>Ends a pending wait; a position wait's target is hidden.</summary>
    public void DestroyAll()
    {
        var steps = mStep;
        if (steps != null && TeachWaitEventIndex >= 0 && TeachWaitEventIndex < steps.Length)
        {
            var w = steps[TeachWaitEventIndex];
            if (w.m_Value == (int)TeachWaitEvent.移动到指定位置 || w.m_Value == (int)TeachWaitEvent.跳跃到指定位置)
                ObjOf(w)?.GameObject.SetActive(false);
        }
        TeachWaitEventIndex = -1;
    }

    protected override void Update()
    {
        if (!mInit) return;
        var manager = TeachManager.ins;
        if (manager != null) FrameStep(manager);
        OnWaitEventName = "";
    }

    private void FrameStep(TeachManager manager)
    {
        DelayTimeLogic();
        ButtonWaitLogic(manager);
        if (manager.IsRunning) return;
        if (!NoRunOver)
        {
            if (!CheckCondition()) return;
            RunIndex = 0;
        }
        NoRunOver = false;
        var steps = mStep;
        if (steps == null) return;
        int budget = MAX_STEPS_PER_FRAME;
        while (!manager.IsRunning && RunIndex < steps.Length)
        {
            RunStep(manager, steps[RunIndex]);
            RunIndex++;
            if (RunIndex >= steps.Length) NoRunOver = false;
            if (Log.MinLevel <= LogLevel.Debug) Log.Debug(Name + " RunIndex:" + RunIndex);
            // a long run of steps is spread over frames: the next frame goes on from here
            if (--budget == 0 && RunIndex < steps.Length && !manager.IsRunning) { NoRunOver = true; break; }
        }
    }

    /// <summary>Counts a running delay down on scaled game time; its end clears the manager's running flag.</summary>
    public void DelayTimeLogic()
    {
        var manager = TeachManager.ins;
        if (DelayTime <= 0f || manager == null || !manager.IsRunning) return;
        DelayTime -= Time.DeltaTime;
        if (DelayTime <= 0f)
        {
            DelayTime = 0f;
            manager.IsRunning = false;
        }
    }

    /// <summary>
    /// A wait for a button that is not shown for <see cref="BUTTON_WAIT_SECONDS"/> of real time ends with a
    /// warning. Time while a page is loading (one that may show the button) does not count, so a page that
    /// opens slowly keeps its step.
    /// </summary>
    private void ButtonWaitLogic(TeachManager manager)
    {
        var steps = mStep;
        if (!manager.IsRunning || steps == null || TeachWaitEventIndex < 0 || TeachWaitEventIndex >= steps.Length) return;
        var wait = steps[TeachWaitEventIndex];
        if (wait.m_Value != (int)TeachWaitEvent.点击按钮 || Array.IndexOf(REPORTED_CLICKS, wait.m_String) >= 0) return;
        if (UIManagers.Instance is { PageLoading: true }) return;
        float dt = Time.UnscaledDeltaTime;
        m_ButtonMissingFor += dt;
        m_ButtonCheckIn -= dt;
        if (m_ButtonCheckIn > 0f) return;
        m_ButtonCheckIn = 0.25f;   // the scene is searched four times a second, not every frame
        if (SceneManager.FindObjectByName(wait.m_String) != null) { m_ButtonMissingFor = 0f; return; }
        if (m_ButtonMissingFor < BUTTON_WAIT_SECONDS) return;
        Log.Warn("tutorial: " + Name + " waits for the button \"" + wait.m_String + "\", which is not shown; the wait ends");
        TeachOverEvent = null;
        TeachWaitEventIndex = -1;
        manager.IsRunning = false;
    }

    private void RunStep(TeachManager manager, TeachStep step)
    {
        switch (step.Type)
        {
            case TeachType.Local:
                SetFlag(manager.LocalTeachData, step.m_Index, step.m_Value);
                break;
            case TeachType.Global:
                SetFlag(manager.GlobalTeachData, step.m_Index, step.m_Value);
                break;
            case TeachType.TeachStep:
                manager.ShowTeachUI((UITeach.TeachStepType)step.m_Value);
                break;
            case TeachType.CloseTeach:
                manager.CloseTeachUI();
                break;
            case TeachType.OpenUI:
            {
                var ui = UIManagers.Instance;
                var page = ui?.GetMenu<UIMenuBase>((UIMenuBase.MenuType)step.m_Value);
                if (page != null) ui!.AddOverlayMenu(page);
                break;
            }
            case TeachType.Delay:
                // no delay (0, below 0, not a number) ends at once; a huge one is cut
                if (!(step.m_Float > 0f)) break;
                NoRunOver = true;
                manager.IsRunning = true;
                DelayTime = step.m_Float;
                if (DelayTime > MAX_DELAY)
                {
                    Log.Warn("tutorial: " + Name + " asks for a delay of " + step.m_Float.ToString(System.Globalization.CultureInfo.InvariantCulture)
                             + " s; it is cut to " + MAX_DELAY.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
                    DelayTime = MAX_DELAY;
                }
                break;
            case TeachType.WaitTeachOver:
                NoRunOver = true;
                manager.IsRunning = true;
                TeachOverEvent = m_RunTeachOver ??= CheckRunTeachOver;
                TeachWaitEventIndex = RunIndex;
                m_ButtonMissingFor = 0f;
                m_ButtonCheckIn = 0f;
                break;
            case TeachType.CloseUI:
                UIManagers.Instance?.GetMenu<UIMenuBase>((UIMenuBase.MenuType)step.m_Value)?.UIResponse_Close();
                break;
            case TeachType.ObjVisible:
                ObjOf(step)?.GameObject.SetActive(step.m_Bool);
                break;
            case TeachType.GameOver:
                Reporter.Event("TeachGameOver", "");
                break;
            case TeachType.SaveData:
                manager.SaveData();
                break;
            case TeachType.SendMessage:
                SceneManager.FindObjectByName(step.m_String)?.SendMessage(step.m_EventName);
                break;
            // the other kinds have no effect of their own
        }
    }

    // Flag indices are checked when the script is armed; one outside its table changes nothing.
    private static void SetFlag(int[] table, int index, int value)
    {
        if (index >= 0 && index < table.Length) table[index] = value;
    }

    private static Transform? ObjOf(TeachStep step)
    {
        if (step.m_Obj == null && step.m_ObjName.Length > 0) step.m_Obj = SceneManager.FindObjectByName(step.m_ObjName)?.Transform;
        return EngineObject.Alive(step.m_Obj) ? step.m_Obj : null;
    }

    /// <summary>True when every condition holds (tested in order; an empty list holds).</summary>
    public bool CheckCondition()
    {
        var conditions = mCondition;
        if (conditions == null) return true;
        for (int i = 0; i < conditions.Length; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    private bool Holds(TeachCondition c)
    {
        var manager = TeachManager.ins;
        switch (c.Type)
        {
            case TeachConditionType.None:
                return true;
            case TeachConditionType.Local:
                return manager != null && FlagHolds(manager.LocalTeachData, c);
            case TeachConditionType.Global:
                return manager != null && FlagHolds(manager.GlobalTeachData, c);
            case TeachConditionType.OpenUI:
            {
                var current = UIManagers.Instance?.GetCurrentMenu();
                return current != null && (int)current.MenuID == c.m_Index;
            }
            case TeachConditionType.WaitEvent:
                return OnWaitEventName == c.m_Name;
            case TeachConditionType.WeaponCount:
                return Compare(LocalWeaponCount(), c.m_Operate, c.m_Value, c.m_Value2);
            default:
                return false;
        }
    }

    // A flag outside its table cannot hold (it was reported when the script was armed).
    private static bool FlagHolds(int[] table, TeachCondition c)
        => c.m_Index >= 0 && c.m_Index < table.Length && Compare(table[c.m_Index], c.m_Operate, c.m_Value, c.m_Value2);

    private static int LocalWeaponCount() => PlayerManager.ins.GetMyPlayer()?.RunData?.Weapons.Count ?? 0;

    /// <summary>Compares <paramref name="value0"/> with <paramref name="value1"/> (and <paramref name="value2"/> for a range, both ends included).</summary>
    public static bool Compare(int value0, OperateType operate, int value1, int value2)
    {
        switch (operate)
        {
            case OperateType.等于: return value0 == value1;
            case OperateType.大于: return value0 > value1;
            case OperateType.小于: return value0 < value1;
            case OperateType.大于等于: return value0 >= value1;
            case OperateType.小于等于: return value0 <= value1;
            case OperateType.不等于: return value0 != value1;
            case OperateType.区间内: return value1 <= value0 && value0 <= value2;
            default: return false;
        }
    }

    /// <summary>The wait matcher: a report of the pending wait's kind that matches it ends the block.</summary>
    public void CheckRunTeachOver(TeachWaitEvent type, GameObject? obj, string eventName)
    {
        var steps = mStep;
        if (steps == null || TeachWaitEventIndex < 0 || TeachWaitEventIndex >= steps.Length) return;
        var wait = steps[TeachWaitEventIndex];
        if ((int)type != wait.m_Value) return;
        if (!Matches(type, wait, obj, eventName)) return;
        TeachOverEvent = null;
        TeachWaitEventIndex = -1;
        var manager = TeachManager.ins;
        if (manager != null) manager.IsRunning = false;
    }

    private static bool Matches(TeachWaitEvent type, TeachStep wait, GameObject? obj, string eventName)
    {
        switch (type)
        {
            case TeachWaitEvent.移动到指定位置:
            case TeachWaitEvent.跳跃到指定位置:
            {
                var target = ObjOf(wait);
                if (obj == null || target == null) return false;
                return System.Numerics.Vector3.DistanceSquared(obj.Transform.Position, target.Position) <= 1f;
            }
            case TeachWaitEvent.点击按钮:
                if (obj != null && obj.Name == wait.m_String) return true;
                return eventName == wait.m_String;
            case TeachWaitEvent.打开UI:
            {
                var page = obj?.GetComponent<UIMenuBase>();
                return page != null && (int)page.MenuID == wait.m_Index;
            }
            default:
                return true;
        }
    }

    // Bad flag indices of the script's data are told once, when it is armed.
    private void CheckIndices()
    {
        var manager = TeachManager.ins;
        if (manager == null) return;
        var steps = mStep;
        if (steps != null)
            for (int i = 0; i < steps.Length; i++)
            {
                var s = steps[i];
                if (s.Type == TeachType.Local) CheckIndex(manager.LocalTeachData, s.m_Index, "step", i);
                else if (s.Type == TeachType.Global) CheckIndex(manager.GlobalTeachData, s.m_Index, "step", i);
            }
        var conditions = mCondition;
        if (conditions != null)
            for (int i = 0; i < conditions.Length; i++)
            {
                var c = conditions[i];
                if (c.Type == TeachConditionType.Local) CheckIndex(manager.LocalTeachData, c.m_Index, "condition", i);
                else if (c.Type == TeachConditionType.Global) CheckIndex(manager.GlobalTeachData, c.m_Index, "condition", i);
            }
    }

    private void CheckIndex(int[] table, int index, string what, int at)
    {
        if (index >= 0 && index < table.Length) return;
        Log.Warn("tutorial script " + Name + ": " + what + " " + at + " uses flag " + index + " outside its table of " + table.Length + "; it is ignored");
    }
}
