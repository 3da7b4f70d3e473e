namespace Crumbhold.Engine;

/// <summary>
/// Scenes by name. A scene is a registered builder that fills an empty scene with objects.
/// Loading a scene (single) unloads every other scene except the persistent one; additive scenes
/// (the run's cache scenes) are created empty and unloaded explicitly.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> s_Builders = new();
    private static readonly List<Scene> s_Loaded = new();
    private static Scene? s_Persistent;
    private static Scene? s_Active;
    private static string? s_PendingLoad;

    /// <summary>Raised after a scene was built (single or additive load).</summary>
    public static event Action<Scene>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    public static Scene ActiveScene
    {
        get
        {
            if (s_Active == null) { s_Active = new Scene("Untitled"); s_Loaded.Add(s_Active); }
            return s_Active;
        }
    }

    public static IReadOnlyList<Scene> LoadedScenes => s_Loaded;
    public static int SceneCount => s_Loaded.Count;

    internal static Scene Persistent
    {
        get
        {
            if (s_Persistent == null) s_Persistent = new Scene("DontDestroyOnLoad", persistent: true);
            return s_Persistent;
        }
    }

    public static void Register(string name, Action<Scene> builder) => s_Builders[name] = builder;
    public static bool IsRegistered(string name) => s_Builders.ContainsKey(name);

    /// <summary>Replaces all loaded scenes with the named one, now.</summary>
    public static Scene LoadScene(string name)
    {
        if (!s_Builders.TryGetValue(name, out var builder))
        {
            Log.Error("scene not registered: " + name);
            return ActiveScene;
        }
        foreach (var s in s_Loaded.ToArray()) UnloadNow(s);
        var scene = new Scene(name);
        s_Loaded.Add(scene);
        s_Active = scene;
        builder(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Loads the named scene at the end of the current frame (safe to call from a callback).</summary>
    public static void LoadSceneDeferred(string name) => s_PendingLoad = name;

    internal static void ProcessPendingLoad()
    {
        if (s_PendingLoad == null) return;
        var n = s_PendingLoad; s_PendingLoad = null;
        LoadScene(n);
    }

    /// <summary>Builds a registered scene next to the loaded ones.</summary>
    public static Scene LoadSceneAdditive(string name)
    {
        var scene = CreateScene(name);
        if (s_Builders.TryGetValue(name, out var builder)) builder(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Creates an empty scene next to the loaded ones.</summary>
    public static Scene CreateScene(string name)
    {
        var scene = new Scene(name);
        s_Loaded.Add(scene);
        return scene;
    }

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in s_Loaded) if (s.Name == name) return s;
        return null;
    }

    public static void SetActiveScene(Scene scene) { if (s_Loaded.Contains(scene)) s_Active = scene; }

    public static void UnloadScene(Scene? scene)
    {
        if (scene == null || !scene.IsLoaded || scene.IsPersistent) return;
        UnloadNow(scene);
    }

    public static void UnloadScene(string name) => UnloadScene(GetSceneByName(name));

    private static void UnloadNow(Scene scene)
    {
        foreach (var go in scene.RootObjects.ToArray()) EngineObject.DestroyImmediate(go);
        scene.IsLoaded = false;
        s_Loaded.Remove(scene);
        if (s_Active == scene) s_Active = s_Loaded.Count > 0 ? s_Loaded[0] : null;
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Moves a root object (and its hierarchy) into another scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.Transform.Parent != null) go.Transform.SetParent(null, true);
        bool was = go.ActiveInHierarchy;
        go.Scene?.RemoveRoot(go);
        go.SetSceneRecursive(scene);
        scene.AddRoot(go);
        go.RefreshActiveState(was);
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.Scene == Persistent) return;
        MoveGameObjectToScene(root, Persistent);
    }

    private static IEnumerable<Scene> AllScenes()
    {
        if (s_Persistent != null) yield return s_Persistent;
        foreach (var s in s_Loaded) yield return s;
    }

    public static GameObject? FindObjectByName(string name)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects)
            {
                var r = FindIn(root, name);
                if (r != null) return r;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var r = FindIn(c.GameObject, name);
            if (r != null) return r;
        }
        return null;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects)
            {
                var r = root.GetComponentInChildren<T>(includeInactive);
                if (r != null) return r;
            }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }

    /// <summary>Destroys every scene and forgets the builders (tests start from nothing).</summary>
    internal static void Reset(bool keepBuilders)
    {
        foreach (var s in s_Loaded.ToArray()) UnloadNow(s);
        if (s_Persistent != null) foreach (var go in s_Persistent.RootObjects.ToArray()) EngineObject.DestroyImmediate(go);
        s_Loaded.Clear();
        s_Persistent = null;
        s_Active = null;
        s_PendingLoad = null;
        if (!keepBuilders) s_Builders.Clear();
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}
