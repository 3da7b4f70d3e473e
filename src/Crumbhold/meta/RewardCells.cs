using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Reward rows held by a page until the player claims them: their pictures, a cell that shows one row, and the
/// payment of the rows into the wallet and the profile.
/// </summary>
public static class RewardCells
{
    // the pickups' icons stand in while the item service carries no sprites of its own
    public const string GOLDS_ICON = "Icons/Pickups/Gold", DIAMOND_ICON = "Icons/Pickups/Diamond", STRENGTH_ICON = "Icons/Pickups/Strength";

    /// <summary>The picture of a row: the wallet's currencies, or the icon of the weapon named by a debris row (none when no card has that name).</summary>
    public static Sprite? Icon(RewardItemType type, string name)
    {
        var service = ItemService.Instance;
        return type switch
        {
            RewardItemType.Golds => service?.GoldsSprite ?? Sprite.Load(GOLDS_ICON),
            RewardItemType.Diamond => service?.DiamondSprite ?? Sprite.Load(DIAMOND_ICON),
            RewardItemType.Strength => service?.StrengthSprite ?? Sprite.Load(STRENGTH_ICON),
            RewardItemType.WeaponDebris => GameData.Instance?.GetWeaponCardByName(name)?.Icon,
            _ => null,
        };
    }

    /// <summary>Size of a reward cell in its grid.</summary>
    public static readonly System.Numerics.Vector2 CELL = new(110, 130);

    /// <summary>The hidden template of a cell <see cref="Fill"/> shows: a frame with "Icon", "Num" and the "debris" mark.</summary>
    public static Image BuildCell(RectTransform parent)
    {
        var cell = MetaUi.Cell(parent, "Item", PageTheme.Slot with { BlocksTouches = false }, CELL);
        var icon = cell.Image("Icon", Color.White, SpriteShape.Diamond, 64, 64);
        PageNode.Of(icon).Pin(TextAnchor.UpperCenter, 64, 64, 14);
        PageNode.Of(cell.Value("Num", PageTheme.Value.Sized(22))).Pin(TextAnchor.LowerCenter, 104, 34, 6);
        var debris = cell.Image("debris", PageTheme.RarityColor(1), SpriteShape.Triangle, 24, 24);
        PageNode.Of(debris).Pin(TextAnchor.UpperRight, 24, 24, 6);
        cell.GameObject.SetActive(false);
        return cell.GameObject.GetComponent<Image>()!;
    }

    /// <summary>A grid of two lines of five reward cells in <paramref name="panel"/>, with the hidden cell template
    /// beside it, out of the layout (the grid copies it for each row).</summary>
    public static PageNode BuildGrid(PageNode panel, string name, out Image template)
    {
        var cells = panel.Grid(name, CELL, 5, 5);
        cells.Height(CELL.Y * 2 + 5);
        template = BuildCell(panel.Rect);
        PageNode.Of(template).Layout().IgnoreLayout = true;
        return cells;
    }

    /// <summary>
    /// Shows a row in a cell with a frame image and the children "Num", "Icon" and "debris": a currency in its
    /// own look, a weapon's fragments with the weapon's picture (or the fragment look) and the mark in the
    /// rarity's colour, so no two kinds look alike.
    /// </summary>
    public static void Fill(Transform cell, GoodsItemNew row)
    {
        var frame = cell.GameObject.GetComponent<Image>();
        var frameSprite = ItemService.Instance?.GetLevelSprite(true, row.Rarity);
        if (frame != null && frameSprite != null) frame.Sprite = frameSprite;
        bool debris = row.ItemType == RewardItemType.WeaponDebris;
        var mark = cell.Find("debris");
        if (mark != null)
        {
            mark.GameObject.SetActive(debris);
            var markImage = mark.GameObject.GetComponent<Image>();
            if (markImage != null) markImage.Color = PageTheme.RarityColor(row.Rarity);
        }
        var icon = cell.Find("Icon")?.GameObject.GetComponent<Image>();
        if (icon != null)
        {
            var picture = debris ? GameData.Instance?.GetWeaponCardByName(row.Name)?.Icon : null;
            // a fragment of a name no card has shows no picture
            icon.GameObject.SetActive(!debris || picture != null);
            if (picture != null) { icon.Sprite = picture; icon.Color = Color.White; }
            else PageTheme.ApplyRewardLook(icon, row.ItemType, row.Rarity);
        }
        var num = cell.Find("Num")?.GameObject.GetComponent<Text>();
        if (num != null) num.Value = "x" + row.Value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Credits the rows. The debris go into the profile first, so that the currencies' own saves store them
    /// with the rest; with no currency the profile is saved once here.
    /// </summary>
    public static void Pay(IReadOnlyList<GoodsItemNew> rows)
    {
        var save = SaveManager.Instance;
        var wallet = CurrentSettings.Instance;
        if (save == null || wallet == null) { Log.Error("rewards: no profile; " + rows.Count.ToString(CultureInfo.InvariantCulture) + " rows not credited"); return; }
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].ItemType == RewardItemType.WeaponDebris && !save.AddWeaponDebrisByName(rows[i].Name, rows[i].Value))
                Log.Warn("rewards: " + rows[i].Value.ToString(CultureInfo.InvariantCulture) + " debris of " + rows[i].Name + " refused");
        bool saved = false;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            switch (row.ItemType)
            {
                case RewardItemType.Golds: wallet.UpdateGolds(row.Value); saved = true; break;
                case RewardItemType.Diamond: wallet.UpdateCurrency(row.Value); saved = true; break;
                case RewardItemType.Strength: saved |= wallet.UpdateStrength(row.Value, true); break;
            }
        }
        if (!saved) save.Save();
    }

    /// <summary>
    /// Weapon fragment rows: for each (rarity, draws) pair in order, that many draws with repeats from the
    /// unlocked first-tier weapons of the rarity (a pair with no weapon or no draw gives nothing); one row per
    /// weapon drawn, its value the times drawn, in the order each was first drawn.
    /// </summary>
    public static List<GoodsItemNew> DebrisRows(GameData db, IReadOnlyList<(int Rarity, int Draws)> pairs)
    {
        var order = new List<WeaponCard>();
        var tally = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < pairs.Count; i++)
        {
            var pool = db.GetWeaponCardsByRarity(pairs[i].Rarity, true);
            if (pool.Count == 0 || pairs[i].Draws < 1) continue;
            for (int n = 0; n < pairs[i].Draws; n++)
            {
                var w = ExtensionsStatic.GetRandomElementList(pool);
                if (tally.TryGetValue(w.ItemName, out int t)) tally[w.ItemName] = t + 1;
                else { tally[w.ItemName] = 1; order.Add(w); }
            }
        }
        var rows = new List<GoodsItemNew>(order.Count);
        for (int i = 0; i < order.Count; i++)
            rows.Add(MetaOffers.Row(RewardItemType.WeaponDebris, tally[order[i].ItemName], order[i].Rarity, order[i].ItemName));
        return rows;
    }
}
