using System.Collections;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A read-only data asset with one process-wide instance, loaded on first use from the resource path
/// "Singletons/" followed by the class name. A missing asset is looked for again at each use. It may be
/// loaded ahead on a worker: a use meanwhile waits for that load instead of making a second one.
/// </summary>
public abstract class SignletonsDataBase<T> where T : class
{
    private static volatile T? m_instance;
    private static bool isCaching;
    private static readonly object s_Loading = new();

    /// <summary>"Singletons/" plus the class name (game data classes are looked up by their plain name).</summary>
    public static string Path => string.Format("Singletons/{0}", typeof(T).Name);

    /// <summary>True while <see cref="AsyncLoadData"/> is loading.</summary>
    public static bool IsCaching => isCaching;

    public static T? Instance
    {
        get
        {
            var loaded = m_instance;
            if (loaded != null || isCaching) return loaded;
            lock (s_Loading)
            {
                if (m_instance == null && !isCaching) m_instance = Assets.Load<T>(Path);
                return m_instance;
            }
        }
        set => m_instance = value;
    }

    /// <summary>Loads the asset over frames; <see cref="Instance"/> answers nothing and loads nothing meanwhile.</summary>
    public static IEnumerator AsyncLoadData()
    {
        if (m_instance != null) yield break;
        isCaching = true;
        // The content store reads synchronously; the load is finished on the next frame so that
        // readers see the same "under way" window as with a streamed load.
        yield return null;
        T? loaded;
        try { loaded = Assets.Load<T>(Path); }
        finally { isCaching = false; }
        m_instance = loaded;
    }
}

/// <summary>A scene component created on first use on a new object named after the class, kept across scene loads.</summary>
public class SingletonBehavior<T> : Behaviour where T : SingletonBehavior<T>, new()
{
    private static T? _instance;

    public static T Instance => GetInstance();

    public static T GetInstance()
    {
        if (!EngineObject.Alive(_instance))
        {
            var go = new GameObject(typeof(T).Name);
            // Awake of the new component makes it the instance.
            var component = go.AddComponent<T>();
            _instance = component;
        }
        return _instance!;
    }

    protected override void Awake() => Persistent.Claim(ref _instance, (T)this);
}

/// <summary>The first instance of a component kept across scene loads; a later copy destroys its object.</summary>
public static class Persistent
{
    /// <summary>
    /// Makes <paramref name="self"/> the instance in <paramref name="slot"/> and keeps its object across
    /// scene loads, unless another live instance holds the slot: then the copy's object is destroyed and
    /// false is answered, so the caller skips the rest of its setup.
    /// </summary>
    public static bool Claim<T>(ref T? slot, T self) where T : Behaviour
    {
        if (EngineObject.Alive(slot) && !ReferenceEquals(slot, self))
        {
            EngineObject.Destroy(self.GameObject);
            return false;
        }
        slot = self;
        GameObject.DontDestroyOnLoad(self.GameObject);
        return true;
    }
}

/// <summary>The first such component created in a scene is the instance; later ones destroy their object at once.</summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    private static T? instance;

    public static T? Instance => EngineObject.Alive(instance) ? instance : null;

    protected override void Awake()
    {
        if (EngineObject.Alive(instance) && !ReferenceEquals(instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        instance = (T)this;
    }

    protected override void OnDestroy()
    {
        // Only the instance itself clears the slot: a rejected duplicate going away must not
        // leave the scene without its singleton.
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

/// <summary>A scene component found among the loaded scenes on first use, searched again once destroyed.</summary>
public class SingletonUI<T> : Behaviour where T : SingletonUI<T>
{
    private static T? instance;

    public static T? Instance
    {
        get
        {
            if (!EngineObject.Alive(instance)) instance = GameObject.FindObjectOfType<T>();
            return instance;
        }
    }
}

/// <summary>Editor header text above a field; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EnumAttribute : Attribute
{
    public string header { get; }
    public EnumAttribute(string header) { this.header = header; }
}
