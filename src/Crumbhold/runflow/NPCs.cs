/*
 * Drives two kinds of arena figures: keepers that appear for the rest phase, and miners that carry
 * resources to the home base. NPCManager holds one keeper per kind and reacts to match state
 * events by calling Show or Hide on it. Show drops the keeper into place with its contact zone
 * off; once it lands, the zone's enter and exit callbacks open and close the warehouse panel and
 * scale the icon ring. NPCGold is independent of the keepers: its Update steps a small state
 * machine from the match clock, the miner upgrade rows and the tower and home singletons.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A figure of the rest area (shop or upgrade keeper) with a ring of four item icons and a zone that opens the arena shop panel.</summary>
public class NPCBase : Entity
{
    /// <summary>One floating item icon of the ring.</summary>
    public sealed class ItemVFX
    {
        public SpriteRenderer? Icon;
        public int Value;
        public bool m_IsPlaying;
        public CardBase? Card;
        public readonly Vector2[] m_Path = { new(0, -20), new(40, 0), new(0, 20), new(-40, 0) };

        /// <summary>
        /// Takes the card's level as the value. A slot without a renderer still records its card.
        /// </summary>
        public void SetData(CardBase card)
        {
            Card = card;
            Value = card.Level;
            if (Icon != null) Icon.Sprite = Sprite.Load(card.IconPath);
            if (!m_IsPlaying) m_IsPlaying = true;
        }

        public void KillAllAniamtion() => m_IsPlaying = false;
    }

    public NPCType NPCType = NPCType.None;
    public int SkinID;
    public GameObject? BoneContainer;
    public GameObject? BoneContainerTip;
    public Vector2 Pos;
    public OnContactEvent? OnContactEvent;
    public Transform? ItemsParent;
    public ItemVFX[] ItemVFXes = { new(), new(), new(), new() };
    protected PlayerController? m_LocalPlayer;

    protected override void Awake()
    {
        base.Awake();
        // The ring starts at scale zero and the keeper is parked at PickupLoot.NO_TARGET, 10000
        // units up, so neither is in view until Show.
        if (ItemsParent != null) ItemsParent.LocalScale = Vector3.Zero;
        Transform.Position = PickupLoot.NO_TARGET;
        m_LocalPlayer = GameManager.Instance?.LocalPlayer;
        if (OnContactEvent != null)
        {
            OnContactEvent.OnEnter = PlayerEnter;
            OnContactEvent.OnExit = PlayerExit;
        }
    }

    /// <summary>The icons are plain records: a copy gets its own, on its own ring.</summary>
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Fresh records start without a card or value. Slots are paired with the ring's children
        // by index, so with three children the fourth slot has no Icon, which SetData tolerates.
        var icons = new ItemVFX[ItemVFXes.Length];
        for (int i = 0; i < icons.Length; i++)
        {
            icons[i] = new ItemVFX();
            if (ItemsParent != null && i < ItemsParent.ChildCount) icons[i].Icon = ItemsParent.GetChild(i).GameObject.GetComponent<SpriteRenderer>();
        }
        ItemVFXes = icons;
    }

    public virtual void PlayerEnter(Collider2D collider)
    {
        UIWarehouse.Instance?.ShowItems(NPCType);
        // The ring shrinks away while the panel is open and grows back on exit.
        ItemsAniamtion(0);
    }

    public virtual void PlayerExit(Collider2D collider)
    {
        UIWarehouse.Instance?.HideItems();
        ItemsAniamtion(1);
    }

    public virtual void Show(Action? showCallBack)
    {
        Transform.Position = new Vector3(Pos.X, Pos.Y + 120, 0);
        float d = PlayShowAniamtion();
        // The zone stays off during the 120 unit drop, so a player standing below triggers nothing
        // until the keeper has landed.
        OnContactEvent?.SetColliderState(false);
        Transform.MoveTo(new Vector3(Pos, 0), d).OnComplete(() =>
        {
            OnContactEvent?.SetColliderState(true);
            ItemsAniamtion(1);
            SetTipPointState(true);
        });
        // Runs at once, while the keeper is still dropping, not on landing.
        showCallBack?.Invoke();
    }

    public virtual void Hide(Action? hideCallBack)
    {
        Transform.Position = PickupLoot.NO_TARGET;
        if (ItemsParent != null)
        {
            // The spin loops endlessly, so it has to be killed here; the scale is then set
            // directly, as no tween is left to shrink it.
            Tweens.Kill(ItemsParent);
            ItemsParent.LocalScale = Vector3.Zero;
        }
        for (int i = 0; i < ItemVFXes.Length; i++) ItemVFXes[i].KillAllAniamtion();
        hideCallBack?.Invoke();
    }

    /// <summary>The show animation's duration; 0.6 s without one.</summary>
    public virtual float PlayShowAniamtion() => 0.6f;

    public virtual void ItemsAniamtion(float scaleValue)
    {
        if (ItemsParent == null) return;
        // Killed before the scale check, so a call with 0 on an already hidden ring still ends its
        // spin.
        Tweens.Kill(ItemsParent);
        if (ItemsParent.LocalScale.X == scaleValue) return;
        ItemsParent.ScaleTo(scaleValue, 0.3f);
        if (scaleValue > 0)
        {
            ItemsParent.LocalRotationZ = 0;
            // Each 3 s loop adds another 180 degrees to the last end angle, a steady 60 degrees a
            // second; restarting from 0 instead would make the ring jump.
            ItemsParent.LocalRotateZTo(180, 3f, RotateMode.Exact).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        }
    }

    public void SetTipPointState(bool value)
    {
        if (BoneContainerTip != null && BoneContainerTip.ActiveSelf != value) BoneContainerTip.SetActive(value);
    }
}

/// <summary>The upgrade keeper.</summary>
public class LevelNPC : NPCBase
{
    public void SetItems(LevelUpCard[] items)
    {
        // Stops at the shorter array: with three cards the fourth icon keeps what it showed
        // before.
        for (int i = 0; i < ItemVFXes.Length && i < items.Length; i++) ItemVFXes[i].SetData(items[i]);
    }
}

/// <summary>The shop keeper.</summary>
public class ShopNPC : NPCBase
{
    public void SetItems(ShopItem[] items)
    {
        // A shop item without a card leaves its icon as it was.
        for (int i = 0; i < ItemVFXes.Length && i < items.Length; i++)
            if (items[i].Card != null) ItemVFXes[i].SetData(items[i].Card!);
    }

    public override void PlayerExit(Collider2D collider)
    {
        base.PlayerExit(collider);
        // The tip goes out after the first visit and returns only when the next Show lands.
        SetTipPointState(false);
    }
}

/// <summary>Makes one NPC of each kind and shows or hides them by kind.</summary>
public class NPCManager : Behaviour
{
    public const string NPCSTART = "Npc_Start";
    private static NPCManager? s_Instance;
    public readonly Dictionary<NPCType, NPCBase> NPCs = new();

    public static NPCManager? Instance
    {
        get
        {
            // The static reference can outlive its scene, so a destroyed manager is looked up
            // again.
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<NPCManager>();
            return s_Instance;
        }
    }

    private Action<MatchState, bool>? m_OnStateChange;

    protected override void Start()
    {
        CreateNPC(NPCType.ShopNPC);
        CreateNPC(NPCType.LevelNPC);
    }

    protected override void OnEnable()
    {
        m_OnStateChange ??= OnMatchStateChange;
        EventHelper.onMatchStateChange += m_OnStateChange;
    }

    protected override void OnDisable() => EventHelper.onMatchStateChange -= m_OnStateChange;

    /// <summary>The keepers stand on the arena for the rest between waves and leave when it ends; a pause changes nothing.</summary>
    private void OnMatchStateChange(MatchState state, bool fromPause)
    {
        // Resuming a rest from pause arrives as Shoping with fromPause set; without this return
        // the keepers would drop in a second time.
        if (state == MatchState.Pause || fromPause) return;
        if (state == MatchState.Shoping)
        {
            ShowNPC(NPCType.ShopNPC, null);
            ShowNPC(NPCType.LevelNPC, null);
        }
        else if (GameManager.MatchState == MatchState.Shoping)
        {
            // Reached only if GameManager.MatchState still holds the state being left when the
            // event fires; updating it before the dispatch would leave the keepers standing.
            HideNPC(NPCType.ShopNPC, null);
            HideNPC(NPCType.LevelNPC, null);
        }
    }

    public NPCBase? CreateNPC(NPCType type)
    {
        // Repeated calls return the keeper already made. A kind without a template gives null and
        // is not stored, so a later call tries again.
        if (NPCs.TryGetValue(type, out var made)) return made;
        var items = ItemService.Instance;
        var template = type switch { NPCType.LevelNPC => items?.LevelNPC, NPCType.ShopNPC => items?.ShopNPC, _ => null };
        if (template == null) return null;
        var npc = EngineObject.Instantiate(template, Transform);
        NPCs[type] = npc;
        return npc;
    }

    public void ShowNPC(NPCType type, Action? showCallBack)
    {
        if (!NPCs.TryGetValue(type, out var npc)) npc = CreateNPC(type);
        // Without a keeper the callback is not invoked; the same holds in HideNPC, which never
        // creates one.
        npc?.Show(showCallBack);
    }

    public void HideNPC(NPCType type, Action? hideCallBack)
    {
        if (NPCs.TryGetValue(type, out var npc)) npc.Hide(hideCallBack);
    }

    public T? GetNPC<T>(NPCType type) where T : NPCBase => NPCs.TryGetValue(type, out var npc) ? npc as T : null;
}

/// <summary>A miner of the home base: walks to its tower, collects there, walks back and delivers silver or wood.</summary>
public class NPCGold : Behaviour
{
    public MinerType MinerType;
    public GameObject? BonesContainer;
    /// <summary>
    /// 0 at home, 1 walking to the tower, 2 collecting, 3 walking home.
    /// </summary>
    public int State;
    public Vector3 targetPosition;
    public float CollectTime;
    public float CollectMaxTime = 5;
    public float RandomSpeed;

    protected override void Start()
    {
        BonesContainer?.SetActive(false);
        RandomSpeed = RandomSource.Range(-20, 20);
    }

    private static MinerConfig? Row(MinerProp prop)
    {
        var db = GameData.Instance;
        if (db == null || db.MinerConfigs.Length == 0) return null;
        // The level is clamped to the table: with three rows, level 7 reads row 2. With no table
        // callers fall back to their own defaults.
        return db.MinerConfigs[Math.Clamp(db.GetMinerLevel(prop, 0), 0, db.MinerConfigs.Length - 1)];
    }

    public float Speed => (Row(MinerProp.Speed)?.MoveSpeed ?? 200) + RandomSpeed;
    private TowerMiner? Tower => MinerType == MinerType.Gold ? TowerGold.Instance : TowerWood.Instance;

    protected override void Update()
    {
        var clock = UIMatchInfor.Instance;
        if (clock == null) return;
        float dt = Time.DeltaTime;
        bool ignore = Row(MinerProp.Ignore)?.IgnoreEnemy ?? false;
        // Miners set out only while wait time remains, unless the upgrade ignores enemies. When it
        // runs out, those walking out turn back, while those collecting finish.
        if (clock.GameWaitTime > 0 || ignore)
        {
            if (State == 0)
            {
                State = 1;
                targetPosition = Tower != null ? Tower.Transform.Position : Transform.Position;
                BonesContainer?.SetActive(true);
            }
            else if (State == 1 && Move(dt))
            {
                BonesContainer?.SetActive(false);
                State = 2;
                CollectTime = CollectMaxTime = Row(MinerProp.Time)?.CollectTime ?? 5;
                Tower?.SetProgressBar(0, CollectMaxTime);
            }
        }
        else if (State == 1) GoHome();

        if (CollectTime > 0)
        {
            CollectTime -= dt;
            Tower?.SetProgressBar(CollectMaxTime - CollectTime, CollectMaxTime);
            if (CollectTime <= 0)
            {
                GoHome();
                Tower?.SetShowState(false);
            }
        }
        // Tested separately from the steps above, so a miner sent home this frame also takes its
        // first step now.
        if (State == 3 && Move(dt))
        {
            State = 0;
            BonesContainer?.SetActive(false);
            float a = Row(MinerProp.Cost)?.AddNum ?? 1;
            var run = RunData.ins;
            var home = TowerHome.Instance;
            var at = home != null ? new Vector2(home.Transform.Position.X, home.Transform.Position.Y) : Vector2.Zero;
            var main = MainService.Instance;
            if (MinerType == MinerType.Wood)
            {
                TipManager.Instance?.ShowTipPromote(a, at, main?.WoodSprite);
                run.AddWood(a);
            }
            else
            {
                TipManager.Instance?.ShowTipPromote(a, at, main?.GameGoldSprite);
                run.AddGameGold(a);
            }
        }
    }

    private void GoHome()
    {
        State = 3;
        BonesContainer?.SetActive(true);
        var home = TowerHome.Instance;
        // Without a home the target is the miner's own position, so it arrives at once.
        targetPosition = home != null ? home.Transform.Position : Transform.Position;
    }

    /// <summary>Walks towards the target; true on arrival.</summary>
    private bool Move(float dt)
    {
        var p = Transform.Position;
        if (Vector3.Distance(p, targetPosition) < 1)
        {
            Transform.Position = targetPosition;
            return true;
        }
        if (BonesContainer != null) BonesContainer.Transform.LocalRotationZ = 0;
        var d = targetPosition - p;
        float step = Speed * dt;
        // The last step lands exactly on the target instead of overshooting, but arrival is
        // reported by the next call. At speed 200 and dt 0.02 a step is 4 units: from 3 away it
        // lands now and returns true next frame.
        Transform.Position = d.Length() <= step ? targetPosition : p + Vector3.Normalize(d) * step;
        return false;
    }
}
