using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>How a text looks: size, colour, alignment, weight, and whether it wraps in its box.</summary>
public readonly record struct TextStyle(int Size, Color Color, TextAnchor Alignment = TextAnchor.MiddleCenter, bool Bold = false, bool Wrap = true)
{
    public TextStyle With(TextAnchor alignment) => this with { Alignment = alignment };
    public TextStyle With(Color color) => this with { Color = color };
    public TextStyle Sized(int size) => this with { Size = size };
}

/// <summary>How a button looks: its fill, its label's style, its least size and the sound of a press.</summary>
public readonly record struct ButtonStyle(Color Color, TextStyle Label, float MinWidth, float Height, UISFXType Sound = UISFXType.Click)
{
    public ButtonStyle Sized(float minWidth, float height) => this with { MinWidth = minWidth, Height = height };
    public ButtonStyle With(Color color) => this with { Color = color };
}

/// <summary>How a panel looks: its fill and shape, and whether it stops touches reaching what lies below.</summary>
public readonly record struct PanelStyle(Color Color, SpriteShape? Shape, bool BlocksTouches = true);

/// <summary>
/// The one look of every page: the colours in use, and one style of each kind of panel, button and text.
/// Pages take their looks from here instead of colours and sizes of their own.
/// </summary>
public static class PageTheme
{
    // colours
    public static readonly Color PANEL = new(0.11f, 0.13f, 0.19f, 0.97f);
    public static readonly Color PAGE = new(0.08f, 0.09f, 0.13f, 1f);
    public static readonly Color DIM = new(0f, 0f, 0f, 0.55f);
    public static readonly Color SLOT = new(0.14f, 0.17f, 0.25f, 0.92f);
    public static readonly Color ROW = new(0.18f, 0.2f, 0.27f, 1f);
    public static readonly Color OK = new(0.25f, 0.65f, 0.35f);
    public static readonly Color CANCEL = new(0.55f, 0.3f, 0.3f);
    public static readonly Color TAB = new(0.22f, 0.27f, 0.4f);
    public static readonly Color PLAIN = new(0.25f, 0.5f, 0.9f);
    public static readonly Color RED = new(0.9f, 0.2f, 0.2f);
    public static readonly Color SELECTED = new(0.95f, 0.7f, 0.2f, 1f);
    public static readonly Color LOCKED = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color TEXT = Color.White;
    public static readonly Color TEXT_DIM = new(0.72f, 0.75f, 0.82f, 1f);
    public static readonly Color TEXT_WARN = new(1f, 0.45f, 0.4f, 1f);
    public static readonly Color TEXT_GOOD = new(0.35f, 0.85f, 0.4f, 1f);
    public static readonly Color GOLD = new(1f, 0.85f, 0.3f);
    public static readonly Color DIAMOND = new(0.45f, 0.8f, 1f);
    public static readonly Color STRENGTH = new(0.4f, 0.9f, 0.45f);
    /// <summary>Fragment and item rarities, 1 (common) to 3; index 0 is no rarity.</summary>
    public static readonly Color[] RARITY = { Color.White, new(0.8f, 0.82f, 0.86f), new(0.25f, 0.55f, 1f), new(0.8f, 0.3f, 1f) };

    // room
    /// <summary>Space between the cells of a row, column or grid.</summary>
    public const float GAP = 12f;
    /// <summary>Inner margin of a panel.</summary>
    public const int PAD = 20;
    /// <summary>Width of a popup panel.</summary>
    public const float POPUP_WIDTH = 540f;
    /// <summary>Height of a bar docked at a page's top or bottom edge.</summary>
    public const float BAR_HEIGHT = 96f;
    /// <summary>Side of a small icon (a currency beside its amount).</summary>
    public const float ICON = 36f;

    // texts
    public static readonly TextStyle Title = new(40, TEXT, Bold: true);
    public static readonly TextStyle Heading = new(32, TEXT);
    public static readonly TextStyle Body = new(28, TEXT);
    public static readonly TextStyle Small = new(22, TEXT_DIM);
    /// <summary>A number or a short value beside an icon: one line, never wrapped.</summary>
    public static readonly TextStyle Value = new(26, TEXT, Wrap: false);
    public static readonly TextStyle Warning = new(24, TEXT_WARN);

    // buttons
    public static readonly ButtonStyle Primary = new(OK, new TextStyle(28, TEXT, Wrap: false), 200, 72);
    public static readonly ButtonStyle Cancel = new(CANCEL, new TextStyle(28, TEXT, Wrap: false), 200, 72, UISFXType.Close);
    public static readonly ButtonStyle Plain = new(PLAIN, new TextStyle(26, TEXT, Wrap: false), 160, 64);
    public static readonly ButtonStyle Tab = new(TAB, new TextStyle(24, TEXT, Wrap: false), 100, 80);
    public static readonly ButtonStyle SmallButton = new(PLAIN, new TextStyle(22, TEXT, Wrap: false), 96, 52);

    // panels
    public static readonly PanelStyle Popup = new(PANEL, SpriteShape.RoundedBox);
    public static readonly PanelStyle Page = new(PAGE, null);
    public static readonly PanelStyle Backdrop = new(DIM, null);
    public static readonly PanelStyle Slot = new(SLOT, SpriteShape.RoundedBox);
    public static readonly PanelStyle Row = new(ROW, SpriteShape.RoundedBox);
    /// <summary>Nothing drawn, nothing stopped: a box that only groups its cells.</summary>
    public static readonly PanelStyle Bare = new(Color.Clear, null, false);

    #region run screens
    // the looks of the run's own screens (runui/): the backpack, the control screen and the end-of-run pages

    /// <summary>The ground of a run screen that stands for a screen of its own: opaque, as the world is not drawn under it.</summary>
    public static readonly Color RUN_GROUND = new(0.1f, 0.11f, 0.15f, 1f);
    /// <summary>The run's silver, as the heads-up bank counts it.</summary>
    public static readonly Color SILVER = new(0.78f, 0.82f, 0.9f, 1f);
    /// <summary>A run page's panel: opaque, so nothing of the heads-up under it shows through.</summary>
    public static readonly PanelStyle RunPanel = new(new Color(0.11f, 0.13f, 0.19f, 1f), SpriteShape.RoundedBox);
    /// <summary>The pass settlement's box, its bar's ground and its fill.</summary>
    public static readonly Color SETTLEMENT = new(0.16f, 0.19f, 0.27f, 1f), BAR_BACK = new(0.08f, 0.1f, 0.14f, 1f), PASS_FILL = new(0.35f, 0.8f, 1f, 1f);
    /// <summary>The backpack screen's panel under the shop row and its buttons: lighter than the plain ground the screen stands on.</summary>
    public static readonly PanelStyle ShopPanel = new(new Color(0.2f, 0.23f, 0.32f, 1f), SpriteShape.RoundedBox);

    /// <summary>
    /// The mark of a weapon stat row, by the stat's icon number (0 damage, 1 health, 2 healing, 3 defence, 4 range,
    /// 5 silver): a shape of its own for each, none of them a currency's coin, so a row never reads as a price.
    /// </summary>
    public static (SpriteShape Shape, Color Color) StatLook(int icon) => icon switch
    {
        0 => (SpriteShape.Star, new Color(1f, 0.55f, 0.35f, 1f)),
        1 => (SpriteShape.Heart, new Color(0.95f, 0.35f, 0.4f, 1f)),
        2 => (SpriteShape.Cross, TEXT_GOOD),
        3 => (SpriteShape.Hexagon, new Color(0.45f, 0.65f, 0.95f, 1f)),
        4 => (SpriteShape.Arrow, TEXT_DIM),
        5 => (SpriteShape.Circle, SILVER),
        COOLDOWN_LOOK => (SpriteShape.Diamond, new Color(0.55f, 0.8f, 0.95f, 1f)),
        _ => (SpriteShape.Ring, TEXT_DIM),
    };

    /// <summary>The marks of the two rows every weapon has: its target and its cooldown.</summary>
    public const int TARGET_LOOK = -1, COOLDOWN_LOOK = -2;

    #endregion

    #region meta, shell and platform pages
    // the looks that several pages between runs share, by what they are for

    /// <summary>The popup panel without its slight see-through, for a page whose panel stands on text below.</summary>
    public static readonly Color PANEL_SOLID = new(PANEL.R, PANEL.G, PANEL.B, 1f);
    public static readonly PanelStyle SolidPopup = Popup with { Color = PANEL_SOLID };
    /// <summary>A deeper shade behind a panel of its own (the voucher and feedback panels), and over a selected cell.</summary>
    public static readonly Color SHADE = new(0f, 0f, 0f, 0.6f);
    public static readonly PanelStyle ShadeBackdrop = Backdrop with { Color = SHADE };
    /// <summary>The dim cover over a locked cell, which lets touches through to the cell.</summary>
    public static readonly PanelStyle LockCover = Slot with { Color = DIM, BlocksTouches = false };
    /// <summary>The ground of the consent and loading pages, and the one under the hub.</summary>
    public static readonly Color START_GROUND = new(0.07f, 0.08f, 0.12f, 1f), HUB_GROUND = new(0.09f, 0.11f, 0.16f, 1f);
    /// <summary>An item's or weapon's cell in a list of goods.</summary>
    public static readonly PanelStyle ItemCell = Slot with { Color = new Color(0.22f, 0.25f, 0.32f, 1f) };
    /// <summary>The glow of what the player is shown to press: the tutorial's finger and ring, the pass's reward glow.</summary>
    public static readonly Color GLOW = new(1f, 0.85f, 0.3f, 0.9f);
    /// <summary>The small mark of an offer paid with an ad.</summary>
    public static readonly Color AD_MARK = new(1f, 0.85f, 0.2f);
    public static readonly PanelStyle AdMark = Row with { Color = AD_MARK, BlocksTouches = false };
    /// <summary>A gift offer's button.</summary>
    public static readonly Color GIFT = new(0.85f, 0.45f, 0.2f);
    /// <summary>A tower's button of the upgrade page, before it is chosen.</summary>
    public static readonly Color TOWER = new(0.3f, 0.34f, 0.45f);
    /// <summary>The dot that marks something new to look at.</summary>
    public static readonly Color RED_POINT = new(0.95f, 0.2f, 0.2f);
    /// <summary>Dark text on a light mark (the ad mark, a bonus badge).</summary>
    public static readonly Color MARK_TEXT = new(0.1f, 0.1f, 0.1f, 1f);
    /// <summary>A line of information under a heading, lighter than the dim small text.</summary>
    public static readonly Color INFO_TEXT = new(0.85f, 0.88f, 0.95f);
    /// <summary>A score or a count of watched ads beside its label.</summary>
    public static readonly Color SCORE = new(0.6f, 0.85f, 1f);

    #endregion

    /// <summary>The colour of a rarity (1 to 3); other values are white.</summary>
    public static Color RarityColor(int rarity) => rarity > 0 && rarity < RARITY.Length ? RARITY[rarity] : Color.White;

    /// <summary>
    /// The look of a reward or price: a shape and a colour of its own for each currency, and a fragment's
    /// hexagon in its rarity's colour, so no two kinds look alike beside their amounts.
    /// </summary>
    public static (SpriteShape Shape, Color Color) RewardLook(RewardItemType type, int rarity = 0) => type switch
    {
        RewardItemType.Golds => (SpriteShape.Circle, GOLD),
        RewardItemType.Diamond => (SpriteShape.Diamond, DIAMOND),
        RewardItemType.Strength => (SpriteShape.Heart, STRENGTH),
        RewardItemType.WeaponDebris => (SpriteShape.Hexagon, RarityColor(rarity)),
        RewardItemType.Weapon => (SpriteShape.Star, RarityColor(rarity)),
        RewardItemType.Equip => (SpriteShape.RoundedBox, RarityColor(rarity)),
        _ => (SpriteShape.Square, Color.White),
    };

    /// <summary>Puts a reward kind's look on an image (its shape replaces any sprite it showed).</summary>
    public static void ApplyRewardLook(Image icon, RewardItemType type, int rarity = 0)
    {
        var (shape, color) = RewardLook(type, rarity);
        icon.Shape = shape;
        icon.Color = color;
    }
}
