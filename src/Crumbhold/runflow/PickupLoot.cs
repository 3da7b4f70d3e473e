using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A pickup on the arena (gold, food, item boxes, diamonds, equipment, wood): pushed out from where it
/// appeared, resting a moment, then attracted to a collector or flying to a fixed point; collected when it
/// touches a player's pickup area or reaches its point. Pooled and stepped by the run service.
/// </summary>
public class PickupLoot : Behaviour
{
    /// <summary>The value of <see cref="AttractedPos"/> that means "no target point".</summary>
    public static readonly Vector3 NO_TARGET = new(0, 10000, 0);

    public AudioClip? BoxPickClip;
    public AudioClip[] FruitPickClips = Array.Empty<AudioClip>();
    public AudioClip[] GoldPickClip = Array.Empty<AudioClip>();
    public SpriteRenderer? Face;
    public Collider2D? Collider;
    public TextMesh? ItemName;
    public bool ToBeProcessedAtEndOfWave;
    public bool PushBack = true;
    public int Value = 1;
    public int Boosted = 1;
    public Transform? AttractedBy;
    public Vector3 AttractedPos = NO_TARGET;
    public Vector3 PushBackDestination;
    private float m_CurrentSpeed = 500;
    private float m_IdleTimeAfterPushedBack;
    public float m_PushBackSpeed = 5;
    public PickupType PickupType;
    public Action<PickupLoot>? OnPickup;
    public EquipData? EquipData;
    private Transform? m_CachedTransform;
    private bool m_Resting;
    private float m_BobTime = -1, m_BobPeriod, m_BobBaseY;

    public Transform CachedTransform => m_CachedTransform ??= Transform;
    public float CurrentSpeed => m_CurrentSpeed;

    public virtual void InitData()
    {
        AttractedBy = null;
        m_CurrentSpeed = 500;
        Value = 1;
        Boosted = 1;
        PushBack = true;
        AttractedPos = NO_TARGET;
        m_IdleTimeAfterPushedBack = 10;
        m_Resting = false;
        m_BobTime = -1;
        SetColliderEnabled(false);
        if (ItemName != null) ItemName.GameObject.SetActive(false);
        GameObject.SetActive(true);
    }

    public void SetColliderEnabled(bool enabled)
    {
        if (Collider != null) Collider.Enabled = enabled;
    }

    /// <summary>One frame of movement on scaled time.</summary>
    public void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var t = CachedTransform;
        var pos = t.LocalPosition;
        if (PushBack && Vector3.DistanceSquared(pos, PushBackDestination) > 400)
        {
            t.LocalPosition = Vector3.Lerp(pos, PushBackDestination, Math.Min(1, dt * m_PushBackSpeed));
            return;
        }
        if (m_IdleTimeAfterPushedBack > 0)
        {
            if (!m_Resting)
            {
                m_Resting = true;
                SetColliderEnabled(true);
                if (PickupType == PickupType.Food && AttractedBy == null) StartBobbing();
            }
            PushBack = false;
            m_IdleTimeAfterPushedBack -= dt * 60;
            StepBobbing(dt);
            return;
        }
        if (AttractedBy != null)
        {
            m_BobTime = -1;
            t.LocalPosition = MoveTowards(pos, AttractedBy.Position, Step(dt));
            Accelerate(dt);
            return;
        }
        if (AttractedPos != NO_TARGET)
        {
            var next = MoveTowards(pos, AttractedPos, Step(dt));
            t.LocalPosition = next;
            if (Vector3.DistanceSquared(next, AttractedPos) < 900)
            {
                Pickup();
                return;
            }
            Accelerate(dt);
            return;
        }
        StepBobbing(dt);
    }

    // Attracted pickups gain 20 units per second in each frame of 60 per second of game time; the distance of a
    // step integrates that acceleration, so game speed 2 or 3 (longer frames) flies the same path in the same time.
    private const float ACCELERATION = 20 * 60;

    private float Step(float dt) => dt * (m_CurrentSpeed + 0.5f * ACCELERATION * dt);

    private void Accelerate(float dt) => m_CurrentSpeed += ACCELERATION * dt;

    private void StartBobbing()
    {
        m_BobTime = 0;
        m_BobPeriod = RandomSource.Range(0.3f, 0.5f);
        m_BobBaseY = CachedTransform.LocalPosition.Y;
    }

    // The food bob: up 20 units and back, endlessly.
    private void StepBobbing(float dt)
    {
        if (m_BobTime < 0) return;
        m_BobTime += dt;
        float phase = m_BobTime / m_BobPeriod % 2f;
        float k = phase < 1 ? phase : 2 - phase;
        var p = CachedTransform.LocalPosition;
        CachedTransform.LocalPosition = new Vector3(p.X, m_BobBaseY + 20 * k, p.Z);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= step || len <= 0) return to;
        return from + d / len * step;
    }

    public void SetConsumablesAttractedBy(Transform? by)
    {
        if (PickupType == PickupType.Food) m_BobTime = -1;
        AttractedBy = by;
    }

    public void Pickup()
    {
        OnPickup?.Invoke(this);
        var audio = AudioManager.Instance;
        switch (PickupType)
        {
            case PickupType.Gold:
                if (GoldPickClip.Length > 0) audio?.Play2D(GoldPickClip[RandomSource.Range(0, GoldPickClip.Length)], 0, 0.2f, false);
                break;
            case PickupType.Food:
                PickupEffect(3);
                if (FruitPickClips.Length > 0) audio?.Play2D(FruitPickClips[RandomSource.Range(0, FruitPickClips.Length)], 0, 0, false);
                break;
            case PickupType.Box: PickupEffect(3); audio?.Play2D(BoxPickClip, 0, 0, false); break;
            case PickupType.LegendaryBox: PickupEffect(100); audio?.Play2D(BoxPickClip, 0, 0, false); break;
            default: audio?.Play2D(BoxPickClip, 0, 0, false); break;
        }
        Disable();
    }

    /// <summary>Heals the local player: at least 1, ten times in Live mode.</summary>
    public void PickupEffect(int value)
    {
        int heal = HealOf(value, RunEffects.Int(RunData.ins, "consumable_heal"));
        EventHelper.DispatchOnHealingEffect(ServerGameConfig.ins.mGameMode == GameMode.Live ? heal * 10 : heal);
    }

    public static int HealOf(int value, int consumableHeal) => Math.Max(1, value + consumableHeal);

    public void Disable()
    {
        m_BobTime = -1;
        SetColliderEnabled(false);
        if (Face != null) Face.Sprite = null;
        EquipData = null;
        if (ItemName != null) ItemName.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }
}

/// <summary>A box item lying on the ground in the rest phase; stepping on it shows its card in the arena shop panel.</summary>
public class PickupItem : Behaviour
{
    public SpriteRenderer? Face;
    private bool m_TrggerEnable;
    private PropCard? m_Item;

    public PropCard? Item => m_Item;

    public void SetData(PropCard card)
    {
        m_Item = card;
        if (Face != null) Face.Sprite = Sprite.Load(card.IconPath);
    }

    public void OpenTriggerCall() => m_TrggerEnable = true;

    public void OnUsed()
    {
        if (m_Item != null) MainService.Instance?.BoxItems.Remove(m_Item);
        GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_TrggerEnable && m_Item != null) UIWarehouse.Instance?.ShowCardInfor((m_Item, 0), "Box", this);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (m_TrggerEnable && m_Item != null) UIWarehouse.Instance?.HideCardInfor(m_Item);
    }
}
