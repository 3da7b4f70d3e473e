using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The character preview of the hub: the shared character skeleton showing the chosen character's body,
/// the run's appearance pictures and one weapon in the hand, which now and then spins (ranged) or jabs
/// (thrust) when it is set. The weapon copies and appearance renderers are made on first need and reused.
/// </summary>
public class ShowPlayer : Behaviour
{
    public const string SKELETON = ActorLooks.PLAYER;
    public const int SKELETON_SCALE = 25;
    public const float FLOURISH_CHANCE = 0.3f;
    public const float FLOURISH_SECONDS = 0.08f;
    public const float JAB_DISTANCE = 80f;

    public GameObject? MeleeWeapon;
    public GameObject? RangedWeapon;
    public Transform? WeaponContainer;
    public SpriteRenderer? AppeareanceTemplate;
    public Transform? AppeareanceParent;
    public Transform? BonesContainer;

    private WeaponBase? m_MeleeWeapon;
    private WeaponBase? m_RangedWeapon;
    private ArmatureComponent? m_Armature;
    private ArmatureSlot? m_Slot;
    private List<WeaponCard>? m_Cards;
    private Dictionary<string, SpriteRenderer> m_AppeareanceSprites = new();
    public string[] AniamtionNames = { "Win_02_Hand", "Wait", "Idle", "Walk" };
    /// <summary>The preview's own dice: its flourishes never draw from the run's seeded source, so a seeded run meets the same draws.</summary>
    public Random Dice = new();

    public ArmatureComponent? Armature => m_Armature;
    public ArmatureSlot? BodySlot => m_Slot;
    public WeaponBase? MeleeCopy => m_MeleeWeapon;
    public WeaponBase? RangedCopy => m_RangedWeapon;
    public IReadOnlyDictionary<string, SpriteRenderer> AppeareanceSprites => m_AppeareanceSprites;

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_AppeareanceSprites = new Dictionary<string, SpriteRenderer>();
        m_MeleeWeapon = m_RangedWeapon = null;
        m_Armature = null;
        m_Slot = null;
        m_Cards = null;
        Dice = new Random();
    }

    /// <summary>Builds the skeleton; runs before the first <see cref="UpdateSkin"/>.</summary>
    public void Init()
    {
        if (m_Armature != null && m_Armature.IsAlive) EngineObject.Destroy(m_Armature.GameObject);
        ActorLooks.Install();
        m_Armature = ExtensionsStatic.CreateSkeleton(SKELETON, BonesContainer ?? Transform, SKELETON_SCALE, false, true, "Player", 0);
        if (m_Armature == null) return;
        m_Armature.Animation.Play("Idle");
        // the built-in look names its body slot in lower case
        m_Slot = m_Armature.Armature.GetSlot("Body") ?? m_Armature.Armature.GetSlot("body");
    }

    /// <summary>Builds the skeleton the first time the preview is used.</summary>
    public void EnsureInit()
    {
        if (m_Armature == null || !m_Armature.IsAlive) Init();
    }

    /// <summary>
    /// A preview of a character holding one weapon (none: empty hands), built on first use. <paramref name="cards"/>
    /// is the caller's own list, kept by the preview until the next call.
    /// </summary>
    public static void ShowCharacter(ShowPlayer? preview, CharacterCard? character, WeaponCard? weapon, List<WeaponCard> cards)
    {
        if (preview == null) return;
        preview.EnsureInit();
        if (character != null) preview.UpdateSkin(character.ID);
        cards.Clear();
        if (weapon != null) cards.Add(weapon);
        preview.ShowWeapon(cards);
    }

    /// <summary>The weapon card the hand shows, or none when both copies are put away.</summary>
    public WeaponCard? ShownWeapon
    {
        get
        {
            if (m_Cards == null || m_Cards.Count == 0) return null;
            return m_Cards[0];
        }
    }

    /// <summary>Shows body picture <paramref name="index"/> (the character card's <c>ID</c>).</summary>
    public void UpdateSkin(int index)
    {
        if (m_Slot == null)
        {
            Log.Warn("the character preview has no skeleton yet; body " + index + " is not shown");
            return;
        }
        m_Slot.DisplayIndex = index;
    }

    public void ClearAppeareances()
    {
        foreach (var r in m_AppeareanceSprites.Values) if (r.IsAlive) r.Sprite = null;
    }

    public void UpdatePlayerSkin(AppearanceData data)
    {
        if (!m_AppeareanceSprites.TryGetValue(data.Position, out var renderer) || !renderer.IsAlive)
        {
            if (AppeareanceTemplate == null) return;
            renderer = EngineObject.Instantiate(AppeareanceTemplate.GameObject, AppeareanceParent ?? Transform).GetComponent<SpriteRenderer>()!;
            m_AppeareanceSprites[data.Position] = renderer;
        }
        renderer.Sprite = data.Sprite;
        renderer.SortingOrder = data.Depth;
    }

    /// <summary>The local run's appearance pictures; of two at one position the earlier in the list shows.</summary>
    public void ShowAppeareance()
    {
        ClearAppeareances();
        var run = PlayerManager.ins.GetMyPlayer()?.RunData;
        if (run == null) return;
        var records = run.AppearanceData;
        for (int i = records.Count - 1; i >= 0; i--) UpdatePlayerSkin(records[i]);
    }

    /// <summary>Shows the weapons of a list (the first card decides what the hand holds); none or an empty list hides both.</summary>
    public void ShowWeapon(List<WeaponCard>? weapons)
    {
        m_Cards = weapons;
        MakeCopies();
        if (weapons != null && weapons.Count > 0)
        {
            for (int i = weapons.Count - 1; i >= 0; i--) AddWeapon(weapons[i]);
            return;
        }
        m_MeleeWeapon?.DisableWeapon();
        m_RangedWeapon?.DisableWeapon();
    }

    private void MakeCopies()
    {
        var parent = WeaponContainer ?? Transform;
        if (m_MeleeWeapon == null && MeleeWeapon != null) m_MeleeWeapon = EngineObject.Instantiate(MeleeWeapon, parent).GetComponent<WeaponBase>();
        if (m_RangedWeapon == null && RangedWeapon != null) m_RangedWeapon = EngineObject.Instantiate(RangedWeapon, parent).GetComponent<WeaponBase>();
    }

    private WeaponBase? CopyFor(WeaponCard card) => card.AttackType == AttackType.SHOOT ? m_RangedWeapon : m_MeleeWeapon;

    /// <summary>Sets one weapon into the hand; three times in ten a ranged weapon spins twice and a thrust weapon jabs four times.</summary>
    public void AddWeapon(WeaponCard data)
    {
        MakeCopies();
        var used = CopyFor(data);
        var other = ReferenceEquals(used, m_RangedWeapon) ? m_MeleeWeapon : m_RangedWeapon;
        other?.DisableWeapon();
        if (used != null)
        {
            used.DisableParticle();
            used.WeaponEnable(null, data);
            if (Dice.NextSingle() < FLOURISH_CHANCE) Flourish(used.Transform, data);
        }
        m_Armature?.Animation.Play("Idle");
    }

    private static void Flourish(Transform t, WeaponCard data)
    {
        Tweens.Kill(t);
        t.LocalRotationZ = 0f;
        t.LocalPosition = Vector3.Zero;
        if (data.IsRangedWeapon)
            t.LocalRotateZTo(180f, FLOURISH_SECONDS, RotateMode.Exact).SetLoops(4, LoopType.Incremental).SetEase(Ease.InCubic).SetUpdate(true);
        else if (data.AttackType == AttackType.THRUST)
            t.LocalMoveXTo(JAB_DISTANCE, FLOURISH_SECONDS).SetLoops(8, LoopType.Yoyo).SetEase(Ease.Linear).SetUpdate(true);
    }

    /// <summary>Plays a body animation (a random one of <see cref="AniamtionNames"/> for none); hand and waiting animations put the weapons away.</summary>
    public void PlayAnimation(string? name)
    {
        if (m_Armature == null) return;
        if (string.IsNullOrEmpty(name)) name = AniamtionNames[Dice.Next(AniamtionNames.Length)];
        if (name == m_Armature.Animation.LastAnimationName) return;
        if (name.Contains("Hand", StringComparison.Ordinal) || name == "Wait")
        {
            m_MeleeWeapon?.DisableWeapon();
            m_RangedWeapon?.DisableWeapon();
        }
        else if (m_Cards != null)
        {
            for (int i = m_Cards.Count - 1; i >= 0; i--) CopyFor(m_Cards[i])?.GameObject.SetActive(true);
        }
        m_Armature.Animation.Play(name);
    }
}
