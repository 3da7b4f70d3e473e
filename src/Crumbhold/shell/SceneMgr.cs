using System.Collections;
using Crumbhold.Engine;

namespace Crumbhold;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// A scene load whose activation is held back: the scene's builder is in memory, so it reports 0.9 (ready)
/// from the start, and builds the scene, at the end of a frame, once activation is allowed.
/// </summary>
public sealed class SceneLoadOperation
{
    private bool m_Allowed, m_Done;

    public string Name { get; }
    public LoadSceneMode Mode { get; }
    public bool isDone => m_Done;
    public float progress => m_Done ? 1f : 0.9f;

    public SceneLoadOperation(string name, LoadSceneMode mode)
    {
        Name = name;
        Mode = mode;
    }

    public bool allowSceneActivation
    {
        get => m_Allowed;
        set
        {
            if (!value || m_Allowed) return;
            m_Allowed = true;
            if (Mode == LoadSceneMode.Additive)
            {
                SceneManager.LoadSceneAdditive(Name);
                m_Done = true;
                return;
            }
            SceneManager.SceneLoaded += OnLoaded;
            SceneManager.LoadSceneDeferred(Name);
        }
    }

    private void OnLoaded(Scene scene)
    {
        if (scene.Name != Name) return;
        SceneManager.SceneLoaded -= OnLoaded;
        m_Done = true;
    }
}

/// <summary>
/// The one scene loader: a change covers the screen with the loading page, readies the new scene behind it,
/// clears everything of the old scene at the last moment, activates the new scene and uncovers the screen.
/// It lives for the whole process.
/// </summary>
public sealed class SceneMgr : Behaviour
{
    public static SceneMgr? ins;

    protected override void Awake() => Persistent.Claim(ref ins, this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <summary>Replaces the open scenes by <paramref name="level"/> behind the loading page.</summary>
    public void LoadLevel(string level)
    {
        var loading = Loading.Instance;
        if (loading == null)
        {
            Log.Warn("no loading page: " + level + " loads uncovered");
            StartCoroutine(GotoSceneAsync(level, LoadSceneMode.Single));
            return;
        }
        loading.ShowLoadingPage(() => StartCoroutine(GotoSceneAsync(level, LoadSceneMode.Single)));
    }

    /// <summary>Adds <paramref name="level"/> to the open scenes at once, without the loading page.</summary>
    public void LoadLevelAdditive(string level) => SceneManager.LoadSceneAdditive(level);

    /// <summary>Unloads a scene; the engine does it at once, so the operation is already done.</summary>
    public SceneLoadOperation UnloadLevel(string level)
    {
        SceneManager.UnloadScene(level);
        var op = new SceneLoadOperation(level, LoadSceneMode.Additive);
        return op;
    }

    public IEnumerator GotoSceneAsync(string level, LoadSceneMode mode)
    {
        var op = new SceneLoadOperation(level, mode);
        while (op.progress < 0.9f) yield return null;
        ClearAllRes();
        op.allowSceneActivation = true;
        while (!op.isDone) yield return null;
        Loading.Instance?.HideLoadingPage();
    }

    /// <summary>Loads a scene stored by address; it does not cover the screen itself.</summary>
    public IEnumerator GotoNextScene(string level, LoadSceneMode mode)
    {
        if (!SceneManager.IsRegistered(level))
        {
            Log.Error("scene " + level + " cannot be loaded: it is not in the build");
            yield break;
        }
        var op = new SceneLoadOperation(level, mode);
        while (op.progress < 0.9f) yield return null;
        Log.Info(string.Format("LoadSceneAsync {0} Succeeded!", level));
        op.allowSceneActivation = true;
        ClearAllRes();
        while (!op.isDone) yield return null;
        Loading.Instance?.HideLoadingPage();
    }

    /// <summary>Clears the old scene's state: the cached skeleton data, every page (overlays first), then every asset loaded by address.</summary>
    public static void ClearAllRes()
    {
        ExtensionsStatic.ClearSkeletonCache();
        var ui = UIManagers.Instance;
        if (ui != null)
        {
            ui.RemoveAllOverlayMenu(true);
            ui.PopAllMenus();
            ui.DestroyAllUI();
        }
        ExtensionsStatic.ReleaseAllAsset();
    }
}

/// <summary>
/// The loading page: a full-screen image with a fade transition, drawn above everything. Covering takes
/// 0.7 s and uncovering 0.3 s of real time, so a paused game still changes scenes; while it covers, the
/// image swallows every touch.
/// </summary>
public sealed class Loading : Behaviour
{
    public const int SORT = 40;
    public const float SHOW_SECONDS = 0.7f, HIDE_SECONDS = 0.3f, SHOW_START = 0.06f;

    public static Loading? Instance;

    public Image? LoadingImage;
    public UiTransition? TransitionEffect;
    public Timer? m_LoadingTimer;

    protected override void Awake()
    {
        if (!Persistent.Claim(ref Instance, this)) return;
        var canvas = Ui.Canvas("LoadingCanvas", SORT);
        canvas.Transform.SetParent(Transform, false);
        LoadingImage = Ui.Image(canvas.Transform, "LoadingImage", new Color(0.06f, 0.07f, 0.1f, 1f));
        LoadingImage.RectTransform.Stretch();
        var label = PageBuilder.On(LoadingImage.RectTransform).Label("LoadingText", "Txt_UI_Loading", PageTheme.Heading.Sized(36));
        PageNode.Of(label).Pin(TextAnchor.MiddleCenter, 400, 80);
        m_Label = label;
        TransitionEffect = LoadingImage.GameObject.AddComponent<UiTransition>();
        TransitionEffect.Mode = TransitionMode.Fade;
        TransitionEffect.EffectFactor = 0f;
        LoadingImage.RaycastTarget = false;
        LoadingImage.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The transition's factor now (0 uncovered, 1 and a little over covered).</summary>
    public float Factor => TransitionEffect?.EffectFactor ?? 0f;

    /// <summary>Whether the cover is up or coming in or going out.</summary>
    public bool IsShowing => LoadingImage != null && LoadingImage.GameObject.ActiveSelf;

    /// <summary>Covers the screen over 0.7 s of real time, then runs <paramref name="action"/>.</summary>
    public void ShowLoadingPage(Action? action)
    {
        m_LoadingTimer?.Cancel();
        if (LoadingImage != null)
        {
            LoadingImage.GameObject.SetActive(true);
            LoadingImage.RaycastTarget = true;
        }
        m_LoadingTimer = Timer.Register(SHOW_SECONDS, () => action?.Invoke(),
            elapsed => SetFactor(elapsed / SHOW_SECONDS + SHOW_START), useRealTime: true, owner: this);
    }

    /// <summary>Uncovers the screen over 0.3 s of real time; fully out, the image lets touches through.</summary>
    public void HideLoadingPage()
    {
        m_LoadingTimer?.Cancel();
        m_LoadingTimer = Timer.Register(HIDE_SECONDS, Uncovered, elapsed => SetFactor(1f - elapsed / HIDE_SECONDS), useRealTime: true, owner: this);
    }

    private void Uncovered()
    {
        SetFactor(0f);
        if (LoadingImage != null)
        {
            LoadingImage.RaycastTarget = false;
            LoadingImage.GameObject.SetActive(false);
        }
    }

    private Text? m_Label;

    // the word fades with the cover, not over the scene coming out from under it
    private void SetFactor(float f)
    {
        if (TransitionEffect != null) TransitionEffect.EffectFactor = f;
        if (m_Label != null) m_Label.Color = m_Label.Color with { A = Math.Clamp(f, 0f, 1f) };
    }
}
