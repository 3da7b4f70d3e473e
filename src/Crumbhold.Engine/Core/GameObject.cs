/*
 * Ties a list of components to a transform tree and a scene, and turns changes of flag, parent or
 * scene into Awake, enable, disable and destroy callbacks on behaviours. The active-in-hierarchy
 * state is cached per object: SetActive goes through RefreshActiveState to Propagate, which
 * updates the cache and walks down the children. Deferred destruction first marks the subtree
 * through OnDestroyRequested, and DestroyNow later tears it down, children first. The component
 * lookups skip destroyed components but still return ones whose destruction is only requested.
 */
namespace Crumbhold.Engine;

/// <summary>A named scene object: a transform, components, an active flag, a layer and a tag.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;
    /// <summary>
    /// Cached so that reading it needs no walk up the tree. It must change together with the
    /// callbacks, which is why Propagate sets it after construction and DestroyNow clears it.
    /// </summary>
    private bool m_ActiveInHierarchy;
    internal Scene? m_Scene;
    internal bool m_DontDestroyOnLoad;

    public Transform Transform { get; private set; }
    public string Tag { get; set; } = "Untagged";
    private int m_Layer;
    public int Layer
    {
        get => m_Layer;
        set
        {
            // Only this object and its own colliders take the new layer; children keep theirs.
            m_Layer = value;
            // colliders keep their own copy: the physics reads it for thousands of them every step
            for (int i = 0; i < m_Components.Count; i++)
                if (m_Components[i] is Collider2D c) c.m_Layer = value;
        }
    }
    public Scene? Scene => m_Scene;
    public bool ActiveSelf => m_ActiveSelf;
    public bool ActiveInHierarchy => m_ActiveInHierarchy;
    public int ComponentCount => m_Components.Count;
    /// <summary>The component at an index below <see cref="ComponentCount"/>, for walks that allocate nothing.</summary>
    public Component ComponentAt(int i) => m_Components[i];
    /// <summary>
    /// Instantiate uses this index to pick the matching component of a clone, so a clone must keep
    /// its components in the same order.
    /// </summary>
    internal int IndexOfComponent(Component c) => m_Components.IndexOf(c);

    /// <summary>Creates an object in the active scene (or under <paramref name="parent"/>).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent, SceneManager.ActiveScene) { }

    /// <summary>Creates an object that belongs to no scene: a template for cloning, never updated.</summary>
    public static GameObject CreateTemplate(string name) => new GameObject(name, null, null, template: true);

    private GameObject(string name, Transform? parent, Scene? scene, bool template = false)
    {
        Name = name;
        Transform = CreateTransform();
        if (template) return; // no scene: never active, never updated
        if (parent != null)
        {
            // The parent's scene wins over the one passed in. The parent's active state can be
            // copied as it is, because a new object's own flag starts as true.
            m_Scene = parent.GameObject.m_Scene;
            parent.AttachChildRaw(Transform);
            m_ActiveInHierarchy = parent.GameObject.m_ActiveInHierarchy;
        }
        else
        {
            m_Scene = scene;
            scene?.AddRoot(this);
            m_ActiveInHierarchy = scene != null;
        }
    }

    /// <summary>
    /// Starts with no transform and no components, so SetTransform and AddComponentRaw must fill it
    /// before use. The own flag starts off, which keeps it inactive meanwhile.
    /// </summary>
    internal GameObject(string name, bool bare) { Name = name; Transform = null!; m_ActiveSelf = false; }

    internal void SetTransform(Transform t) { Transform = t; }
    /// <summary>
    /// Sets no owner and delivers no callbacks, unlike AddComponent.
    /// </summary>
    internal void AddComponentRaw(Component c) => m_Components.Add(c);
    /// <summary>
    /// Leaves the cached active state as it was; RefreshActiveState has to follow for the change to
    /// take effect.
    /// </summary>
    internal void SetActiveSelfRaw(bool v) => m_ActiveSelf = v;

    private Transform CreateTransform()
    {
        var t = new Transform { m_GameObject = this };
        m_Components.Add(t);
        return t;
    }

    /// <summary>Replaces the plain transform by a subclass (UI rects) before any other component exists.</summary>
    public T UseTransform<T>() where T : Transform, new()
    {
        if (Transform is T existing) return existing;
        var t = new T { m_GameObject = this };
        var old = Transform;
        t.CopyLocalFrom(old);
        var parent = old.Parent;
        // Read before the detach below, so that the new transform can take the same place among
        // its siblings.
        int sibling = old.GetSiblingIndex();
        var kids = new List<Transform>(old.Children);
        if (parent != null) old.DetachFromParentForDestroy();
        old.ResetHierarchyAfterClone();
        // The transform sits at index 0 because the constructor adds it before anything else.
        m_Components[0] = t;
        Transform = t;
        // A root needs no such step, since the scene's root list holds the GameObject and not its
        // transform.
        if (parent != null) { parent.AttachChildRaw(t); t.SetSiblingIndex(sibling); }
        foreach (var k in kids) t.AttachChildRaw(k);
        return t;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor, otherwise
    /// this throws.
    /// </summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>
    /// On an inactive object no callback runs here; Propagate delivers Awake and enable when the
    /// object becomes active.
    /// </summary>
    internal Component AddComponent(Component c)
    {
        c.m_GameObject = this;
        m_Components.Add(c);
        if (c is Behaviour b && m_ActiveInHierarchy)
        {
            b.CallAwake();
            // Awake may have destroyed the behaviour or deactivated the object, so both are
            // checked again before enabling.
            if (b.IsAlive && m_ActiveInHierarchy) b.DeliverEnable();
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components) if (c is T t && !c.m_Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_Components) if (c is T t && !c.m_Destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Inactive subtrees are skipped unless asked for, but objects without a scene are searched
        // anyway: templates are never active and would otherwise yield nothing. The search is
        // depth first, so a child's whole subtree comes before the next child.
        if (!includeInactive && !m_ActiveInHierarchy && m_Scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var r = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Clears the caller's list first, so one list can be reused across calls without allocating an
    /// array.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy && m_Scene != null) return;
        foreach (var c in m_Components) if (c is T t && !c.m_Destroyed) list.Add(t);
        // by index: the children's read-only list would box an enumerator per object, and views collect every frame
        var transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++) transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and does not skip inactive ones.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Under an inactive parent only the flag changes: the computed state stays false, so no
    /// callback runs until the parent is activated.
    /// </summary>
    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value) return;
        bool was = m_ActiveInHierarchy;
        m_ActiveSelf = value;
        RefreshActiveState(was);
    }

    /// <summary>Recomputes active-in-hierarchy after a flag or parent change and delivers enable/disable.</summary>
    internal void RefreshActiveState(bool wasActive)
    {
        bool now = ComputeActive();
        if (now == wasActive && now == m_ActiveInHierarchy) return;
        Propagate(now);
    }

    private bool ComputeActive()
    {
        // Trusts the parent's cached state instead of walking to the root, so a parent must be up
        // to date before its children.
        if (!m_ActiveSelf || m_Scene == null || m_Destroyed) return false;
        var p = Transform.Parent;
        return p == null || p.GameObject.m_ActiveInHierarchy;
    }

    private void Propagate(bool parentChainActive)
    {
        bool now = parentChainActive && m_ActiveSelf && m_Scene != null && !m_Destroyed;
        // An unchanged state ends the walk here. When a parent is activated, a child whose own
        // flag is off stays inactive and its descendants are not visited.
        if (now == m_ActiveInHierarchy)
        {
            return;
        }
        // Set before the callbacks so that they see the new state. If an Awake deactivates the
        // object, a nested call flips this back and the loop below stops.
        m_ActiveInHierarchy = now;
        // Each enabled behaviour gets its Awake and then its enable before the next one has its
        // turn; disabled behaviours get neither.
        if (now)
        {
            // Awake all first, then enable, as a freshly activated hierarchy expects.
            for (int i = 0; i < m_Components.Count; i++)
                if (m_Components[i] is Behaviour b && b.Enabled) { b.CallAwake(); if (!m_ActiveInHierarchy) return; b.DeliverEnable(); }
        }
        else
        {
            for (int i = 0; i < m_Components.Count; i++)
                if (m_Components[i] is Behaviour b) b.DeliverDisable();
        }
        // Callbacks may re-parent or destroy children meanwhile, so walk a pooled copy.
        var kids = RentChildList();
        // The finally returns the list to the pool even when a callback throws.
        try { for (int i = 0; i < kids.Count; i++) kids[i].GameObject.Propagate(now); }
        finally { ReturnChildList(kids); }
    }

    /// <summary>
    /// Holds several lists because Propagate recurses, and each level with a walk in progress needs
    /// its own.
    /// </summary>
    private static readonly Stack<List<Transform>> s_ChildLists = new();

    private List<Transform> RentChildList()
    {
        var list = s_ChildLists.Count > 0 ? s_ChildLists.Pop() : new List<Transform>();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) list.Add(children[i]);
        return list;
    }

    private static void ReturnChildList(List<Transform> list)
    {
        // Cleared so that the pool keeps no transforms reachable.
        list.Clear();
        s_ChildLists.Push(list);
    }

    /// <summary>
    /// Writes the scene only; the active state also depends on it and is recomputed by
    /// RefreshActiveState.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        m_Scene = scene;
        // by index: a re-parent during play (a pooled icon moved under another text) must not allocate an enumerator
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Disable comes before OnDestroy, and routines and delayed calls end in between. A behaviour
    /// that never had its Awake gets no OnDestroy.
    /// </summary>
    internal void RemoveComponentNow(Component c)
    {
        if (c.m_Destroyed) return;
        if (c is Behaviour b)
        {
            if (m_ActiveInHierarchy) b.DeliverDisable();
            Routines.StopAllFor(b);
            DelayedCalls.Cancel(b, null);
            if (b.m_Awoken) b.CallOnDestroy();
        }
        c.m_Destroyed = true;
        m_Components.Remove(c);
    }

    internal override void OnDestroyRequested()
    {
        // Makes IsAlive false for all descendants at once, while their teardown waits for the end
        // of the frame. Components are not marked here but in DestroyNow.
        foreach (var child in Transform.Children) { child.GameObject.m_DestroyRequested = true; child.GameObject.OnDestroyRequested(); }
    }

    internal override void DestroyNow()
    {
        // An object may be queued itself and also be reached through its parent; the second visit
        // ends here.
        if (m_Destroyed) return;
        // Children go first so a parent's OnDestroy can still see a consistent (childless) tree.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyNow();
        // Remembered because the flag is cleared before the callbacks, and only a previously
        // active object owes its behaviours a disable.
        bool wasActive = m_ActiveInHierarchy;
        m_ActiveInHierarchy = false;
        for (int i = m_Components.Count - 1; i >= 0; i--)
        {
            var c = m_Components[i];
            if (c is Behaviour b)
            {
                if (wasActive) b.DeliverDisable();
                Routines.StopAllFor(b);
                DelayedCalls.Cancel(b, null);
                if (b.m_Awoken) b.CallOnDestroy();
            }
            // Components go last to first and are marked one by one, so an OnDestroy that looks up
            // a component no longer finds those already torn down.
            c.m_DestroyRequested = true;
            c.m_Destroyed = true;
        }
        m_Destroyed = true;
        m_DestroyRequested = true;
        if (Transform.Parent != null) Transform.DetachFromParentForDestroy();
        else m_Scene?.RemoveRoot(this);
        // Cleared last, as removing a root above still needs the scene.
        m_Scene = null;
    }

    // --- messages by method name ----------------------------------------------------------------

    /// <summary>Calls the named method (taking one string, or nothing) on every behaviour of this object.</summary>
    public bool SendMessage(string methodName, string? argument = null) => Messages.Send(this, methodName, argument);

    // --- finding --------------------------------------------------------------------------------

    public static GameObject? Find(string name) => SceneManager.FindObjectByName(name);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => SceneManager.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => SceneManager.FindObjectsOfType<T>(includeInactive);

    /// <summary>Marks a root object to survive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        // Any object of a tree may be passed: the flag goes on its root, and the root is what
        // moves.
        var root = go.Transform.Root.GameObject;
        root.m_DontDestroyOnLoad = true;
        SceneManager.MoveToPersistent(root);
    }
}
