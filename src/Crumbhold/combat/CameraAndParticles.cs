using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The run scene's camera controller: the rig it drives and the unit information page it hides at start.</summary>
public class CameraController : Behaviour
{
    private static CameraController? s_Instance;

    public CameraRig? VirtualCamera;
    public int MinOrthographicSize = 400;
    /// <summary>The box the view keeps inside (the arena's ground), handed to the rig.</summary>
    public BoxCollider2D? Bounds;
    public CanvasGroup? InfoPage;
    public Text? InformationText;
    public Text? CountdownText;
    private bool m_Activated;

    public static CameraController? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<CameraController>();
            return s_Instance;
        }
    }

    protected override void OnEnable()
    {
        if (m_Activated) return;
        m_Activated = true;
        if (InfoPage != null)
        {
            InfoPage.Alpha = 0;
            InfoPage.BlocksRaycasts = false;
            InfoPage.Interactable = false;
        }
    }

    public void ResetPosiont() => Transform.Position = new Vector3(0, 0, -10);

    /// <summary>The rig follows the given point (none: it stays where it is); a controller without a rig gets one.</summary>
    public void SetFollow(Transform? target)
    {
        VirtualCamera ??= GetComponent<CameraRig>() ?? GameObject.AddComponent<CameraRig>();
        VirtualCamera.Follow = target;
        VirtualCamera.Bounds = Bounds;
    }
}

/// <summary>The camera shake. No shake is ever started, so the rig's offset stays at zero.</summary>
public class ScreenShark : Behaviour
{
    public CameraRig? cameraOffset;
    private float m_CameraShakeIntensity;
    private float m_CameraShakeDuration;
    private Vector2 m_Offset;

    public void Shake(float intensity, float duration) { }

    public void OnPlayerTookDamage(Unit unit, int value, Vector3 knockback_direction, float knockback_amount, bool is_crit,
        bool is_miss, bool is_dodge, bool is_protected, float effect_scale, HitType hitType) { }

    public void OnUnitTookDamage(Unit unit, int value, Vector3 knockback_direction, float knockback_amount, bool is_crit,
        bool is_miss, bool is_dodge, bool is_protected, float effect_scale, HitType hitType) { }

    public void OnUpdate(float deltaTime)
    {
        if (m_CameraShakeDuration > 0 && Time.TimeScale > 0)
        {
            m_CameraShakeDuration -= deltaTime;
            m_Offset = new Vector2(RandomSource.Value, RandomSource.Value) * m_CameraShakeIntensity;
        }
        else
        {
            m_CameraShakeIntensity = 0;
            m_CameraShakeDuration = 0;
            m_Offset = Vector2.Zero;
        }
        if (cameraOffset != null) cameraOffset.Offset = new Vector3(m_Offset, 0);
    }
}

/// <summary>The stop signal of a pooled particle effect: tells its pool when its particle system has stopped.</summary>
public class ParticleEvent : Behaviour
{
    public ParticleEmitter? ParticleSystem;
    public ParticleEvent? Template;
    public Action<ParticleEvent>? onParticleStoped;
    private Action<ParticleEmitter>? m_OnStopped;

    public void Init(ParticleEvent pb, Action<ParticleEvent>? call_back)
    {
        Template = pb;
        onParticleStoped = call_back;
        ParticleSystem ??= GetComponent<ParticleEmitter>();
        if (ParticleSystem != null && m_OnStopped == null)
        {
            m_OnStopped = OnSystemStopped;
            ParticleSystem.Stopped += m_OnStopped;
        }
    }

    private void OnSystemStopped(ParticleEmitter e) => onParticleStoped?.Invoke(this);

    protected override void OnCloned(Component source) { m_OnStopped = null; onParticleStoped = null; Template = null; }
}

/// <summary>
/// A state behaviour of an entity's animator: when the animator leaves the state that carries it, the entity above
/// the animator (looked up once and cached) hears <see cref="Entity.OnAnimationFinished"/> with <see cref="ExitStateName"/>.
/// </summary>
public class AnimationExitEvent : StateMachineBehaviour
{
    public string ExitStateName = "Death";
    private Entity? m_Entity;

    /// <summary>Reports the exit whether the entity is dead or not: the entity decides.</summary>
    public override void OnStateExit(Animator animator, AnimatorStateInfo state)
    {
        if (!EngineObject.Alive(m_Entity)) m_Entity = animator.GetComponentInParent<Entity>();
        m_Entity?.OnAnimationFinished(ExitStateName);
    }

    protected override StateMachineBehaviour CopyFor(Animator animator)
    {
        var copy = (AnimationExitEvent)base.CopyFor(animator);
        copy.m_Entity = null;
        return copy;
    }
}
