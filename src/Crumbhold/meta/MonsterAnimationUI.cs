using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The animated monster of the difficulty chosen on the hub, drawn in the page. It builds its first skeleton
/// when it starts; each later build replaces the one shown.
/// </summary>
public class MonsterAnimationUI : Behaviour
{
    public const int SKELETON_SCALE = 150;

    /// <summary>The skeleton shown first.</summary>
    public string DataName = "";

    private ArmatureComponent? m_Armature;
    private ArmatureAnimation? m_Animation;

    public ArmatureComponent? Armature => m_Armature;
    public ArmatureAnimation? Animation => m_Animation;

    protected override void Start() => CreateArmatureComponent(DataName);

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Armature = null;
        m_Animation = null;
    }

    /// <summary>Builds the skeleton <paramref name="dn"/> in the page and plays "Idle"; a missing skeleton keeps the page empty.</summary>
    public virtual void CreateArmatureComponent(string dn)
    {
        if (m_Armature != null && m_Armature.IsAlive) EngineObject.Destroy(m_Armature.GameObject);
        m_Armature = null;
        m_Animation = null;
        if (string.IsNullOrEmpty(dn)) return;
        ActorLooks.Install();
        MonsterLooks.Register();
        m_Armature = ExtensionsStatic.CreateSkeleton(dn, Transform, SKELETON_SCALE, true, false, "Player", 0);
        if (m_Armature == null) return;
        m_Animation = m_Armature.Animation;
        m_Animation.Play("Idle");
    }
}
