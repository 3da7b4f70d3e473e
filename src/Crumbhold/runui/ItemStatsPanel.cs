/*
 * Describes one card or owned record at a time on a single set of widgets. UpdatePanelInfor picks
 * an update method by the card's runtime type, then applies the level look and remembers the card;
 * the two UpdateEquipPanel overloads do all of that themselves. The update methods share one
 * string builder: they clear it, append the parts in reading order, and SetInfor copies the result
 * to the description. GetSetInfor only appends, so it has to run between the clearing and
 * SetInfor. Build creates the widgets in code.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The info panel that describes any card: a weapon (stats, effects and, when asked, the run's weapon-set
/// bonuses), an item, a level-up upgrade, a character, or an equipment piece as a card or as an owned record.
/// It only writes texts and images; it changes no game state.
/// </summary>
public class ItemStatsPanel : Behaviour
{
    public const string SetTypeColor = "<color=#FBB20A>{0}</color>";
    public const string RANDOM_STATS_KEY = "Txt_GetGoods_Random";
    public const string CHARACTER_SKELETON = "Character_001";
    /// <summary>
    /// Opening tags only, so each use must append its own "&lt;/color&gt;". GetSetInfor finds GREEN
    /// and RED in effect texts by exact spelling, so a change here must match the tags those texts
    /// carry.
    /// </summary>
    private const string GREEN = "<color=#28D121>", RED = "<color=red>", GREY = "<color=grey>";

    public Text? InforText;
    public Image? BackgroundImage;
    public Image? IconBackgroundImage;
    public Image? HeadIcon;
    public Text? ItemName;
    public Text? ItemType;
    public Text? ItemLevel;
    public GameObject? PlayerBodyUI;
    /// <summary>
    /// Holds the last composed description until the next update clears it; Description falls back
    /// on it when there is no InforText.
    /// </summary>
    private readonly StringBuilder m_Builder = new();
    /// <summary>
    /// Set before the skeleton is requested, so a failed creation is not tried again.
    /// </summary>
    private bool m_CreatedPlayerShow;
    public Action<CardBase>? ClickAction;
    private CardBase? m_CardBase;
    /// <summary>Fades the whole panel (the pause menu shows it while an icon is pressed).</summary>
    public CanvasGroup? Group;
    /// <summary>The owned record shown, or null when a bare card is shown.</summary>
    public EquipData? ShownRecord;

    /// <summary>The card last shown.</summary>
    public CardBase? CardBase => m_CardBase;
    /// <summary>The character skeleton built on the first character shown, reused for every later one.</summary>
    public ArmatureComponent? PlayerShow { get; private set; }

    /// <summary>
    /// The card must not be null, since its level is read after the switch. Calling one of the
    /// specific methods directly skips the level look and leaves the remembered card and record as
    /// they were.
    /// </summary>
    public void UpdatePanelInfor(CardBase card, bool ShowSets)
    {
        switch (card)
        {
            case WeaponCard w: UpdateWeaponPanel(w, ShowSets); break;
            case PropCard p: UpdatePropPanel(p); break;
            case LevelUpCard l: UpdateLevelPanel(l); break;
            case CharacterCard c: UpdateCharacterPanel(c); break;
        }
        SetLevelLook(card.Level);
        m_CardBase = card;
        ShownRecord = null;
    }

    /// <summary>
    /// Passes -1 for both level and id because a bare card has no record; UpdateEquipPanel passes
    /// the record's own values in the same places.
    /// </summary>
    public void UpdateWeaponPanel(WeaponCard card, bool ShowSets)
    {
        SetName(card, true);
        ShowIcon(card);
        SetTypes(card.ItemType);
        m_Builder.Clear();
        m_Builder.Append(card.GetWeaponStatsText(-1, -1));
        m_Builder.Append(card.GetEffectsText(-1, -1));
        if (ShowSets) GetSetInfor(card.CardTypes);
        SetInfor();
    }

    public void UpdatePropPanel(PropCard card)
    {
        SetName(card, false);
        SetTypes(card.ItemType);
        // Reads back the type line SetTypes has just translated, so it must come after it. A
        // translation "Max {0}" with a NumberLimit of 3 becomes "Max 3".
        if (ItemType != null && card.CardTypes.Contains(CardType.Astrict))
            ItemType.Value = FormatArg(ItemType.Value, card.NumberLimit);
        ShowIcon(card);
        m_Builder.Clear();
        m_Builder.Append(card.GetEffectsText(-1, -1));
        SetInfor();
    }

    public void UpdateLevelPanel(LevelUpCard card)
    {
        SetName(card, true);
        ShowIcon(card);
        SetTypes(card.ItemType);
        m_Builder.Clear();
        m_Builder.Append(card.GetEffectsText(-1, -1));
        SetInfor();
    }

    /// <summary>
    /// Shows the skeleton in place of the icon, so it does not call ShowIcon, which would switch
    /// the body off again.
    /// </summary>
    public void UpdateCharacterPanel(CharacterCard card)
    {
        SetName(card, false);
        if (!m_CreatedPlayerShow && PlayerBodyUI != null)
        {
            m_CreatedPlayerShow = true;
            PlayerShow = ExtensionsStatic.CreateSkeleton(CHARACTER_SKELETON, PlayerBodyUI.Transform, 13, true, true, "Player", 0);
            if (PlayerShow != null)
            {
                PlayerShow.Animation.Play("Idle");
                var body = PlayerShow.Armature.GetSlot("Body");
                if (body != null) body.DisplayIndex = card.ID;
            }
        }
        // Needed on every call, because ShowIcon hides the body whenever another kind of card is
        // shown.
        PlayerBodyUI?.SetActive(true);
        // Only the alpha goes to 0, so the icon object stays active; ShowIcon makes it visible
        // again by setting plain white.
        if (HeadIcon != null) HeadIcon.Color = HeadIcon.Color.WithAlpha(0);
        SetTypes(card.ItemType);
        m_Builder.Clear();
        m_Builder.Append(card.GetEffectsText(-1, -1));
        SetInfor();
    }

    /// <summary>An owned equipment or weapon record at its own level.</summary>
    public void UpdateEquipPanel(EquipData record)
    {
        ShownRecord = record;
        var card = record.Card;
        m_CardBase = card;
        // A record without a card leaves the texts untouched, but the remembered card is already
        // null, so a click does nothing.
        if (card == null) return;
        SetName(card, true);
        SetTypes(card.ItemType);
        m_Builder.Clear();
        if (card is WeaponCard w) m_Builder.Append(w.GetWeaponStatsText(record.Level, record.Id));
        m_Builder.Append(card.GetEffectsText(record.Level, record.Id));
        m_Builder.Append(record.GetStatsText(record.Level));
        SetInfor();
        ShowIcon(card);
        // Two different levels are shown: the card's level sets the name mark, colour and frames,
        // while the record's level goes into the stats and the level line. A level 3 card on a
        // level 12 record looks like tier 3 and reads 12.
        SetLevelLook(card.Level);
        SetLevelUp(record);
    }

    /// <summary>An equipment card not yet owned: its random extra stats are announced instead of listed.</summary>
    public void UpdateEquipPanel(EquipCard card)
    {
        ShownRecord = null;
        m_CardBase = card;
        SetName(card, true);
        SetTypes(card.ItemType);
        m_Builder.Clear();
        if (card is WeaponCard w) m_Builder.Append(w.GetWeaponStatsText(card.Level, -1));
        m_Builder.Append(card.GetEffectsText(card.Level, -1));
        string random = GREEN + ExtensionsStatic.GetTranslation(RANDOM_STATS_KEY) + "</color>";
        m_Builder.Append(random);
        // Weapons and rings get the same announcement twice, on two lines; other equipment types
        // get it once.
        if (card.EquipType == EquipType.Weapon || card.EquipType == EquipType.Ring) m_Builder.Append("\r\n").Append(random);
        SetInfor();
        ShowIcon(card);
        SetLevelLook(card.Level);
    }

    /// <summary>
    /// Does nothing without an ItemLevel text, which Build does not create.
    /// </summary>
    public void SetLevelUp(EquipData equipData)
    {
        if (ItemLevel != null) ItemLevel.Value = Texts.Format(UIDragItem.LEVEL_KEY, equipData.Level.ToString(CultureInfo.InvariantCulture));
    }

    public void SetClickAction(Action<CardBase>? callback) => ClickAction = callback;

    /// <summary>
    /// Needs both a callback and a shown card; otherwise the click is ignored.
    /// </summary>
    public void OnClickItem()
    {
        if (ClickAction != null && m_CardBase != null) ClickAction(m_CardBase);
    }

    /// <summary>
    /// Appends the run's weapon-set bonuses of the shown weapon's classes: per class its heading, then one line per
    /// tier (i + 2 weapons); only the tier of the exact count is active, or the last one from seven weapons on,
    /// the others are written grey.
    /// </summary>
    public void GetSetInfor(List<CardType> types)
    {
        // Ends the effects text, so the first set heading starts on its own line. The run data
        // must exist here, as its weapons are read without a check.
        m_Builder.Append("\r\n");
        var run = RunData.ins;
        var counts = new Dictionary<CardType, int>();
        foreach (var weapon in run.Weapons)
        {
            if (weapon == null) continue;
            // A weapon counts once for each of its classes: weapons of classes (A, B) and (A) give
            // A 2 and B 1.
            foreach (var t in weapon.CardTypes) counts[t] = counts.TryGetValue(t, out int n) ? n + 1 : 1;
        }
        var sets = ItemService.Instance?.Sets ?? Array.Empty<SuitCardEffect>();
        foreach (var t in types)
        {
            SuitCardEffect? set = null;
            // The first set registered for the class wins; a class without one is skipped.
            foreach (var s in sets) if (s != null && s.WeaponClass == t) { set = s; break; }
            if (set == null) continue;
            string name = GameText.CardTypeName.TryGetValue(t, out var key) ? key : t.ToString();
            m_Builder.Append(string.Format(CultureInfo.InvariantCulture, SetTypeColor, ExtensionsStatic.GetTranslation(name))).Append("\r\n");
            bool counted = counts.TryGetValue(t, out int count);
            for (int i = 0; i < set.SetBonuses.Length; i++)
            {
                bool last = i == set.SetBonuses.Length - 1;
                // With six tiers, 3 weapons light only i = 1, marked (3), and 9 weapons light only
                // i = 5, marked (7). A single weapon lights none, since the lowest tier is 2.
                bool active = counted && (count == i + 2 || (count >= 7 && last));
                if (!active) m_Builder.Append(GREY);
                m_Builder.Append('(').Append((i + 2).ToString(CultureInfo.InvariantCulture)).Append(") ");
                var effects = set.SetBonuses[i]?.Effects;
                if (effects != null)
                    for (int k = 0; k < effects.Count; k++)
                    {
                        string text = effects[k]?.GetText(run, null, -1, -1, true) ?? "";
                        // Inner colour tags would override the grey around them, so they are
                        // turned grey too; their closing tags still match.
                        if (!active) text = text.Replace(GREEN, GREY, StringComparison.Ordinal).Replace(RED, GREY, StringComparison.Ordinal);
                        m_Builder.Append(text);
                        // An empty text adds no comma of its own: "a", "", "b" gives "a,b".
                        if (text.Length > 0 && k < effects.Count - 1) m_Builder.Append(',');
                    }
                if (!active) m_Builder.Append("</color>");
                m_Builder.Append("\r\n");
            }
        }
    }

    /// <summary>The composed description as it was last written.</summary>
    public string Description => InforText?.Value ?? m_Builder.ToString();

    private void SetInfor()
    {
        if (InforText != null) InforText.Value = m_Builder.ToString();
    }

    private void SetName(CardBase card, bool withTier)
    {
        if (ItemName == null) return;
        string name = ExtensionsStatic.GetTranslation(card.ItemName);
        if (withTier)
        {
            // A level without a mark yields null, and the name is then written with an empty mark.
            GameText.IntToStringLevelText.TryGetValue(card.Level, out var mark);
            name = string.Format(CultureInfo.InvariantCulture, "{0} {1}", name, mark ?? "");
        }
        TextFit.Write(ItemName, name, NAME_SIZE, NAME_LEAST);
    }

    /// <summary>The largest and the least size of the name line.</summary>
    public const int NAME_SIZE = 30, NAME_LEAST = 18;

    /// <summary>
    /// Takes a comma-separated list of text keys and translates each by itself, because the joined
    /// string is not a key.
    /// </summary>
    private void SetTypes(string itemType)
    {
        if (ItemType == null) return;
        var parts = itemType.Split(',');
        for (int i = 0; i < parts.Length; i++) parts[i] = ExtensionsStatic.GetTranslation(parts[i]);
        ItemType.Value = string.Join(",", parts);
    }

    /// <summary>
    /// A plain replacement rather than string.Format: text without "{0}" comes back unchanged, and
    /// other braces cannot throw.
    /// </summary>
    private static string FormatArg(string format, int value)
        => format.Replace("{0}", value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// Also undoes the character view: it restores the icon's alpha and hides the body. A card
    /// without an icon keeps the sprite already there.
    /// </summary>
    private void ShowIcon(CardBase card)
    {
        if (HeadIcon != null)
        {
            if (card.Icon != null) HeadIcon.Sprite = card.Icon;
            HeadIcon.Color = Color.White;
        }
        PlayerBodyUI?.SetActive(false);
    }

    /// <summary>
    /// Card levels count from 1 and the lookups from 0, so level 1 asks for entry 0. A missing
    /// service, image or sprite leaves that part of the look unchanged.
    /// </summary>
    private void SetLevelLook(int level)
    {
        var db = GameData.Instance;
        if (ItemName != null && db != null) ItemName.Color = db.GetLevelTextColor(level - 1, 1f);
        var items = ItemService.Instance;
        if (items == null) return;
        var frame = items.GetLevelSprite(true, level - 1);
        if (IconBackgroundImage != null && frame != null) IconBackgroundImage.Sprite = frame;
        var back = items.GetLevelSprite(false, level - 1);
        if (BackgroundImage != null && back != null) BackgroundImage.Sprite = back;
    }

    /// <summary>A panel under <paramref name="parent"/>: icon with its frame, name, type terms and the description.</summary>
    public static ItemStatsPanel Build(Transform parent, string name, float width, float height)
    {
        var bg = Ui.Image(parent, name, new Color(0.12f, 0.14f, 0.2f, 1f), SpriteShape.RoundedBox);
        bg.RectTransform.Place(0, 0, width, height);
        // this copy keeps its plain background: no level frame behind the long description
        var panel = bg.GameObject.AddComponent<ItemStatsPanel>();
        // Positions are offsets from the panel's centre with y upwards. At 500 x 400, top is 200,
        // the icon frame spans x -230 to -130, and the name spans -90 to 230.
        float top = height / 2;
        var frame = Ui.Image(bg.RectTransform, "IconBackgroundImage", new Color(0.3f, 0.32f, 0.4f, 1f), SpriteShape.RoundedBox);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(-width / 2 + 70, top - 70, 100, 100);
        panel.IconBackgroundImage = frame;
        panel.HeadIcon = Ui.Image(frame.RectTransform, "HeadIcon", Color.White, SpriteShape.RoundedBox);
        panel.HeadIcon.RaycastTarget = false;
        panel.HeadIcon.RectTransform.Place(0, 0, 80, 80);
        var body = Ui.Element("PlayerBodyUI", frame.RectTransform);
        body.Place(0, -20, 100, 100);
        // Stays hidden until a character is shown; the skeleton is then built under it.
        body.GameObject.SetActive(false);
        panel.PlayerBodyUI = body.GameObject;
        panel.ItemName = Ui.Text(bg.RectTransform, "ItemName", "", 30, TextAnchor.MiddleLeft);
        panel.ItemName.RectTransform.Place(70, top - 45, width - 180, 44);
        panel.ItemType = Ui.Text(bg.RectTransform, "ItemType", "", 22, TextAnchor.MiddleLeft, new Color(0.75f, 0.78f, 0.85f, 1f));
        panel.ItemType.RectTransform.Place(70, top - 90, width - 180, 34);
        panel.InforText = Ui.Text(bg.RectTransform, "InforText", "", 20, TextAnchor.UpperLeft);
        // Takes what the header leaves, so the height must exceed 230; at 400 the text is 170
        // high.
        panel.InforText.RectTransform.Place(0, -50, width - 40, height - 230);
        panel.Group = bg.GameObject.AddComponent<CanvasGroup>();
        return panel;
    }
}
