using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

public enum TipType { Health = 0, Damage = 1, LevelUp = 2, Dodge = 3, Harvest = 4, Promote = 5, GameGold = 6, Wood = 7 }

/// <summary>
/// The short texts that pop up over the battlefield: damage numbers, dodges, healing, the harvest at the end
/// of a wave, the level-up text and "+value" gains with a stat icon. Texts are taken from pools that only grow,
/// at most about a hundred animate at once (more requests are dropped), and each runs the same steps on game
/// time, so they stand still while the game is paused: grow while travelling, shake, shrink away.
/// Number texts come from <see cref="NumberTexts"/>, so showing a text formats and allocates nothing once the
/// pools have grown.
/// </summary>
public class TipManager : Behaviour
{
    public const int MAX_TEXTS = 100;
    /// <summary>How far a text travels while it grows, in world units.</summary>
    public const float TRAVEL = 60f;
    public const float MOVE_TIME = 0.3f;
    public const float SHAKE_TIME = 0.4f;
    public const float SHRINK_TIME = 0.3f;
    /// <summary>The wait of a stat gain's text, so it follows the sound of the gain.</summary>
    public const float PROMOTE_DELAY = 0.6f;
    public const float SHAKE_STRENGTH = 5f;
    public const float SHAKE_STRENGTH_SOFT = 4f;
    public const int SHAKE_VIBRATO = 10;
    public const float SHAKE_RANDOMNESS = 90f;
    public const string KILL_ICON_PATH = "Image/UI/Weapon/Weapon_10012";
    private const float GAIN_VOLUME = -0.03f;
    private const float HARVEST_LOSS_VOLUME = -0.08f;
    private const float PITCH_RANDOM = 0.2f;
    // offsets of a shake: about ten a second, the last one back on the start
    private static readonly int SHAKE_POINTS = Math.Max(2, (int)MathF.Round(SHAKE_VIBRATO * SHAKE_TIME));

    /// <summary>Which icon goes with a stat's gain text.</summary>
    public sealed class StatTipSpriteName
    {
        public string StatName = "";
        public Sprite? Icon;
    }

    /// <summary>One text of the manager, its icon (the stat icon of a gain text) and the animation it runs.</summary>
    public sealed class CanvasText
    {
        public readonly Text Text;
        public readonly Image? RawImage;
        public RectTransform TextTransform => Text.RectTransform;

        internal bool Animating, Listed, MoveStarted, ShakeStarted, IconStep;
        internal float Elapsed, Delay, Strength;
        internal Vector2 From, To;
        internal Image? KillIcon;
        internal readonly Vector2[] Shake = new Vector2[SHAKE_POINTS + 1];

        public CanvasText(Text text, Image? icon) { Text = text; RawImage = icon; }

        /// <summary>Idle: not animating, shrunk to nothing.</summary>
        public bool IsIdle => !Animating;
        /// <summary>The icon shown beside a damage number while its text runs, or none.</summary>
        public Image? ShownKillIcon => KillIcon;
    }

    public Text? LevelUp;
    public Text? Coin;
    public Text? Promote;
    public Text? DamageTemplate;
    public Text? DodgeTemplate;
    public Text? HealthTemplate;
    public Image? DamageGoldKillIcon;
    public List<StatTipSpriteName> StatTipSpriteNames = new();
    public AudioClip? PosSounds;
    public AudioClip? HarvestNegSounds;

    private static TipManager? s_Instance;
    private int m_CurrentNumberOfTexts;
    private readonly List<CanvasText> m_DamageTextPool = new();
    private readonly List<CanvasText> m_DodgeTextPool = new();
    private readonly List<CanvasText> m_HealthTextPool = new();
    private readonly Queue<Image> m_DamageKillIcon = new();
    private readonly List<CanvasText> m_PromotePool = new();
    private CanvasText? m_LevelUpText, m_CoinText;
    private Transform? m_Player;
    private int m_CurrentDamageIndex, m_CurrentDodgeIndex, m_CurrentHealthIndex, m_CurrentPromoteIndex;
    private Sprite? _KillIcon;
    private bool m_KillIconLoaded;

    private readonly List<CanvasText> m_Animating = new(MAX_TEXTS + 8);
    // shakes draw from their own source so texts never shift the game's random sequence
    private readonly Random m_ShakeRandom = new(0x71B5);
    private readonly Action m_ShowLevelUpTip;
    private readonly Action<RunData, string, int> m_OnStatAdded;
    private bool m_Subscribed;

    public TipManager()
    {
        m_ShowLevelUpTip = ShowLevelUpTip;
        m_OnStatAdded = OnStatAdded;
    }

    public static TipManager? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<TipManager>();
            return s_Instance;
        }
    }

    /// <summary>Texts now animating.</summary>
    public int CurrentNumberOfTexts => m_CurrentNumberOfTexts;
    public IReadOnlyList<CanvasText> DamageTexts => m_DamageTextPool;
    public IReadOnlyList<CanvasText> DodgeTexts => m_DodgeTextPool;
    public IReadOnlyList<CanvasText> HealthTexts => m_HealthTextPool;
    public IReadOnlyList<CanvasText> PromoteTexts => m_PromotePool;
    /// <summary>Kill icons waiting to be shown again.</summary>
    public int IdleKillIcons => m_DamageKillIcon.Count;

    protected override void Start()
    {
        Shrink(LevelUp); Shrink(Coin); Shrink(Promote);
        Shrink(DamageTemplate); Shrink(DodgeTemplate); Shrink(HealthTemplate);
        if (DamageGoldKillIcon != null) DamageGoldKillIcon.RectTransform.LocalScale = Vector3.Zero;
        PlayerTransform();
        if (m_Subscribed) return;
        m_Subscribed = true;
        EventHelper.onPlayerLevelUp += m_ShowLevelUpTip;
        EventHelper.onStatUpdated += m_OnStatAdded;
        EventHelper.onStatAddTips += m_OnStatAdded;
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed)
        {
            m_Subscribed = false;
            EventHelper.onPlayerLevelUp -= m_ShowLevelUpTip;
            EventHelper.onStatUpdated -= m_OnStatAdded;
            EventHelper.onStatAddTips -= m_OnStatAdded;
        }
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    private static void Shrink(Text? t)
    {
        if (t != null) t.RectTransform.LocalScale = Vector3.Zero;
    }

    // The local player's transform, looked up again once the player it had is gone (a new run scene's player).
    private Transform? PlayerTransform()
    {
        if (EngineObject.Alive(m_Player)) return m_Player;
        var gm = GameManager.Instance;
        m_Player = gm?.LocalPlayerReferences?.Transform ?? gm?.LocalPlayer?.Transform
            ?? PlayerManager.ins?.GetMyPlayer()?.PlayerController?.Transform;
        return m_Player;
    }

    private bool Full => m_CurrentNumberOfTexts > MAX_TEXTS;

    // --- requests -------------------------------------------------------------------------------

    /// <summary>The took-damage listener of every unit: a damage number or a dodge text over the unit.</summary>
    public void OnUnitTookDamage(Unit unit, int value, Vector3 knockback_direction, float knockback_amount, bool is_crit,
        bool is_miss, bool is_dodge, bool is_protected, float effect_scale, HitType hitType)
    {
        if (Full || unit == null) return;
        var p = unit.Transform.Position;
        var pos = new Vector2(p.X, p.Y);
        CanvasText? text;
        TipType type;
        if (unit is FirstPlayerController player)
        {
            if (value < 1) { text = DodgeText(player.FaceRight); type = TipType.Dodge; }
            else { text = DamageText(value, true, Color.Red); type = TipType.Damage; }
        }
        else if (is_miss && unit is AIPlayerController ai) { text = DodgeText(ai.FaceRight); type = TipType.Dodge; }
        else { text = DamageText(value, false, is_crit ? Color.Yellow : Color.White); type = TipType.Damage; }
        if (text == null) return;
        var icon = type == TipType.Damage && hitType != HitType.NORMAL ? TakeKillIcon(text) : null;
        DoShowAnimation(text, pos, pos + new Vector2(0, TRAVEL), type, icon);
    }

    /// <summary>A healing, harvest or level-up text; any other type shows nothing.</summary>
    public void ShowTip(TipType tipType, int value, Vector2 worldPos, PlayerController? player)
    {
        if (Full) return;
        switch (tipType)
        {
            case TipType.Health:
            {
                var t = Take(m_HealthTextPool, ref m_CurrentHealthIndex, HealthTemplate);
                if (t == null) return;
                t.Text.Value = value > 0 ? NumberTexts.Plus(value) : NumberTexts.Plain(value);
                t.Text.Color = value > 0 ? Color.Green : Color.Red;
                DoShowAnimation(t, worldPos, worldPos + new Vector2(0, TRAVEL), TipType.Health, null);
                break;
            }
            case TipType.LevelUp:
            {
                var t = Single(ref m_LevelUpText, LevelUp);
                if (t == null) return;
                t.Text.Alignment = player == null || player.FaceRight ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
                DoShowAnimation(t, worldPos, worldPos + new Vector2(0, TRAVEL), TipType.LevelUp, null);
                break;
            }
            case TipType.Harvest:
            {
                var t = Single(ref m_CoinText, Coin);
                if (t == null) return;
                bool gain = value >= 1;
                CombatServices.Audio?.Play2D(gain ? PosSounds : HarvestNegSounds, gain ? GAIN_VOLUME : HARVEST_LOSS_VOLUME, PITCH_RANDOM, true);
                t.Text.Value = gain ? NumberTexts.Plus(value) : NumberTexts.Plain(value);
                t.Text.Color = gain ? Color.Green : Color.Red;
                DoShowAnimation(t, worldPos, worldPos - new Vector2(0, TRAVEL), TipType.Harvest, null);
                break;
            }
        }
    }

    /// <summary>The level-up text at the local player.</summary>
    public void ShowLevelUpTip()
    {
        if (Full || LevelUp == null) return;
        var at = PlayerTransform();
        if (at == null) return;
        var p = at.Position;
        var player = MainService.Instance?.Player ?? GameManager.Instance?.LocalPlayer ?? PlayerManager.ins?.GetMyPlayer()?.PlayerController;
        ShowTip(TipType.LevelUp, 0, new Vector2(p.X, p.Y), player);
    }

    /// <summary>A stat gain of the local player's run, shown with the stat's icon; other stats and losses show nothing.</summary>
    public void OnStatAdded(RunData runData, string stat, int value)
    {
        if (value <= 0 || RunData.IsRemovingState) return;
        Sprite? icon = null;
        var rows = StatTipSpriteNames;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i] != null && rows[i].StatName == stat) { icon = rows[i].Icon; break; }
        if (icon == null) return;
        // stats of AI players never show texts
        if (!ReferenceEquals(runData, CombatRun.Local)) return;
        var at = PlayerTransform();
        if (at == null) return;
        var p = at.Position;
        ShowTipPromote(value, new Vector2(p.X, p.Y), icon);
    }

    /// <summary>A "+value" text with an icon, rising from a point after a short wait.</summary>
    public void ShowTipPromote(float value, Vector2 worldPos, Sprite? sprite)
    {
        if (Full) return;
        var t = Take(m_PromotePool, ref m_CurrentPromoteIndex, Promote);
        if (t == null) return;
        CombatServices.Audio?.Play2D(PosSounds, GAIN_VOLUME, PITCH_RANDOM, true);
        t.Text.Value = NumberTexts.Plus(value);
        if (t.RawImage != null)
        {
            t.RawImage.Sprite = sprite;
            // without a picture the icon stays out of sight rather than showing a bare square
            t.RawImage.Color = sprite == null ? Color.Clear : Color.White;
        }
        DoShowAnimationDelay(t, worldPos, worldPos + new Vector2(0, TRAVEL), PROMOTE_DELAY);
    }

    // --- pools ----------------------------------------------------------------------------------

    private CanvasText? DamageText(int value, bool minus, Color color)
    {
        var t = Take(m_DamageTextPool, ref m_CurrentDamageIndex, DamageTemplate);
        if (t == null) return null;
        t.Text.Value = minus ? NumberTexts.Minus(value) : NumberTexts.Plain(value);
        t.Text.Color = color;
        return t;
    }

    private CanvasText? DodgeText(bool faceRight)
    {
        var t = Take(m_DodgeTextPool, ref m_CurrentDodgeIndex, DodgeTemplate);
        if (t == null) return null;
        t.Text.Color = Color.White;
        t.Text.Alignment = faceRight ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        return t;
    }

    /// <summary>
    /// The idle text at the pool's cursor (the cursor moves on), else a new clone of the template added to the
    /// pool (the cursor stays). Only the text at the cursor is looked at, so a busy one there means a new text.
    /// </summary>
    private CanvasText? Take(List<CanvasText> pool, ref int cursor, Text? template)
    {
        if (cursor >= pool.Count) cursor = 0;
        if (pool.Count > 0 && pool[cursor].IsIdle) return pool[cursor++];
        if (template == null || !template.IsAlive) return null;
        var text = EngineObject.Instantiate(template, template.Transform.Parent);
        var t = Wrap(text, template == Promote);
        pool.Add(t);
        return t;
    }

    private static CanvasText Wrap(Text text, bool withIcon)
    {
        Image? icon = withIcon ? text.GameObject.GetComponentInChildren<Image>(true) : null;
        return new CanvasText(text, icon);
    }

    // The level-up and harvest texts are single objects: a new request restarts the one text.
    private CanvasText? Single(ref CanvasText? slot, Text? text)
    {
        if (text == null || !text.IsAlive) return null;
        if (slot == null || slot.Text != text) slot = Wrap(text, false);
        return slot;
    }

    private Image? TakeKillIcon(CanvasText text)
    {
        Image icon;
        if (m_DamageKillIcon.Count > 0)
        {
            icon = m_DamageKillIcon.Dequeue();
            icon.Transform.SetParent(text.TextTransform, false);
        }
        else
        {
            if (DamageGoldKillIcon == null || !DamageGoldKillIcon.IsAlive) return null;
            icon = EngineObject.Instantiate(DamageGoldKillIcon, text.TextTransform);
            icon.Sprite = KillIcon();
        }
        icon.Color = Color.White;
        // beside the number, whose width changes with its digits
        float half = icon.RectTransform.SizeDelta.X * 0.5f;
        icon.RectTransform.LocalPosition = new Vector3(text.Text.GetPreferredWidth() * 0.5f + half + 4f, 0, 0);
        return icon;
    }

    private Sprite? KillIcon()
    {
        if (!m_KillIconLoaded)
        {
            m_KillIconLoaded = true;
            _KillIcon = ExtensionsStatic.GetAssestWithPath<Sprite>(KILL_ICON_PATH, ".png", nameof(TipManager));
        }
        return _KillIcon;
    }

    // --- animation ------------------------------------------------------------------------------

    /// <summary>Grows the text while it travels from one point to the other, shakes it, then shrinks it away.</summary>
    private void DoShowAnimation(CanvasText text, Vector2 from, Vector2 to, TipType type, Image? icon)
    {
        Begin(text, from, to, 0f, type == TipType.Harvest ? SHAKE_STRENGTH_SOFT : SHAKE_STRENGTH, type != TipType.Harvest);
        text.KillIcon = icon;
    }

    /// <summary>The same after a wait, with the softer shake.</summary>
    private void DoShowAnimationDelay(CanvasText text, Vector2 from, Vector2 to, float delay)
        => Begin(text, from, to, delay, SHAKE_STRENGTH_SOFT, false);

    private void Begin(CanvasText t, Vector2 from, Vector2 to, float delay, float strength, bool iconStep)
    {
        if (t.Animating) End(t);   // a single text asked for again starts over
        m_CurrentNumberOfTexts++;
        t.Animating = true;
        t.Elapsed = 0; t.Delay = delay; t.Strength = strength; t.IconStep = iconStep;
        t.From = from; t.To = to;
        t.MoveStarted = t.ShakeStarted = false;
        t.KillIcon = null;
        if (delay <= 0) Place(t, from);
        if (!t.Listed) { t.Listed = true; m_Animating.Add(t); }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;   // paused: every text stands still
        // in the order the texts started, so texts that end in one frame give their icons back oldest first
        int kept = 0, n = m_Animating.Count;
        for (int i = 0; i < n; i++)
        {
            var t = m_Animating[i];
            if (t.Animating && t.Text.IsAlive && Advance(t, dt)) { m_Animating[kept++] = t; continue; }
            if (t.Animating) End(t);
            t.Listed = false;
        }
        m_Animating.RemoveRange(kept, n - kept);
    }

    // One frame of a text's animation; false once it has ended.
    private bool Advance(CanvasText t, float dt)
    {
        t.Elapsed += dt;
        float e = t.Elapsed - t.Delay;
        if (e < 0) return true;
        if (!t.MoveStarted) { t.MoveStarted = true; Place(t, t.From); }
        if (e < MOVE_TIME)
        {
            float u = EaseMath.Evaluate(Ease.OutQuad, e / MOVE_TIME);
            Scale(t, u);
            Place(t, Vector2.Lerp(t.From, t.To, u));
            return true;
        }
        if (!t.ShakeStarted) StartShake(t);
        float s = e - MOVE_TIME;
        if (s < SHAKE_TIME)
        {
            Place(t, ShakeAt(t, s / SHAKE_TIME));
            return true;
        }
        float k = s - SHAKE_TIME;
        if (k < SHRINK_TIME)
        {
            Place(t, t.To);
            Scale(t, 1f - EaseMath.Evaluate(Ease.OutQuad, k / SHRINK_TIME));
            return true;
        }
        End(t);
        return false;
    }

    private void StartShake(CanvasText t)
    {
        t.ShakeStarted = true;
        Scale(t, 1f);
        Place(t, t.To);
        if (t.IconStep && t.KillIcon != null) t.KillIcon.RectTransform.LocalScale = Vector3.One;
        // each offset turned from the last by half a turn give or take the randomness, shrinking to nothing
        int n = SHAKE_POINTS;
        float angle = (float)(m_ShakeRandom.NextDouble() * 360.0);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) angle += 180f + (float)(m_ShakeRandom.NextDouble() * 2.0 - 1.0) * SHAKE_RANDOMNESS;
            float fade = (float)(n - i) / n;
            float rad = angle * MathF.PI / 180f;
            t.Shake[i] = t.To + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (t.Strength * fade);
        }
        t.Shake[n] = t.To;
    }

    private static Vector2 ShakeAt(CanvasText t, float u)
    {
        int n = SHAKE_POINTS;
        float s = Math.Clamp(u, 0f, 1f) * n;
        int seg = Math.Min((int)s, n - 1);
        var from = seg == 0 ? t.To : t.Shake[seg - 1];
        return Vector2.Lerp(from, t.Shake[seg], s - seg);
    }

    private void End(CanvasText t)
    {
        t.Animating = false;
        m_CurrentNumberOfTexts--;
        if (t.Text.IsAlive) Scale(t, 0f);
        var icon = t.KillIcon;
        t.KillIcon = null;
        // the icon stays under its old text, out of sight, until a kill takes it again
        if (icon != null && icon.IsAlive && t.Strength == SHAKE_STRENGTH)
        {
            icon.Color = Color.Clear;
            m_DamageKillIcon.Enqueue(icon);
        }
    }

    private static void Place(CanvasText t, Vector2 p) => t.TextTransform.Position = new Vector3(p.X, p.Y, 0);

    private static void Scale(CanvasText t, float s) => t.TextTransform.LocalScale = new Vector3(s, s, s);
}
