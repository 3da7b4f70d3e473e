namespace Crumbhold.Engine;

/// <summary>
/// Keeps the live renderers, cameras' rigs, animators, particle emitters and armatures, and steps the
/// moving ones once per frame on game time (after frame callbacks, timers and tweens); camera rigs
/// move after the late callbacks so they see where their targets ended up.
/// </summary>
public sealed class RenderingSystem : IEngineSystem
{
    private static RenderingSystem? s_Instance;

    public static RenderingSystem Instance
    {
        get
        {
            if (s_Instance == null) { s_Instance = new RenderingSystem(); GameLoop.AddSystem(s_Instance); }
            return s_Instance;
        }
    }

    private readonly List<Renderer> m_Renderers = new();
    private readonly List<Animator> m_Animators = new();
    private readonly List<ParticleEmitter> m_Emitters = new();
    private readonly List<ArmatureComponent> m_Armatures = new();
    private readonly List<CameraRig> m_Rigs = new();
    private readonly List<ScreenCover> m_Covers = new();

    public int Order => 500;

    /// <summary>Every enabled renderer on an active object, in no particular order.</summary>
    public IReadOnlyList<Renderer> Renderers => m_Renderers;
    public IReadOnlyList<ParticleEmitter> Emitters => m_Emitters;

    internal void Touch() { }

    internal void AddRenderer(Renderer r)
    {
        if (r.m_RegistryIndex >= 0) return;
        r.m_RegistryIndex = m_Renderers.Count;
        m_Renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r.m_RegistryIndex;
        if (i < 0 || i >= m_Renderers.Count || m_Renderers[i] != r) { r.m_RegistryIndex = -1; return; }
        var last = m_Renderers[^1];
        m_Renderers[i] = last;
        last.m_RegistryIndex = i;
        m_Renderers.RemoveAt(m_Renderers.Count - 1);
        r.m_RegistryIndex = -1;
    }

    internal void AddAnimator(Animator a) { if (!m_Animators.Contains(a)) m_Animators.Add(a); }
    internal void RemoveAnimator(Animator a) => m_Animators.Remove(a);
    internal void AddEmitter(ParticleEmitter e) { if (!m_Emitters.Contains(e)) m_Emitters.Add(e); }
    internal void RemoveEmitter(ParticleEmitter e) => m_Emitters.Remove(e);
    internal void AddArmature(ArmatureComponent a) { if (!m_Armatures.Contains(a)) m_Armatures.Add(a); }
    internal void RemoveArmature(ArmatureComponent a) => m_Armatures.Remove(a);
    internal void AddCover(ScreenCover c) { if (!m_Covers.Contains(c)) m_Covers.Add(c); }
    internal void RemoveCover(ScreenCover c) => m_Covers.Remove(c);

    /// <summary>Whether a shown page covers the screen, so the world is not drawn under it.</summary>
    public bool WorldCovered => m_Covers.Count > 0;

    internal void AddRig(CameraRig r) { if (!m_Rigs.Contains(r)) m_Rigs.Add(r); }
    internal void RemoveRig(CameraRig r) => m_Rigs.Remove(r);

    public void FrameStep(float gameDelta, float realDelta)
    {
        // Callbacks may disable or destroy components (removing them from these lists): walk by index
        // from the end so removals do not skip anyone still listed.
        for (int i = m_Animators.Count - 1; i >= 0; i--)
        {
            if (i >= m_Animators.Count) continue;
            var a = m_Animators[i];
            if (a.IsActiveAndEnabled) a.Step(gameDelta, realDelta);
        }
        for (int i = m_Armatures.Count - 1; i >= 0; i--)
        {
            if (i >= m_Armatures.Count) continue;
            var a = m_Armatures[i];
            if (a.IsActiveAndEnabled) a.Step(gameDelta, realDelta);
        }
        for (int i = m_Emitters.Count - 1; i >= 0; i--)
        {
            if (i >= m_Emitters.Count) continue;
            var e = m_Emitters[i];
            if (e.IsActiveAndEnabled) e.Step(gameDelta, realDelta);
        }
    }

    public void LateFrameStep()
    {
        for (int i = 0; i < m_Rigs.Count; i++) if (m_Rigs[i].IsActiveAndEnabled) m_Rigs[i].Apply();
    }

    public void Reset()
    {
        foreach (var r in m_Renderers) r.m_RegistryIndex = -1;
        m_Renderers.Clear();
        m_Animators.Clear();
        m_Emitters.Clear();
        m_Armatures.Clear();
        m_Rigs.Clear();
        m_Covers.Clear();
        Camera.ResetAll();
        SortingLayers.Reset();
        ParticleEmitter.ResetSeeds();
    }
}
