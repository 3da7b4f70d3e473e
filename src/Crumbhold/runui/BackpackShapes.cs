using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The piece templates of the backpack screen: the 13 weapon shapes in <see cref="ShapeType"/> order and the bag
/// extensions. Cells are (column, row) with rows counted downwards; entry 0 is the anchor cell.
/// </summary>
public static class BackpackShapes
{
    public static readonly (int C, int R)[][] WEAPON_SHAPES =
    {
        new[] { (0, 0) },                               // One
        new[] { (0, 0), (0, 1) },                       // TwoV
        new[] { (0, 0), (1, 0) },                       // TwoH
        new[] { (0, 0), (0, 1), (0, 2) },               // ThreeV
        new[] { (0, 0), (1, 0), (2, 0) },               // ThreeH
        new[] { (0, 0), (0, 1), (1, 1) },               // LShaped
        new[] { (0, 0), (1, 0), (2, 0), (1, 1) },       // TShaped
        new[] { (0, 0), (1, 0), (0, 1), (1, 1) },       // TwoTwo
        new[] { (1, 0), (1, 1), (0, 1) },               // LShapedR
        new[] { (0, 0), (1, 0), (0, 1) },               // LShapedS
        new[] { (0, 0), (1, 0), (2, 0), (0, 1) },       // GunShaped
        new[] { (0, 0), (1, 0), (2, 0), (2, 1) },       // LGunShaped
        new[] { (0, 0), (1, 0), (1, 1) },               // LShapedRS
    };

    /// <summary>Bag extensions: cells and whether the template carries an ad button.</summary>
    public static readonly ((int C, int R)[] Cells, bool Ad)[] BAG_SHAPES =
    {
        (new[] { (0, 0) }, false),
        (new[] { (0, 0), (1, 0) }, false),
        (new[] { (0, 0), (0, 1) }, true),
        (new[] { (0, 0), (1, 0), (2, 0) }, false),
        (new[] { (0, 0), (1, 0), (0, 1), (1, 1) }, true),
    };

    public const float CELL = 84;

    /// <summary>The template of a weapon card's shape, or none for <see cref="ShapeType.None"/> and unknown types.</summary>
    public static (int C, int R)[]? WeaponCells(ShapeType type)
    {
        int i = (int)type - 1;
        return i >= 0 && i < WEAPON_SHAPES.Length ? WEAPON_SHAPES[i] : null;
    }

    /// <summary>Makes a piece under <paramref name="parent"/> from a cell template.</summary>
    public static UIDragItem Make(Transform parent, string name, (int C, int R)[] cells, DragType kind, bool ad, Color color)
    {
        int cols = 1, rows = 1;
        foreach (var (c, r) in cells) { cols = Math.Max(cols, c + 1); rows = Math.Max(rows, r + 1); }
        float pitch = UIBackPack.BagSize;
        // a faint frame of the whole piece: what scripts and taps find by the piece's name
        var frame = Ui.Image(parent, name, new Color(1, 1, 1, 0.04f), SpriteShape.RoundedBox);
        var root = frame.RectTransform;
        root.SizeDelta = new Vector2(cols * pitch, rows * pitch);
        var item = root.GameObject.AddComponent<UIDragItem>();
        item.DragType = kind;
        item.canvasGroup = root.GameObject.AddComponent<CanvasGroup>();
        item.parentTransform = parent;
        for (int i = 0; i < cells.Length; i++)
        {
            var (c, r) = cells[i];
            var cell = Ui.Image(root, "Part", color, SpriteShape.RoundedBox);
            cell.RectTransform.Place((c + 0.5f) * pitch - cols * pitch / 2, rows * pitch / 2 - (r + 0.5f) * pitch, CELL, CELL);
            item.Items.Add(cell.RectTransform);
        }
        var first = item.Items[0].AnchoredPosition;
        item.Offset = -first / pitch;
        var tint = Ui.Image(root, "LevelTint", Color.White, SpriteShape.Ring);
        tint.RaycastTarget = false;
        tint.RectTransform.Place(first.X, first.Y, 70, 70);
        item.IconColor = tint;
        var label = Ui.Text(root, "Label", kind == DragType.Bag ? "+" + cells.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) : "", 20);
        label.RectTransform.Place(first.X, first.Y, CELL, CELL);
        item.IconText = label;
        var near = Ui.Image(root, "NearTips", new Color(1f, 0.85f, 0.2f, 0.9f), SpriteShape.Star);
        near.RaycastTarget = false;
        near.RectTransform.Place(first.X + 30, first.Y + 30, 28, 28);
        near.GameObject.SetActive(false);
        item.NearTips = near.GameObject;
        if (ad)
        {
            var btn = Ui.Image(root, "ButtonAD", new Color(0.25f, 0.5f, 0.9f), SpriteShape.RoundedBox);
            btn.RaycastTarget = false;
            btn.RectTransform.Place(0, -rows * pitch / 2 + 16, 60, 28);
            var t = Ui.Text(btn.RectTransform, "Label", "AD", 18);
            t.RectTransform.Stretch();
            item.ButtonAD = btn.RectTransform;
        }
        return item;
    }
}
