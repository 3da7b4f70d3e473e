/*
 * Counts a spawn marker down and hands its record back when the time is up. The owner places the
 * marker, calls SetEntity, which shows it, then SetBirthTimeoutCall, and from then on must call
 * FlickerUpdate every frame. At zero the marker either moves and starts another full countdown, or
 * hides itself and fires the callback once. The trigger handlers only keep the flag that this
 * choice reads. QueueFree ends a marker early without calling anyone, and both endings refill the
 * timer for the next use.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A spawn marker: a flickering sprite shown for 60 frames (at 60 per second, scaled time) where an entity
/// is about to appear. An enemy marker that something stands on when its time is up moves elsewhere.
/// </summary>
public class EntityBirth : Behaviour
{
    public const float FLICKER_TRANSPARENCY = 0.25f;

    public SpriteRenderer? Sprite;
    public AudioClip? BirthBeiginSound;
    public AudioClip? BirthEndSound;
    public float TimeBeforeSpawn = 60;
    public Color Color = Color.White;
    private float m_FlickerCD;
    private float m_TimeInvisible;
    private SpawnData? m_SpawnData;
    private bool m_CollidingWithPlayer;
    private Action<EntityBirth, SpawnData>? m_OnBirthTimeout;
    private Transform? m_CachedTransform;

    public Transform CachedTransform => m_CachedTransform ??= Transform;
    public float Opacity => Sprite != null ? Sprite.Color.A : 1f;

    /// <summary>
    /// With the full 60 frames left this gives about 18.5, the time a fresh marker stays at full
    /// opacity before its first dip.
    /// </summary>
    public float GetFlickerCD() => TimeBeforeSpawn / 3.25f;

    public void SetEntity(SpawnData record)
    {
        m_CollidingWithPlayer = false;
        m_SpawnData = record;
        Show();
    }

    public void SetBirthTimeoutCall(Action<EntityBirth, SpawnData> callback) => m_OnBirthTimeout = callback;

    public void Show()
    {
        m_FlickerCD = GetFlickerCD();
        if (Sprite != null) Sprite.Color = Color;
        GameObject.SetActive(true);
        CachedTransform.LocalRotationZ = RandomSource.Range(0f, 360f);
        AudioManager.Instance?.Play(BirthBeiginSound, new Vector2(CachedTransform.Position.X, CachedTransform.Position.Y), 0, 0.2f, false);
    }

    public void FlickerUpdate()
    {
        float f = Time.DeltaTime * 60f;
        if (TimeBeforeSpawn > 0)
        {
            TimeBeforeSpawn -= f;
            // The sprite's own alpha tells which phase the flicker is in: at 0.25 the 6-frame dim
            // time runs, above it the countdown to the next dip.
            if (Opacity <= FLICKER_TRANSPARENCY)
            {
                m_TimeInvisible -= f;
                if (m_TimeInvisible <= 0) SetOpacity(1);
            }
            else
            {
                m_FlickerCD -= f;
                if (m_FlickerCD <= 0)
                {
                    m_TimeInvisible = 6;
                    SetOpacity(FLICKER_TRANSPARENCY);
                }
            }
        }
        if (TimeBeforeSpawn > 0) return;
        TimeBeforeSpawn = 60;
        // Only enemies give way to the player; bosses, neutrals and structures come up where they
        // were marked.
        if (m_CollidingWithPlayer && m_SpawnData != null && m_SpawnData.UnitType == EntityType.ENEMY)
        {
            var p = ExtensionsStatic.GetRandPos(64);
            CachedTransform.Position = new Vector3(p, 0);
            // The spawner places the unit from the record, not from this transform, so both must
            // move together.
            m_SpawnData.SpawnPos = p;
            m_CollidingWithPlayer = false;
            return;
        }
        var pos = CachedTransform.Position;
        AudioManager.Instance?.Play(BirthEndSound, new Vector2(pos.X, pos.Y), -0.15f, 0.2f, false);
        GameObject.SetActive(false);
        var handler = m_OnBirthTimeout;
        var record = m_SpawnData;
        // Cleared before the call, because the handler pools this marker and a reuse from inside
        // it may already set a new callback.
        m_OnBirthTimeout = null;
        if (handler != null && record != null) handler(this, record);
    }

    private void SetOpacity(float a)
    {
        if (Sprite == null) return;
        var c = Sprite.Color;
        Sprite.Color = new Color(c.R, c.G, c.B, a);
    }

    /// <summary>Drops the marker's record and hides it (the wave's clean-up).</summary>
    public void QueueFree()
    {
        m_SpawnData = null;
        m_OnBirthTimeout = null;
        TimeBeforeSpawn = 60;
        GameObject.SetActive(false);
    }

    // Only a body counts (a collider on the actor's own object): the player's loot areas share its layer and reach far beyond it.
    protected override void OnTriggerEnter2D(Collider2D other) { if (IsBody(other)) m_CollidingWithPlayer = true; }
    protected override void OnTriggerExit2D(Collider2D other) { if (IsBody(other)) m_CollidingWithPlayer = false; }

    private static bool IsBody(Collider2D other) => other.GameObject.GetComponent<PlayerController>() != null;
}
