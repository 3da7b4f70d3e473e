namespace Crumbhold.Engine;

/// <summary>
/// Base of everything the host draws in the world: a sorting layer and order, and a material.
/// A renderer is drawn while it is enabled on an active object.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static int s_NextSeq;
    internal int m_Seq = s_NextSeq++;
    internal int m_RegistryIndex = -1;
    private Material? m_Material;
    private bool m_OwnsMaterial;

    private string m_SortingLayerName = SortingLayers.DEFAULT;
    private int m_LayerIndex = -1, m_LayerVersion = -1;

    public string SortingLayerName
    {
        get => m_SortingLayerName;
        set { m_SortingLayerName = value; m_LayerVersion = -1; }
    }

    /// <summary>The place of <see cref="SortingLayerName"/> in <see cref="SortingLayers"/>, kept until either changes (the draw list asks every frame).</summary>
    public int SortingLayerIndex
    {
        get
        {
            if (m_LayerVersion != SortingLayers.Version) { m_LayerIndex = SortingLayers.IndexOf(m_SortingLayerName); m_LayerVersion = SortingLayers.Version; }
            return m_LayerIndex;
        }
    }

    /// <summary>Shown inside a menu: drawn by the interface layer, not by the world camera (see <see cref="InInterface"/>).</summary>
    public bool IsUi { get; set; }

    /// <summary>Marked <see cref="IsUi"/>, or placed under an interface element (a rect transform).</summary>
    public bool InInterface
    {
        get
        {
            if (IsUi) return true;
            for (var t = Transform; t != null; t = t.Parent) if (t is RectTransform) return true;
            return false;
        }
    }
    public int SortingOrder { get; set; }

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => m_Material;
        set { m_Material = value; m_OwnsMaterial = false; }
    }

    /// <summary>
    /// This renderer's own material: reading it the first time copies the shared one (or makes a blank
    /// one), so property changes touch this renderer only. Assigning one makes it this renderer's own.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!m_OwnsMaterial || m_Material == null)
            {
                m_Material = m_Material == null ? new Material() : new Material(m_Material);
                m_OwnsMaterial = true;
            }
            return m_Material;
        }
        set { m_Material = value; m_OwnsMaterial = value != null; }
    }

    protected override void OnEnable() => RenderingSystem.Instance.AddRenderer(this);
    protected override void OnDisable() => RenderingSystem.Instance.RemoveRenderer(this);

    protected internal override void OnCloned(Component source)
    {
        m_Seq = s_NextSeq++;
        m_RegistryIndex = -1;
        if (m_OwnsMaterial && m_Material != null) m_Material = new Material(m_Material);
    }
}
