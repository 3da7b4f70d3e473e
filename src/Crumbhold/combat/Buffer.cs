/*
 * Boosts nearby monsters from a countdown: trigger callbacks keep the list of living monsters that
 * entered the zone, and OnUpdate feeds BoostStep, which draws one at random. Start hooks the
 * callbacks, Init turns the zone's collider on and arms the timer, and Die turns it off and
 * empties the list. Without a BoostZone the list stays empty and the countdown runs without
 * effect.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.ENEMY;

/// <summary>Every few seconds boosts one monster of its zone, once per life of that monster.</summary>
public class Buffer : MonsterController
{
    public const float BOOST_WAIT_TIMER = 4.0f;
    public const float FIRST_BOOST_WAIT = 0.25f;

    public AudioClip? BoostSound;
    public OnContactEvent? BoostZone;
    public float HpBoost = 1.5f;
    public float DamageBoost = 0.25f;
    public float SpeedBoost = 0.5f;
    public readonly List<MonsterController> m_EnemiesInZone = new();
    public float m_BoostTimer;

    protected override void Awake()
    {
        base.Awake();
        BoostZone ??= GetComponentInChildren<OnContactEvent>(true);
    }

    protected override void Start()
    {
        base.Start();
        if (BoostZone == null) return;
        BoostZone.OnEnter = OnZoneEntered;
        BoostZone.OnExit = OnZoneExited;
    }

    private void OnZoneEntered(Collider2D body)
    {
        var monster = body.GetComponentInParent<MonsterController>();
        if (monster != null && !monster.IsDead) m_EnemiesInZone.Add(monster);
    }

    /// <summary>
    /// No death check here, unlike on entry: a monster that died inside the zone must still leave
    /// the list.
    /// </summary>
    private void OnZoneExited(Collider2D body)
    {
        var monster = body.GetComponentInParent<MonsterController>();
        if (monster != null) m_EnemiesInZone.Remove(monster);
    }

    public override void Init()
    {
        base.Init();
        BoostZone?.SetColliderState(true);
        m_BoostTimer = FIRST_BOOST_WAIT;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        BoostStep(Time.DeltaTime);
    }

    /// <summary>A draw that hits a dead or already boosted monster wastes the wait.</summary>
    public void BoostStep(float deltaTime)
    {
        // With steps of 0.1 s the first wait runs 0.25, 0.15, 0.05, -0.05, so the third step
        // draws.
        m_BoostTimer -= deltaTime;
        if (m_BoostTimer > 0) return;
        if (m_EnemiesInZone.Count > 0)
        {
            var m = m_EnemiesInZone[RandomSource.Range(0, m_EnemiesInZone.Count)];
            if (!m.IsDead && m.TheEnemyCanBeBoosted())
            {
                m.UpdateStats(HpBoost, DamageBoost, SpeedBoost);
                EventHelper.DispatchOnStatsBoosted(m);
                EventHelper.DispatchOnStatsBoosted(this);
                var p = CachedTransform.Position;
                AudioManager.Instance?.Play(BoostSound, p, 0, 0.2f, false);
                m.SetBoosted();
            }
        }
        // Restarts at the full 4 seconds even when the zone was empty; the overshoot is not
        // carried over.
        m_BoostTimer = BOOST_WAIT_TIMER;
    }

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        BoostZone?.SetColliderState(false);
        // BoostStep does not ask whether this monster is dead; the emptied list is what leaves it
        // nothing to boost.
        m_EnemiesInZone.Clear();
    }
}
