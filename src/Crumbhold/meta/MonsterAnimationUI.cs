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
        FitInRoom(m_Armature, Transform as RectTransform, SKELETON_SCALE);
    }

    /// <summary>Room left round a figure in its preview for what its idle motion adds.</summary>
    public const float ROOM = 0.85f;

    /// <summary>
    /// Sizes a figure down to its room (never up) and stands it in the room's middle, so a large monster neither
    /// leaves its panel nor covers what stands beside it.
    /// </summary>
    public static void FitInRoom(ArmatureComponent figure, RectTransform? room, float scale)
    {
        if (room == null || !figure.RestBounds(out var min, out var max)) return;
        var size = (max - min) * scale;
        var box = room.Rect;
        float f = MathF.Min(1f, MathF.Min(box.Width * ROOM / MathF.Max(size.X, 1e-3f), box.Height * ROOM / MathF.Max(size.Y, 1e-3f)));
        var centre = (min + max) * 0.5f * scale * f;
        figure.Transform.LocalScale = new System.Numerics.Vector3(scale * f, scale * f, scale * f);
        figure.Transform.LocalPosition = new System.Numerics.Vector3(box.X + box.Width * 0.5f - centre.X, box.Y + box.Height * 0.5f - centre.Y, 0);
    }
}
