/*
 * Copies an object tree in passes that share one map from each source object and component to its
 * copy. CopyTree builds the copies and fills the map, Remap redirects their fields through it, and
 * the OnCloned hooks run once all references are settled. Only then does Clone place the copy in a
 * scene and refresh its active state, so the order of the passes matters.
 */
using System.Collections;
using System.Reflection;

namespace Crumbhold.Engine;

/// <summary>
/// Deep copy of an object hierarchy: every component is copied memberwise, references that point
/// into the source hierarchy are remapped to the copy, and lists/arrays of such references are
/// copied. Other reference fields are shared; a component that owns other mutable state gives the
/// copy its own in <see cref="Component.OnCloned"/>.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Filled on demand by FieldsOf and touched only under its lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();
    /// <summary>
    /// The method is protected, so it is reached by reflection. It copies the fields of the runtime
    /// type without running a constructor.
    /// </summary>
    private static readonly MethodInfo s_MemberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject source, Transform? parent, bool worldPositionStays)
    {
        // Keys compare by identity, so a type with its own Equals can't make two objects share an
        // entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, map);
        // Waits for the whole tree, since a component may refer to an object that is copied after
        // it.
        foreach (var pair in map)
            if (pair.Value is Component c)
            {
                Remap(c, map);
                if (c is RectTransform rt) rt.MarkCopied();
            }
        // A separate loop, so a hook finds the other components already remapped. AudioSource
        // relies on its hook to drop the voice number copied from the source.
        foreach (var pair in map)
            if (pair.Key is Component src && pair.Value is Component dst && src is not Transform) dst.OnCloned(src);

        // Place it, then wake it up as a fresh object.
        var scene = parent?.GameObject.Scene ?? SceneManager.ActiveScene;
        copy.SetSceneRecursive(scene);
        if (parent != null)
        {
            // Read before attaching and written back afterwards, so the copy keeps the same offset
            // under its new parent.
            var local = copy.Transform.LocalPosition;
            parent.AttachChildRaw(copy.Transform);
            if (worldPositionStays) copy.Transform.Position = source.Transform.Position;
            else copy.Transform.LocalPosition = local;
        }
        else scene.AddRoot(copy);
        copy.Name = source.Name + "(Clone)";
        copy.RefreshActiveState(false);
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        var go = new GameObject(src.Name, bare: true);
        map[src] = go;
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        for (int i = 0; i < src.ComponentCount; i++)
        {
            var sc = src.ComponentAt(i);
            // A shallow copy also carries over the owner and life-cycle state, which the next
            // lines reset.
            var cc = (Component)s_MemberwiseClone.Invoke(sc, null)!;
            cc.m_GameObject = go;
            cc.m_Destroyed = false; cc.m_DestroyRequested = false;
            // With the flags left set, CallAwake, CallStart and DeliverEnable would return at once
            // and the copy would never start.
            if (cc is Behaviour b) { b.m_Awoken = false; b.m_Started = false; b.m_EnabledCalled = false; b.m_LoopSlot = -1; }
            // The transform must be set before the loop below attaches children to it.
            if (cc is Transform t) { t.ResetHierarchyAfterClone(); go.SetTransform(t); }
            go.AddComponentRaw(cc);
            map[sc] = cc;
        }
        go.SetActiveSelfRaw(src.ActiveSelf);
        foreach (var child in src.Transform.Children)
        {
            var cc = CopyTree(child.GameObject, map);
            cc.SetActiveSelfRaw(child.GameObject.ActiveSelf);
            go.Transform.AttachChildRaw(cc.Transform);
        }
        return go;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            // A reference to something outside the copied tree has no map entry and stays shared.
            if (v is EngineObject eo) { if (map.TryGetValue(eo, out var m)) f.SetValue(c, m); continue; }
            // The declared field type decides: a list held in a field of type object or IList
            // stays shared with the source.
            if (v is IList list && IsEngineList(f.FieldType))
            {
                IList copy;
                // The container is copied first, because replacing entries in place would change
                // the source's own list.
                if (v is Array arr) copy = (IList)arr.Clone();
                else { copy = (IList)Activator.CreateInstance(v.GetType())!; foreach (var e in list) copy.Add(e); }
                for (int i = 0; i < copy.Count; i++)
                    if (copy[i] is EngineObject e2 && map.TryGetValue(e2, out var m2)) copy[i] = m2;
                f.SetValue(c, copy);
            }
        }
    }

    private static bool IsEngineList(Type t)
    {
        // Accepts arrays and exactly List<T> of engine objects; a class derived from List<T> does
        // not match.
        if (t.IsArray) return typeof(EngineObject).IsAssignableFrom(t.GetElementType());
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]);
        return false;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_Fields)
        {
            if (s_Fields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields, so each level is read by
            // itself. Stopping at Component keeps Remap away from the owner that CopyTree has set.
            for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    list.Add(f);
            fs = list.ToArray();
            s_Fields[t] = fs;
            return fs;
        }
    }
}
