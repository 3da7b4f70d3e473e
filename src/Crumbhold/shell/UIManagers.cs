using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The page manager: loads a page's template on first request, keeps the live pages in a registry, and
/// shows them as a stack of full pages (only the top one visible) with a list of overlays above it. One
/// manager lives for the whole process; pages are its children and are destroyed only at a scene change.
/// </summary>
public partial class UIManagers : SingletonUI<UIManagers>
{
    /// <summary>Drawing order of the layers the manager shows (higher on top).</summary>
    public const int PAGE_SORT = 5, OVERLAY_SORT = 20, TOAST_COPY_SORT = 28;

    private static UIManagers? s_Main;

    // Keyed by type and class: two page classes share one type (the reward popups of the goods menu).
    private readonly Dictionary<(UIMenuBase.MenuType, Type), UIMenuBase> menus = new();
    private readonly List<UIMenuBase> menuStack = new();
    private readonly List<UIMenuBase> menuOverlays = new();
    // Types whose template could not be served in this scene: logged once each.
    private readonly HashSet<UIMenuBase.MenuType> m_Unserved = new();
    private RectTransform? m_Root;

    public UIMenuBase.MenuType initialMenu = UIMenuBase.MenuType.None;
    /// <summary>Upper-right offset of every page while a banner shows.</summary>
    public Vector2 BannerTop;
    /// <summary>Lower-left offset of every page while a banner shows.</summary>
    public Vector2 BannerBottom;
    /// <summary>Set while a toast or ad-offer popup is being made; other popup requests are dropped meanwhile.</summary>
    public bool CreateToastLock;
    /// <summary>Whether a banner is shown now (the last banner message).</summary>
    public bool BannerShow;

    /// <summary>The full pages, bottom first.</summary>
    public IReadOnlyList<UIMenuBase> Stack => menuStack;
    /// <summary>The overlays; the last is the top one.</summary>
    public IReadOnlyList<UIMenuBase> Overlays => menuOverlays;
    /// <summary>The number of registered pages.</summary>
    public int RegisteredCount => menus.Count;

    /// <summary>The element the pages hang under.</summary>
    public RectTransform Root
    {
        get
        {
            if (m_Root == null || !m_Root.IsAlive)
            {
                var canvas = Ui.Canvas("UIRoot", 0);
                canvas.Transform.SetParent(Transform, false);
                m_Root = canvas.RectTransform;
            }
            return m_Root;
        }
    }

    protected override void Awake()
    {
        if (!Persistent.Claim(ref s_Main, this)) return;
        TemplateTable.Register(ShellTemplates.All);
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private bool m_Listening;

    protected override void Start()
    {
        ClientMsgListener.AddListener(ClientListenerType.BannerChange, BannerChange);
        m_Listening = true;
        if (initialMenu != UIMenuBase.MenuType.None)
        {
            var page = FindRegistered(initialMenu, typeof(UIMenuBase));
            if (page != null) PushMenu(page, true);
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_Main, this)) return;
        s_Main = null;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (m_Listening) ClientMsgListener.RemoveListener(ClientListenerType.BannerChange, BannerChange);
        m_Listening = false;
    }

    // A single scene load that did not pass through the scene loader still leaves no page behind.
    private void OnSceneLoaded(Scene scene)
    {
        if (SceneManager.LoadedScenes.Count != 1) return;
        m_Unserved.Clear();
        if (menus.Count == 0 && menuStack.Count == 0 && menuOverlays.Count == 0) return;
        RemoveAllOverlayMenu(true);
        PopAllMenus();
        DestroyAllUI();
    }

    // ---- the registry ----

    /// <summary>Makes a page known under its menu type and class (pages made outside a template load).</summary>
    public void Register(UIMenuBase page)
    {
        menus[(page.MenuID, page.GetType())] = page;
        if (page.Transform.Parent == null) page.Transform.SetParent(Root, false);
    }

    private UIMenuBase? FindRegistered(UIMenuBase.MenuType id, Type wanted)
    {
        if (menus.TryGetValue((id, wanted), out var exact) && EngineObject.Alive(exact)) return exact;
        foreach (var kv in menus)
            if (kv.Key.Item1 == id && EngineObject.Alive(kv.Value) && wanted.IsInstanceOfType(kv.Value)) return kv.Value;
        return null;
    }

    /// <summary>The registered page of the type, or null; loads and shows nothing.</summary>
    public T? GetMenu<T>(UIMenuBase.MenuType menuID) where T : UIMenuBase => FindRegistered(menuID, typeof(T)) as T;

    /// <summary>Hands the registered page to <paramref name="onComplete"/>, making it first when needed; shows nothing.</summary>
    public void GetMenu<T>(UIMenuBase.MenuType menuID, Action<T>? onComplete) where T : UIMenuBase
    {
        var page = GetMenu<T>(menuID);
        if (page != null) { onComplete?.Invoke(page); return; }
        LoadAsset(menuID, h =>
        {
            var made = InstantiateUI<T>(h.Result!, menuID);
            if (made == null) return;
            made.Load(h);
            onComplete?.Invoke(made);
        });
    }

    public bool IsOverlayMenu(UIMenuBase.MenuType id) => IsOverlayMenu(FindRegistered(id, typeof(UIMenuBase)));
    public bool IsOverlayMenu(UIMenuBase? menu) => menu != null && menuOverlays.Contains(menu);
    public bool IsMenu(UIMenuBase.MenuType id) => IsMenu(FindRegistered(id, typeof(UIMenuBase)));
    public bool IsMenu(UIMenuBase? menu) => menu != null && menuStack.Contains(menu);

    // ---- requests by type ----

    /// <summary>Pushes the page of the type; when it must be made first, returns null and pushes it when it arrives.</summary>
    public T? PushMenu<T>(UIMenuBase.MenuType menuID, Action<T>? onComplete = null) where T : UIMenuBase
    {
        var page = GetMenu<T>(menuID);
        if (page != null)
        {
            PushMenu(page, true);
            onComplete?.Invoke(page);
            return page;
        }
        LoadAsset(menuID, h =>
        {
            var made = InstantiateUI<T>(h.Result!, menuID);
            if (made == null) return;
            made.Load(h);
            PushMenu(made, true);
            onComplete?.Invoke(made);
        });
        return null;
    }

    /// <summary>Shows the page of the type as an overlay, making it first when needed.</summary>
    public void AddOverlayMenu<T>(UIMenuBase.MenuType menuID, Action<T>? onComplete = null) where T : UIMenuBase
    {
        var page = GetMenu<T>(menuID);
        if (page != null)
        {
            AddOverlayMenu(page);
            onComplete?.Invoke(page);
            return;
        }
        LoadAsset(menuID, h =>
        {
            var made = InstantiateUI<T>(h.Result!, menuID);
            if (made == null) return;
            made.Load(h);
            AddOverlayMenu(made);
            onComplete?.Invoke(made);
        });
    }

    /// <summary>Always makes a page from the template and hands it over unshown; answers the load, which callers may wait on.</summary>
    public AssetHandle<GameObject> Load<T>(UIMenuBase.MenuType menuID, Action<T>? onComplete = null) where T : UIMenuBase
        => LoadAsset(menuID, h =>
        {
            var made = InstantiateUI<T>(h.Result!, menuID);
            if (made == null) return;
            made.Load(h);
            onComplete?.Invoke(made);
        });

    /// <summary>
    /// Starts loading the type's template by address (the type's name). <paramref name="onComplete"/> runs only
    /// on success; a failed load releases the popup lock and drops the request.
    /// </summary>
    public AssetHandle<GameObject> LoadAsset(UIMenuBase.MenuType menuID, Action<AssetHandle<GameObject>> onComplete)
    {
        BeginPageLoad();
        var h = ExtensionsStatic.AsyncLoadAssetWithAddressable<GameObject>(menuID.ToString());
        h.Completed += done =>
        {
            EndPageLoad();
            if (done.Status == AssetStatus.Succeeded && done.Result != null) { onComplete(done); return; }
            CreateToastLock = false;
            Unserved(menuID, "has no template");
        };
        return h;
    }

    private int m_PagesLoading;

    /// <summary>Whether a page is on its way: a template is loading, or a scene change (whose pages come after it) is under way.</summary>
    public bool PageLoading => m_PagesLoading > 0 || (Loading.Instance?.IsShowing ?? false);

    /// <summary>Counts a page load under way until its <see cref="EndPageLoad"/>.</summary>
    public void BeginPageLoad() => m_PagesLoading++;

    public void EndPageLoad() => m_PagesLoading = Math.Max(0, m_PagesLoading - 1);

    private void Unserved(UIMenuBase.MenuType menuID, string why)
    {
        if (m_Unserved.Add(menuID)) Log.Warn("page " + menuID + " " + why + "; the request is dropped");
    }

    /// <summary>
    /// Makes a page from a loaded template: a clone under the manager, stretched over it (with the banner
    /// insets while a banner shows). The first page of its type and class is registered, set up, named after
    /// the template and hidden; a later copy is handed back as it is, unregistered.
    /// </summary>
    public T? InstantiateUI<T>(GameObject template) where T : UIMenuBase => InstantiateUI<T>(template, UIMenuBase.MenuType.None);

    private T? InstantiateUI<T>(GameObject template, UIMenuBase.MenuType requested) where T : UIMenuBase
    {
        var clone = EngineObject.Instantiate(template, Root);
        var page = clone.GetComponentInChildren<T>(true);
        if (page == null)
        {
            Unserved(requested, "template holds no " + typeof(T).Name);
            EngineObject.Destroy(clone);
            return null;
        }
        // a template made without its type is taken as the type it was loaded for
        if (page.MenuID == UIMenuBase.MenuType.None) page.MenuID = requested;
        var rt = clone.Transform as RectTransform ?? clone.UseTransform<RectTransform>();
        PlaceStretched(rt);
        var key = (page.MenuID, page.GetType());
        if (menus.TryGetValue(key, out var existing) && EngineObject.Alive(existing)) return page;
        menus[key] = page;
        page.Setup();
        clone.Name = template.Name;
        clone.SetActive(false);
        return page;
    }

    private void PlaceStretched(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        rt.LocalRotationZ = 0f;
        rt.LocalScale = Vector3.One;
        rt.OffsetMin = BannerShow ? BannerBottom : Vector2.Zero;
        rt.OffsetMax = BannerShow ? BannerTop : Vector2.Zero;
    }

    // ---- operations on pages ----

    public void PushMenu(UIMenuBase menu, bool disableCurrentMenu)
    {
        if (menuStack.Count > 0)
        {
            var top = menuStack[^1];
            if (EngineObject.Alive(top))
            {
                top.Suspend();
                if (disableCurrentMenu) top.GameObject.SetActive(false);
            }
        }
        SetLayer(menu, PAGE_SORT);
        menu.GameObject.SetActive(true);
        menuStack.Add(menu);
        menu.Init();
    }

    public void PopMenu(bool resumeLastMenu)
    {
        if (menuStack.Count == 0)
        {
            Log.Info("No menus in the stack to pop!");
            return;
        }
        var top = menuStack[^1];
        if (!EngineObject.Alive(top))
        {
            menuStack.RemoveAt(menuStack.Count - 1);
            return;
        }
        top.Cleanup();
        top.GameObject.SetActive(false);
        menuStack.RemoveAt(menuStack.Count - 1);
        if (resumeLastMenu && menuStack.Count > 0)
        {
            var next = menuStack[^1];
            if (EngineObject.Alive(next))
            {
                next.GameObject.SetActive(true);
                next.Resume();
            }
        }
    }

    public void PopAllMenus()
    {
        while (menuStack.Count > 0) PopMenu(false);
    }

    public void AddOverlayMenu(UIMenuBase? menu)
    {
        if (menu == null || menuOverlays.Contains(menu)) return;
        if (menuOverlays.Count > 0 && EngineObject.Alive(menuOverlays[^1])) menuOverlays[^1].Suspend();
        SetLayer(menu, OVERLAY_SORT + Math.Min(menuOverlays.Count, 7));
        menu.GameObject.SetActive(true);
        menuOverlays.Add(menu);
        menu.Init();
    }

    public void RemoveOverlayMenu(UIMenuBase? menuController, bool resume)
    {
        if (menuController == null || !menuOverlays.Contains(menuController)) return;
        if (EngineObject.Alive(menuController))
        {
            menuController.Cleanup();
            menuController.GameObject.SetActive(false);
        }
        menuOverlays.Remove(menuController);
        var current = resume ? GetCurrentMenu() : null;
        if (EngineObject.Alive(current)) current!.Resume();
    }

    public void RemoveAllOverlayMenu(bool resume)
    {
        for (int i = menuOverlays.Count - 1; i >= 0; i--)
            if (i < menuOverlays.Count) RemoveOverlayMenu(menuOverlays[i], resume);
    }

    /// <summary>The top overlay, else the top full page, else null.</summary>
    public UIMenuBase? GetCurrentMenu()
    {
        if (menuOverlays.Count > 0) return menuOverlays[^1];
        return menuStack.Count > 0 ? menuStack[^1] : null;
    }

    public int GetNumMenusInStack() => menuStack.Count;

    /// <summary>Destroys every registered page (after giving its template back) and empties the registry; the stack and overlays are left alone.</summary>
    public void DestroyAllUI()
    {
        foreach (var page in menus.Values)
        {
            if (!EngineObject.Alive(page)) continue;
            page.UnLoad();
            EngineObject.Destroy(page.GameObject);
        }
        menus.Clear();
    }

    /// <summary>Listener of the banner message: re-insets every registered page.</summary>
    public void BannerChange(object? arg)
    {
        BannerShow = arg is bool shown && shown;
        foreach (var page in menus.Values)
        {
            if (!EngineObject.Alive(page)) continue;
            var rt = page.GameObject.Transform as RectTransform;
            if (rt != null) PlaceStretched(rt);
        }
    }

    /// <summary>Releases the popup creation lock.</summary>
    public void ClearFlag() => CreateToastLock = false;

    /// <summary>Gives the page a drawing layer of its own, so overlays draw over full pages whatever their order among the children.</summary>
    internal static void SetLayer(UIMenuBase menu, int order)
    {
        var go = menu.GameObject;
        if (go.Transform is not RectTransform) return;
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
    }
}
