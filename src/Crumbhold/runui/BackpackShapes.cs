using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>One piece template of the data asset: its cells as [column, row] pairs, the first the anchor.</summary>
public class PieceTemplate
{
    /// <summary>The shape type a weapon template stands for (checked against its place in the list).</summary>
    public string Type = "";
    public int[][] Cells = Array.Empty<int[]>();
    /// <summary>A bag extension that a rewarded ad unlocks first.</summary>
    public bool Ad;
}

/// <summary>The backpack screen's piece templates, the data asset "Singletons/BackpackTemplates".</summary>
public class BackpackTemplates : SignletonsDataBase<BackpackTemplates>
{
    public PieceTemplate[] Shapes = Array.Empty<PieceTemplate>();
    public PieceTemplate[] Bags = Array.Empty<PieceTemplate>();
}

/// <summary>A checked bag extension template.</summary>
public readonly record struct BagShape((int C, int R)[] Cells, bool Ad);

/// <summary>
/// The piece templates of the backpack screen, read from the data asset: the 13 weapon shapes in
/// <see cref="ShapeType"/> order and the bag extensions. Cells are (column, row) with rows counted downwards;
/// entry 0 is the anchor cell. A template that cannot be used is logged and left out: a weapon of that shape
/// is then not offered, and a bag extension of it never drawn.
/// </summary>
public static class BackpackShapes
{
    public const float CELL = 84;
    public const string FILE = "Singletons/BackpackTemplates.json";
    /// <summary>The widest piece the grid can hold: cells must lie in a 3 x 3 box.</summary>
    public const int MAX_SPAN = 3;

    private static BackpackTemplates? s_Source;
    private static (int C, int R)[]?[] s_Weapons = Array.Empty<(int C, int R)[]?>();
    private static BagShape[] s_Bags = Array.Empty<BagShape>();

    /// <summary>The checked bag extension templates, in the asset's order (the index the snapshot keeps).</summary>
    public static IReadOnlyList<BagShape> Bags { get { Refresh(); return s_Bags; } }

    /// <summary>The template of a weapon card's shape, or none for <see cref="ShapeType.None"/>, unknown types and rejected templates.</summary>
    public static (int C, int R)[]? WeaponCells(ShapeType type)
    {
        Refresh();
        int i = (int)type - 1;
        return i >= 0 && i < s_Weapons.Length ? s_Weapons[i] : null;
    }

    // The checked tables follow the loaded asset (tests and reloads replace it).
    private static void Refresh()
    {
        var source = BackpackTemplates.Instance;
        if (ReferenceEquals(source, s_Source)) return;
        s_Source = source;
        s_Weapons = Array.Empty<(int C, int R)[]?>();
        s_Bags = Array.Empty<BagShape>();
        if (source == null) { Log.Error("content: " + FILE + ": not found; no piece can be offered"); return; }
        var issues = Check(source, out s_Weapons, out s_Bags);
        foreach (var issue in issues) Log.Error("content: " + FILE + ": " + issue);
    }

    /// <summary>Checks the templates: the weapon shapes in type order, cells inside the grid's reach and distinct,
    /// one bag extension of each size group. Returns one line per problem ("entry: message").</summary>
    public static List<string> Check(BackpackTemplates source, out (int C, int R)[]?[] weapons, out BagShape[] bags)
    {
        var issues = new List<string>();
        int types = Enum.GetValues<ShapeType>().Length - 1;
        weapons = new (int C, int R)[]?[types];
        var shapes = source.Shapes ?? Array.Empty<PieceTemplate>();
        if (shapes.Length != types) issues.Add("Shapes: " + shapes.Length + " templates, " + types + " shape types");
        for (int i = 0; i < Math.Min(types, shapes.Length); i++)
        {
            string entry = "Shapes[" + i + "]";
            string expected = ((ShapeType)(i + 1)).ToString();
            if (shapes[i] == null || shapes[i].Type != expected) { issues.Add(entry + ": stands for " + (shapes[i]?.Type ?? "nothing") + ", " + expected + " expected; left out"); continue; }
            weapons[i] = ReadCells(shapes[i].Cells, entry, issues);
        }
        var kept = new List<BagShape>();
        var bagList = source.Bags ?? Array.Empty<PieceTemplate>();
        bool one = false, two = false, more = false;
        for (int i = 0; i < bagList.Length; i++)
        {
            var cells = bagList[i] == null ? null : ReadCells(bagList[i].Cells, "Bags[" + i + "]", issues);
            // a rejected extension keeps its place so the saved index of every other one stays valid
            kept.Add(new BagShape(cells ?? Array.Empty<(int C, int R)>(), bagList[i]?.Ad ?? false));
            if (cells == null) continue;
            one |= cells.Length == 1; two |= cells.Length == 2; more |= cells.Length > 2;
        }
        if (!one || !two || !more) issues.Add("Bags: extensions of 1, 2 and more than 2 cells are all needed for the size draw");
        bags = kept.ToArray();
        return issues;
    }

    private static (int C, int R)[]? ReadCells(int[][]? raw, string entry, List<string> issues)
    {
        if (raw == null || raw.Length == 0) { issues.Add(entry + ": no cells; left out"); return null; }
        var cells = new (int C, int R)[raw.Length];
        for (int k = 0; k < raw.Length; k++)
        {
            var p = raw[k];
            if (p == null || p.Length != 2 || p[0] < 0 || p[1] < 0 || p[0] >= MAX_SPAN || p[1] >= MAX_SPAN)
            { issues.Add(entry + ": cell " + k + " is not a [column, row] pair from 0 to " + (MAX_SPAN - 1) + "; left out"); return null; }
            cells[k] = (p[0], p[1]);
            for (int j = 0; j < k; j++)
                if (cells[j] == cells[k]) { issues.Add(entry + ": cell " + k + " repeats cell " + j + "; left out"); return null; }
        }
        return cells;
    }

    /// <summary>The largest and the least size of a piece's name.</summary>
    public const int NAME_SIZE = 22, NAME_LEAST = 11;

    /// <summary>Writes a piece's name at the largest size that fits its cell.</summary>
    public static void FitName(Text label, string name) => TextFit.Write(label, name, NAME_SIZE, NAME_LEAST);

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
        var tint = Ui.Image(root, "LevelTint", Color.White, SpriteShape.Circle);
        tint.RaycastTarget = false;
        // a small level mark in the anchor cell's corner, so it never covers the name
        tint.RectTransform.Place(first.X - 28, first.Y + 28, 20, 20);
        item.IconColor = tint;
        // the name stands in the cell nearest the piece's middle, never across the gap between two cells; its
        // size is fitted to the cell when the name is written (FitName)
        var middle = item.Items[0];
        foreach (var part in item.Items)
            if (part.AnchoredPosition.LengthSquared() < middle.AnchoredPosition.LengthSquared()) middle = part;
        var label = Ui.Text(root, "Label", kind == DragType.Bag ? "+" + cells.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) : "", NAME_SIZE, TextAnchor.MiddleCenter, new Color(0.1f, 0.08f, 0.06f, 1f));
        label.RectTransform.Place(middle.AnchoredPosition.X, middle.AnchoredPosition.Y, CELL - 6, CELL - 6);
        label.RaycastTarget = false;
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
            // on the lowest cell's foot, inside the piece
            var lowest = item.Items[0];
            foreach (var part in item.Items)
                if (part.AnchoredPosition.Y < lowest.AnchoredPosition.Y) lowest = part;
            btn.RectTransform.Place(lowest.AnchoredPosition.X, lowest.AnchoredPosition.Y - CELL / 2 + 18, 60, 28);
            var t = Ui.Text(btn.RectTransform, "Label", "", 18);
            Texts.Bind(t, "Txt_UI_AdMark");
            t.RectTransform.Stretch();
            item.ButtonAD = btn.RectTransform;
        }
        return item;
    }
}
