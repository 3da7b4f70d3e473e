/*
 * Replaces per-component engine callbacks with a single dispatcher that loops over arrays. A
 * component adds itself on Awake or OnEnable and leaves on OnDisable or OnDestroy; the dispatcher
 * finds out by reflection which hooks its class overrides and puts it only in the matching arrays.
 * The passes start once the dispatcher's own Start has run, and they skip components that are
 * destroyed or disabled. Each array has a count field that must always change together with it,
 * because the loops are bounded by the count and index the array.
 */
using System.Reflection;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Base of components whose update hooks are called by the scene's <see cref="UpdateManager"/>
/// instead of by the engine one by one. A component takes part only in the hooks its class (or a base
/// below this one) overrides. Subclasses that override a lifecycle hook call this one's.
/// </summary>
public abstract class BehaviourBase : Behaviour
{
    /// <summary>
    /// Guards against double entry: Awake and OnEnable both register, and the dispatcher does not
    /// check for duplicates, so a second add would call the hooks twice per pass.
    /// </summary>
    private bool isRegister;
    /// <summary>
    /// Filled on first use by CachedTransform.
    /// </summary>
    private Transform? m_cachedTransform;

    /// <summary>Whether the component is registered with the dispatcher.</summary>
    public bool IsRegistered => isRegister;

    /// <summary>
    /// A subclass that overrides this without calling it still registers through OnEnable, unless
    /// it replaces that too.
    /// </summary>
    protected override void Awake() => Register();

    protected override void OnDisable() => Unregister();

    /// <summary>
    /// Does nothing after an OnDisable that has already unregistered; it covers a component
    /// destroyed without one.
    /// </summary>
    protected override void OnDestroy() => Unregister();

    protected override void OnEnable() => Register();

    /// <summary>
    /// The bodies are empty because a class that overrides none of these is in no array. Overriding
    /// one, even with an empty body, is what enters the class for that pass.
    /// </summary>
    public virtual void OnUpdate() { }
    public virtual void OnFixedUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnSlowUpdate() { }
    public virtual void OnGUIUpdate() { }

    public Transform CachedTransform
    {
        get
        {
            // Fetches again when the kept transform is unset or no longer alive, so a dead one is
            // not handed out.
            if (!EngineObject.Alive(m_cachedTransform)) m_cachedTransform = Transform;
            return m_cachedTransform!;
        }
    }

    private void Register()
    {
        if (isRegister) return;
        UpdateManager.AddItem(this);
        isRegister = true;
    }

    private void Unregister()
    {
        if (!isRegister) return;
        UpdateManager.RemoveSpecificItem(this);
        isRegister = false;
    }
}

/// <summary>
/// The scene's update dispatcher: takes the engine's frame, fixed, late and GUI callbacks once and calls
/// the registered components' hooks in registration order, plus a slow update every
/// <see cref="SlowUpdateTime"/> seconds of game time. The passes allocate nothing; the lists are
/// exact-size arrays copied on registration changes only.
/// </summary>
public sealed class UpdateManager : Behaviour
{
    /// <summary>
    /// Seconds of game time between slow passes; 0 makes the slow pass run on each frame.
    /// </summary>
    public float SlowUpdateTime = 0.5f;

    /// <summary>
    /// Each count equals the length of its array below.
    /// </summary>
    private int regularUpdateArrayCount;
    private int fixedUpdateArrayCount;
    private int lateUpdateArrayCount;
    private int slowUpdateArrayCount;
    private int guiArrayCount;
    private BehaviourBase[] regularArray = Array.Empty<BehaviourBase>();
    private BehaviourBase[] fixedArray = Array.Empty<BehaviourBase>();
    private BehaviourBase[] lateArray = Array.Empty<BehaviourBase>();
    private BehaviourBase[] slowArray = Array.Empty<BehaviourBase>();
    private BehaviourBase[] guiArray = Array.Empty<BehaviourBase>();
    private bool Initializate;
    /// <summary>
    /// Game time of the last slow pass. It starts at 0, so the first pass waits until game time
    /// reaches SlowUpdateTime.
    /// </summary>
    private float lastSlowCall;
    /// <summary>
    /// Working value of ExtendAndAddItemToArray, overwritten on each call; it is not the number of
    /// registered components.
    /// </summary>
    private int size;

    private static UpdateManager? _instance;

    /// <summary>
    /// Each value is its own bit, so one class's whole set fits in a single value: Update with Late
    /// is 17.
    /// </summary>
    [Flags]
    private enum Hooks { None = 0, Update = 1, Fixed = 2, Slow = 4, Gui = 8, Late = 16 }

    /// <summary>
    /// Remembers the reflection result per concrete class, so only the first component of a class
    /// pays for the lookup.
    /// </summary>
    private static readonly Dictionary<Type, Hooks> s_HooksByType = new();

    public static UpdateManager? instance
    {
        get
        {
            // Searches again once the known dispatcher is gone, which lets the next scene's one
            // take over; the result is null when no scene holds one.
            if (!EngineObject.Alive(_instance)) _instance = GameObject.FindObjectOfType<UpdateManager>();
            return _instance;
        }
    }

    // Read-only views for diagnostics and tests.
    public bool Started => Initializate;
    public float LastSlowCall => lastSlowCall;
    public int RegularCount => regularUpdateArrayCount;
    public int FixedCount => fixedUpdateArrayCount;
    public int LateCount => lateUpdateArrayCount;
    public int SlowCount => slowUpdateArrayCount;
    public int GuiCount => guiArrayCount;
    /// <summary>
    /// Registration changes replace an array and do not edit it, so a list taken from these views
    /// stays as it was and does not follow later changes.
    /// </summary>
    public IReadOnlyList<BehaviourBase> RegularItems => regularArray;
    public IReadOnlyList<BehaviourBase> FixedItems => fixedArray;
    public IReadOnlyList<BehaviourBase> LateItems => lateArray;
    public IReadOnlyList<BehaviourBase> SlowItems => slowArray;
    public IReadOnlyList<BehaviourBase> GuiItems => guiArray;

    public static void AddItem(BehaviourBase behaviour)
    {
        var manager = instance;
        if (manager == null) return;
        manager.AddItemToArray(behaviour);
    }

    public static void RemoveSpecificItem(BehaviourBase behaviour)
    {
        var manager = instance;
        if (manager == null) return;
        manager.RemoveSpecificItemFromArray(behaviour);
    }

    /// <summary>
    /// Destroys the component's whole object, with or without a dispatcher. The component's own
    /// flag stays set, so its later Unregister asks for removal again, which finds nothing and
    /// changes nothing.
    /// </summary>
    public static void RemoveSpecificItemAndDestroyIt(BehaviourBase behaviour)
    {
        var manager = instance;
        if (manager != null) manager.RemoveSpecificItemFromArray(behaviour);
        Destroy(behaviour.GameObject);
    }

    private void AddItemToArray(BehaviourBase behaviour)
    {
        // Uses the run-time class, so overrides in the most derived class count.
        var hooks = HooksOf(behaviour.GetType());
        if ((hooks & Hooks.Update) != 0) { regularArray = ExtendAndAddItemToArray(regularArray, behaviour); regularUpdateArrayCount++; }
        if ((hooks & Hooks.Fixed) != 0) { fixedArray = ExtendAndAddItemToArray(fixedArray, behaviour); fixedUpdateArrayCount++; }
        if ((hooks & Hooks.Slow) != 0) { slowArray = ExtendAndAddItemToArray(slowArray, behaviour); slowUpdateArrayCount++; }
        if ((hooks & Hooks.Gui) != 0) { guiArray = ExtendAndAddItemToArray(guiArray, behaviour); guiArrayCount++; }
        if ((hooks & Hooks.Late) != 0) { lateArray = ExtendAndAddItemToArray(lateArray, behaviour); lateUpdateArrayCount++; }
    }

    private void RemoveSpecificItemFromArray(BehaviourBase behaviour)
    {
        // The check comes first because shrinking needs the item to be present, and it keeps the
        // count from dropping for an item that was not there.
        if (CheckIfArrayContainsItem(regularArray, behaviour)) { regularArray = ShrinkAndRemoveItemToArray(regularArray, behaviour); regularUpdateArrayCount--; }
        if (CheckIfArrayContainsItem(fixedArray, behaviour)) { fixedArray = ShrinkAndRemoveItemToArray(fixedArray, behaviour); fixedUpdateArrayCount--; }
        if (CheckIfArrayContainsItem(slowArray, behaviour)) { slowArray = ShrinkAndRemoveItemToArray(slowArray, behaviour); slowUpdateArrayCount--; }
        if (CheckIfArrayContainsItem(guiArray, behaviour)) { guiArray = ShrinkAndRemoveItemToArray(guiArray, behaviour); guiArrayCount--; }
        if (CheckIfArrayContainsItem(lateArray, behaviour)) { lateArray = ShrinkAndRemoveItemToArray(lateArray, behaviour); lateUpdateArrayCount--; }
    }

    /// <summary>
    /// Compares by reference, so two components of the same class are never confused.
    /// </summary>
    private static bool CheckIfArrayContainsItem(BehaviourBase[] array, BehaviourBase item)
    {
        for (int i = 0; i < array.Length; i++) if (ReferenceEquals(array[i], item)) return true;
        return false;
    }

    private BehaviourBase[] ExtendAndAddItemToArray(BehaviourBase[] array, BehaviourBase item)
    {
        size = array.Length;
        var result = new BehaviourBase[size + 1];
        Array.Copy(array, result, size);
        // Appending at the end is what keeps the hooks in registration order.
        result[size] = item;
        return result;
    }

    /// <summary>
    /// The item must be in the array: the result is one shorter, so without a match the copy would
    /// run past its end. Only the first match is left out and the order is kept: removing B from A,
    /// B, C gives A, C.
    /// </summary>
    private static BehaviourBase[] ShrinkAndRemoveItemToArray(BehaviourBase[] array, BehaviourBase item)
    {
        var result = new BehaviourBase[array.Length - 1];
        int j = 0;
        bool removed = false;
        for (int i = 0; i < array.Length; i++)
        {
            if (!removed && ReferenceEquals(array[i], item)) { removed = true; continue; }
            result[j++] = array[i];
        }
        return result;
    }

    /// <summary>Which hooks a class takes part in: those declared below <see cref="BehaviourBase"/>.</summary>
    private static Hooks HooksOf(Type type)
    {
        if (s_HooksByType.TryGetValue(type, out var hooks)) return hooks;
        hooks = Hooks.None;
        if (Overrides(type, nameof(BehaviourBase.OnUpdate))) hooks |= Hooks.Update;
        if (Overrides(type, nameof(BehaviourBase.OnFixedUpdate))) hooks |= Hooks.Fixed;
        if (Overrides(type, nameof(BehaviourBase.OnSlowUpdate))) hooks |= Hooks.Slow;
        if (Overrides(type, nameof(BehaviourBase.OnGUIUpdate))) hooks |= Hooks.Gui;
        if (Overrides(type, nameof(BehaviourBase.OnLateUpdate))) hooks |= Hooks.Late;
        s_HooksByType[type] = hooks;
        return hooks;
    }

    private static bool Overrides(Type type, string hook)
    {
        // Reflection names the class that declares the nearest version of the hook, so an override
        // in an intermediate base counts for its subclasses as well. The hooks must stay public
        // and without parameters, or this lookup would not find them.
        var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(BehaviourBase);
    }

    protected override void Start() => Initializate = true;

    protected override void Update()
    {
        if (!Initializate) return;
        // The slow pass has no engine callback of its own, so it runs here, ahead of the regular
        // hooks of the same frame.
        SlowUpdate();
        // Count and array are read afresh at each step because a hook may register components
        // meanwhile; a new one lands at the end and is called in this same pass.
        for (int i = 0; i < regularUpdateArrayCount; i++)
        {
            var item = regularArray[i];
            if (EngineObject.Alive(item) && item.Enabled) item.OnUpdate();
        }
    }

    private void SlowUpdate()
    {
        // Leaves the last time untouched while nobody listens, so a first listener that arrives
        // after a long gap is called on the next frame.
        if (slowUpdateArrayCount == 0) return;
        float now = Time.GameTime;
        if (now - lastSlowCall < SlowUpdateTime) return;
        // Set to the current time and not to the planned one, so missed intervals are not made up.
        // With 0.5 and a last pass at 10.0, a frame at 10.25 is skipped, one at 10.75 runs, and
        // the next is due from 11.25.
        lastSlowCall = now;
        for (int i = 0; i < slowUpdateArrayCount; i++)
        {
            var item = slowArray[i];
            if (EngineObject.Alive(item) && item.Enabled) item.OnSlowUpdate();
        }
    }

    protected override void FixedUpdate()
    {
        if (!Initializate) return;
        for (int i = 0; i < fixedUpdateArrayCount; i++)
        {
            var item = fixedArray[i];
            if (EngineObject.Alive(item) && item.Enabled) item.OnFixedUpdate();
        }
    }

    protected override void LateUpdate()
    {
        if (!Initializate) return;
        for (int i = 0; i < lateUpdateArrayCount; i++)
        {
            var item = lateArray[i];
            if (EngineObject.Alive(item) && item.Enabled) item.OnLateUpdate();
        }
    }

    protected override void OnGUI()
    {
        if (!Initializate) return;
        for (int i = 0; i < guiArrayCount; i++)
        {
            var item = guiArray[i];
            if (EngineObject.Alive(item) && item.Enabled) item.OnGUIUpdate();
        }
    }

    protected override void OnDestroy()
    {
        regularArray = Array.Empty<BehaviourBase>();
        fixedArray = Array.Empty<BehaviourBase>();
        lateArray = Array.Empty<BehaviourBase>();
        slowArray = Array.Empty<BehaviourBase>();
        guiArray = Array.Empty<BehaviourBase>();
        // The counts go to 0 along with the arrays, so a loop still under way ends instead of
        // indexing an empty array.
        regularUpdateArrayCount = fixedUpdateArrayCount = lateUpdateArrayCount = slowUpdateArrayCount = guiArrayCount = 0;
    }
}
