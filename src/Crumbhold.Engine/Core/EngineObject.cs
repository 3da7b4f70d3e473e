namespace Crumbhold.Engine;

/// <summary>
/// Base of everything that lives in a scene: objects and their components.
/// Destruction is deferred to the end of the frame; <see cref="IsAlive"/> turns false at once.
/// </summary>
public abstract class EngineObject
{
    internal bool m_DestroyRequested;
    internal bool m_Destroyed;

    public virtual string Name { get; set; } = "";

    /// <summary>False once destroy was asked for (even before the end of the frame).</summary>
    public bool IsAlive => !m_DestroyRequested && !m_Destroyed;

    /// <summary>Null-safe alive test, for references that may point at destroyed objects.</summary>
    public static bool Alive(EngineObject? obj) => obj != null && obj.IsAlive;

    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || !obj.IsAlive) return;
        if (delaySeconds > 0f)
        {
            GameLoop.ScheduleDestroy(obj, delaySeconds);
            return;
        }
        obj.m_DestroyRequested = true;
        obj.OnDestroyRequested();
        GameLoop.QueueDestroy(obj);
    }

    /// <summary>Destroys at once, bypassing the end-of-frame queue (tests and scene unload).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.m_Destroyed) return;
        obj.m_DestroyRequested = true;
        obj.DestroyNow();
    }

    internal virtual void OnDestroyRequested() { }
    internal abstract void DestroyNow();

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)Cloner.Clone(go, parent, worldPositionStays);
            case Component c:
                var clone = Cloner.Clone(c.GameObject, parent, worldPositionStays);
                int idx = c.GameObject.IndexOfComponent(c);
                return (T)(EngineObject)clone.ComponentAt(idx);
            default:
                throw new ArgumentException("cannot clone " + original.GetType().Name);
        }
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, Transform? parent = null) where T : EngineObject
    {
        var result = Instantiate(original, parent);
        var go = result as GameObject ?? ((Component)(EngineObject)result).GameObject;
        go.Transform.Position = position;
        return result;
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}
