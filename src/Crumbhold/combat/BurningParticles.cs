/*
 * Builds and drives the particle looks of burning, freezing and running units, and passes burning
 * on between units. BurningParticles keeps a list of units inside its trigger collider, and its
 * OnUpdate offers its BurningData to them while the collider is enabled. CombatTemplates looks up
 * ready-made looks, and the Create methods copy one of those or else assemble an emitter in code.
 * BurningData has to be assigned before StartEmitting for the colour to follow its type, and the
 * spread step writes to that same object.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The burning visual of a unit and its spread area: while the unit's burning may spread, a burning
/// neighbour inside the area takes the burning on with one step less of spread.
/// </summary>
public class BurningParticles : Behaviour
{
    /// <summary>
    /// Sizes only the circle built in Create; a copied template brings its own collider.
    /// </summary>
    public const float SPREAD_RADIUS = 90f;

    public ColorGradient RedColor = new(new Color(1f, 0.55f, 0.1f, 1f), new Color(0.9f, 0.1f, 0.05f, 0f));
    public ColorGradient BlueColor = new(new Color(0.35f, 0.8f, 1f, 1f), new Color(0.1f, 0.2f, 0.9f, 0f));
    public ParticleEmitter? Particle;
    public Collider2D? Collider;
    public BurningData? BurningData;
    private List<Unit> m_Bodies = new();

    public IReadOnlyList<Unit> Bodies => m_Bodies;
    /// <summary>
    /// The collider's enabled flag is the only record of whether spreading is on, so there is no
    /// second flag to keep in step.
    /// </summary>
    public bool SpreadActive => Collider != null && Collider.Enabled;

    /// <summary>A burning visual under the unit: a copy of the template when one is set, else one built here.</summary>
    public static BurningParticles Create(Transform unit, Vector3 localPosition)
    {
        BurningParticles bp;
        var template = CombatTemplates.BurningParticles;
        if (template != null)
        {
            bp = EngineObject.Instantiate(template, unit);
        }
        else
        {
            var go = new GameObject("BurningParticles", unit);
            go.Layer = HitLayers.BURN_SPREAD;
            var emitter = go.AddComponent<ParticleEmitter>();
            // Creating the visual does not light it; emission waits for StartEmitting.
            emitter.PlayOnEnable = false;
            emitter.Looping = true;
            emitter.RateOverTime = 20;
            emitter.StartLifetimeMin = 0.3f; emitter.StartLifetimeMax = 0.6f;
            emitter.StartSpeedMin = 30; emitter.StartSpeedMax = 60;
            emitter.StartSizeMin = 6; emitter.StartSizeMax = 12;
            emitter.Arc = 90;
            // At 20 particles a second living at most 0.6 s, about 12 exist at once, so this cap
            // leaves room to spare.
            emitter.MaxParticles = 24;
            emitter.SortingLayerName = "Player";
            var circle = go.AddComponent<CircleCollider2D>();
            circle.IsTrigger = true;
            circle.Radius = SPREAD_RADIUS;
            // The area starts switched off, and ActivateSpread has to enable it before neighbours
            // are collected.
            circle.Enabled = false;
            bp = go.AddComponent<BurningParticles>();
            bp.Particle = emitter;
            bp.Collider = circle;
        }
        bp.Transform.LocalPosition = localPosition;
        return bp;
    }

    protected override void OnCloned(Component source)
    {
        // The copy gets its own list and no data, so it neither reports units near its source nor
        // lowers the Spread of its source's burning.
        m_Bodies = new List<Unit>();
        BurningData = null;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var unit = other.GetComponentInParent<Unit>();
        if (unit != null && unit.IsAlive && !unit.IsDead) m_Bodies.Add(unit);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        // Leaving is handled for dead units too, otherwise one that died inside the area would
        // stay listed.
        var unit = other.GetComponentInParent<Unit>();
        if (unit != null) m_Bodies.Remove(unit);
    }

    public void InitData()
    {
        // CombatRun.Int gives 0 without a local run or without the entry, so both cases switch the
        // spread off. A positive value leaves the collider as it was and does not enable it.
        if (CombatRun.Int(CombatRun.Local, "burning_spread") <= 0) DeactivateSpread();
    }

    public void ActivateSpread() { if (Collider != null) Collider.Enabled = true; }

    public void DeactivateSpread()
    {
        if (Collider != null) Collider.Enabled = false;
    }

    public void StartEmitting()
    {
        Particle?.Play(false);
        UpdateColor();
    }

    public void UpdateColor()
    {
        // Without data the emitter keeps its present colours; with data, each type other than
        // ENGINEERING is shown in red.
        if (BurningData == null || Particle == null) return;
        Particle.ColorOverLifetime = BurningData.BurningType == BurningType.ENGINEERING ? BlueColor : RedColor;
    }

    /// <summary>The spread step: the first listed neighbour that is alive and burning takes the burning on.</summary>
    public void OnUpdate()
    {
        var data = BurningData;
        // Data with no Spread left ends the step here, which is how a burning that has been passed
        // on stays quiet in later frames.
        if (!SpreadActive || data == null || data.Spread <= 0 || m_Bodies.Count == 0) return;
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            var body = m_Bodies[i];
            if (body == null || !body.IsAlive || body.IsDead || body.BurningData == null) continue;
            // Spread is lowered before the hand-over so that ApplyBurning sees the reduced value.
            // With Spread 3 the neighbour is offered 2 and this data ends at 0; with Spread 1 it
            // is offered 0, which ends the chain.
            data.Spread = Math.Max(0, data.Spread - 1);
            body.ApplyBurning(data);
            // Spent after one hand-over, so this burning passes on once however many neighbours
            // burn.
            data.Spread = 0;
            return;
        }
    }
}

/// <summary>
/// The templates of the battlefield's looks: the item service's and the card database's when they have them,
/// else the built-in shapes.
/// </summary>
public static class CombatTemplates
{
    private static Material? s_FlashMaterial;

    /// <summary>
    /// Each template is read from the service on every call, so one that becomes available later is
    /// used from then on; without a service the result is null and the callers build their own.
    /// </summary>
    public static BurningParticles? BurningParticles => ItemService.Instance?.BurningParticles;
    public static ParticleEmitter? FreezingParticle => ItemService.Instance?.FreezingParticle;
    public static ParticleEmitter? RunSmoke => ItemService.Instance?.RunSmoke;
    public static ParticleEmitter? TorchBurningParticles => ItemService.Instance?.TorchBurningParticles;
    public static ParticleEmitter? GhostBurningParticles => ItemService.Instance?.GhostBurningParticles;

    /// <summary>The material with the flash property every unit's skeleton wears.</summary>
    public static Material FlashMaterial
    {
        get
        {
            // The data's material is asked for first on each read, so it takes over even after the
            // fallback has been built.
            var fromData = GameData.Instance?.FlashMaterial;
            if (fromData != null) return fromData;
            if (s_FlashMaterial == null)
            {
                s_FlashMaterial = new Material("Flash");
                s_FlashMaterial.SetFloat(Material.HINT_RANGE, 0);
            }
            return s_FlashMaterial;
        }
        // Replaces only the fallback, which stays hidden while GameData supplies a material.
        // Setting null makes the next read that needs the fallback build a new one.
        set => s_FlashMaterial = value;
    }
}

/// <summary>Built-in particle looks of units.</summary>
public static class CombatParticles
{
    public static ParticleEmitter CreateFreezing(Transform unit)
    {
        var template = CombatTemplates.FreezingParticle;
        // A template is returned with its own settings; the values below apply only to the
        // built-in look.
        if (template != null) return EngineObject.Instantiate(template, unit);
        var go = new GameObject("FreezingParticle", unit);
        var e = go.AddComponent<ParticleEmitter>();
        e.PlayOnEnable = false;
        e.Looping = true;
        e.RateOverTime = 12;
        e.StartColor = new Color(0.7f, 0.9f, 1f, 1f);
        e.StartSpeedMin = 10; e.StartSpeedMax = 25;
        e.StartSizeMin = 4; e.StartSizeMax = 8;
        e.Shape = SpriteShape.Diamond;
        e.Radius = 30;
        e.MaxParticles = 16;
        e.SortingLayerName = "Player";
        return e;
    }

    public static ParticleEmitter CreateRunSmoke(Transform unit)
    {
        var template = CombatTemplates.RunSmoke;
        if (template != null) return EngineObject.Instantiate(template, unit);
        var go = new GameObject("RunSmoke", unit);
        var e = go.AddComponent<ParticleEmitter>();
        // As with the freezing look, nothing is emitted on enabling, so the caller has to start
        // the smoke.
        e.PlayOnEnable = false;
        e.Looping = true;
        e.RateOverTime = 10;
        e.StartColor = new Color(0.8f, 0.75f, 0.65f, 0.6f);
        e.StartSpeedMin = 5; e.StartSpeedMax = 15;
        e.StartSizeMin = 6; e.StartSizeMax = 10;
        e.EndSizeFactor = 1.8f;
        // At 10 particles a second this cap would matter only if they lived longer than 1.6 s.
        e.MaxParticles = 16;
        return e;
    }
}
