using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

public enum DragType { Weapon = 0, Bag = 1 }

/// <summary>
/// A draggable piece of the backpack screen: a weapon shape, placed on the grid to become one of the run's weapons,
/// or a bag extension, dropped on locked cells next to usable ones to unlock them. A drop ends in a merge into an
/// identical shape, a placement, an unlock, the extension's ad offer, or a return to the shop row.
/// </summary>
public class UIDragItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public const float GLIDE = 0.3f;

    public DragType DragType;
    public ShapeType ShapeType;
    /// <summary>The shape's cells; entry 0 is the reference for the anchor.</summary>
    public List<RectTransform> Items = new();
    public Image? Icon;
    public Image? IconColor;
    public Text? IconText;
    /// <summary>From the centre of the cell under entry 0 to the shape's own position, in cells.</summary>
    public Vector2 Offset;
    public GameObject? NearTips;
    public RectTransform? ButtonAD;
    public WeaponCard? WeaponCard;
    /// <summary>The grid cells the shape covers, in the shape's order; empty in the shop row.</summary>
    public List<UIBagItem> CurBagItems = new();
    /// <summary>The cell the shape is anchored on.</summary>
    public UIBagItem? PlaceBagItem;
    public int BagIndex;
    public Vector2 originalPosition;
    public Vector2 offsetPostion;
    public Transform? parentTransform;
    public CanvasGroup? canvasGroup;
    /// <summary>The candidate cells found under the piece by the last drop preview.</summary>
    public List<UIBagItem> BagItems = new();
    public float durationThreshold = 0.2f;
    private bool isPointerDown, isDrag, m_Dragging;
    private float timePressStarted;
    // Held time counts each frame's real time up to a twentieth of a second, so one long frame (a hitch, a
    // loaded machine) never turns a tap into a long press.
    private const float MAX_HELD_PER_FRAME = 0.05f;
    private float m_HeldTime;
    private bool m_Gliding;
    private float m_GlideElapsed;
    private Vector2 m_GlideTarget;
    private static readonly List<RaycastResult> s_Hits = new();

    private static UIBackPack? BackPack => UIBackPack.Instance;
    private static UIBag? Bag => UIBackPack.Instance?.UIBag;

    public bool IsDragging => m_Dragging;

    /// <summary>Shows the weapon card: its icon text and the level's tint and outline.</summary>
    public void Init()
    {
        if (DragType != DragType.Weapon || WeaponCard == null) return;
        var db = GameData.Instance;
        int level = Math.Max(1, WeaponCard.Level);
        var tint = db != null && db.LevelTextColors.Length >= level ? db.LevelTextColors[level - 1] : Color.White;
        if (IconColor != null) IconColor.Color = tint.WithAlpha(0.85f);
        if (Icon != null)
        {
            if (WeaponCard.Icon != null) Icon.Sprite = WeaponCard.Icon;
            Icon.Color = level < 2 ? Color.White : db?.GetLevelTextColor(level - 1, 1) ?? Color.White;
        }
        // the level on a line of its own, so a wrapped name never parts the level mark from its number
        if (IconText != null) BackpackShapes.FitName(IconText, ExtensionsStatic.GetTranslation(WeaponCard.ItemName) + "\n" + Texts.Format(LEVEL_KEY, level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>The key of a level mark ("Lv" and the level).</summary>
    public const string LEVEL_KEY = "Txt_UI_Lv";

    public bool ContainsBagItem(UIBagItem cell) => CurBagItems.Contains(cell);

    /// <summary>For each covered cell in order, its neighbours that the shape does not cover; a cell next to two covered cells is listed twice.</summary>
    public List<UIBagItem> GetNearBagItem()
    {
        var result = new List<UIBagItem>();
        foreach (var cell in CurBagItems)
            foreach (var near in cell.GetNearBagItem())
                if (near != null && !CurBagItems.Contains(near)) result.Add(near);
        return result;
    }

    // ---- press, tap and long press ----

    public void OnPointerDown(PointerEventData e)
    {
        timePressStarted = Time.UnscaledTime;
        m_HeldTime = 0;
        isPointerDown = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!isPointerDown)
        {
            Bag?.ClearColor();
            Bag?.ClearNearTip();
        }
        else if (!isDrag) OnTap();
        isPointerDown = false;
    }

    private void OnTap()
    {
        if (DragType == DragType.Weapon && WeaponCard != null)
        {
            BackPack?.ShowWeaponInfo(WeaponCard);
        }
        else if (AdGated)
        {
            BackPack?.ShowBagInfo(BagIndex);
        }
    }

    /// <summary>An ad-gated extension whose ad is not yet watched.</summary>
    public bool AdGated => ButtonAD != null && ButtonAD.GameObject.ActiveSelf;

    public void OnPointerLong()
    {
        isPointerDown = false;
        if (Bag != null && Bag.ContainsItem(this)) ShowNearItem();
    }

    public void ShowNearItem()
    {
        var bag = Bag;
        if (bag == null) return;
        bag.ClearColor();
        var run = RunData.ins;
        var near = GetNearBagItem();
        for (int i = 0; i < near.Count; i++)
        {
            var other = near[i].CurItem;
            if (other != null && other.NearTips != null && run.CheckNearShow(this, other)) other.NearTips.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (isPointerDown) m_HeldTime += MathF.Min(Time.UnscaledDeltaTime, MAX_HELD_PER_FRAME);
        if (isPointerDown && !isDrag && m_HeldTime > durationThreshold) OnPointerLong();
        if (m_Gliding && RectTransform != null)
        {
            // each step starts from where the piece is, so the glide slows towards its end
            float dt = Time.DeltaTime;
            if (dt <= 0) return;
            m_GlideElapsed += dt;
            if (m_GlideElapsed >= GLIDE) { RectTransform.AnchoredPosition = m_GlideTarget; m_Gliding = false; return; }
            RectTransform.AnchoredPosition = Vector2.Lerp(RectTransform.AnchoredPosition, m_GlideTarget, m_GlideElapsed / GLIDE);
        }
    }

    private RectTransform? RectTransform => Transform as RectTransform;

    public void SetRtPosition(Vector2 target)
    {
        m_GlideTarget = target;
        m_GlideElapsed = 0;
        m_Gliding = true;
    }

    // ---- drag ----

    public void OnBeginDrag(PointerEventData e)
    {
        isDrag = false;
        m_Dragging = true;
        m_Gliding = false;
        var row = parentTransform;
        if (row?.Parent != null) Transform.SetParent(row.Parent, true);
        // the piece grows to grid size around the point where the finger took hold of it, and keeps that grab
        // point under the finger: the first drag event may already be far from the press
        var before = Transform.Position;
        var grab = e.PressPosition;
        float scale = Transform.LocalScale.X;
        Transform.LocalScale = Vector3.One;
        var centre = new Vector2(before.X, before.Y);
        var p = scale > 0 ? grab + (centre - grab) / scale : centre;
        Transform.Position = new Vector3(p.X, p.Y, 0);
        offsetPostion = p - grab;
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = false;
        BackPack?.ResetWeaponsPos();
        if (DragType == DragType.Bag) Bag?.SetVisible(true);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_Dragging) return;
        isDrag = true;
        var to = e.Position + offsetPostion;
        Transform.Position = new Vector3(to.X, to.Y, 0);
        SetBagItemSelect();
    }

    /// <summary>The drop preview: the cells under the piece, green where it may go, yellow where not.</summary>
    public void SetBagItemSelect()
    {
        var bag = Bag;
        BagItems.Clear();
        for (int i = 0; i < Items.Count; i++)
        {
            var c = Items[i].Position;
            UiSystem.RaycastAll(new Vector2(c.X, c.Y), s_Hits);
            for (int k = 0; k < s_Hits.Count; k++)
            {
                var cell = s_Hits[k].GameObject?.GetComponent<UIBagItem>();
                if (cell != null) BagItems.Add(cell);
            }
        }
        if (bag == null) return;
        if (DragType == DragType.Bag) bag.SetVisible(true);
        else bag.ClearColor();
        if (BagItems.Count == Items.Count)
        {
            bool ok = DragType == DragType.Weapon || CanUnlock(BagItems);
            for (int i = 0; i < BagItems.Count; i++) BagItems[i].SetColor(ok ? UIBag.VALID : UIBag.INVALID);
            if (!ok) BagItems.Clear();
        }
        else for (int i = 0; i < BagItems.Count; i++) BagItems[i].SetColor(UIBag.INVALID);
    }

    /// <summary>Every cell locked and at least one next to a usable cell.</summary>
    public static bool CanUnlock(List<UIBagItem> cells)
    {
        bool touches = false;
        for (int i = 0; i < cells.Count; i++)
        {
            if (cells[i].Active) return false;
            var near = cells[i].GetNearBagItem();
            for (int j = 0; j < near.Length; j++) if (near[j] != null && near[j]!.Active) touches = true;
        }
        return touches;
    }

    public void OnEndDrag(PointerEventData e)
    {
        // an end without a begin is ignored
        if (!m_Dragging) return;
        m_Dragging = false;
        isDrag = false;
        var bag = Bag;
        var pack = BackPack;
        bag?.ClearColor();
        if (DragType == DragType.Bag) bag?.SetVisible(false);
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = true;
        if (bag == null || pack == null) { ResetPosition(); return; }

        if (BagItems.Count == Items.Count && BagItems.Count > 0)
        {
            if (DragType == DragType.Weapon)
            {
                var twin = bag.CheckCanLevelUp(this, BagItems);
                if (twin != null && !ReferenceEquals(twin, this)) MergeInto(twin);
                else PlaceAddBag();
                pack.RemoveInShopItem(this);
            }
            else if (AdGated)
            {
                ResetPosition();
                pack.ShowBagInfo(BagIndex);
            }
            else
            {
                var run = RunData.ins;
                for (int i = 0; i < BagItems.Count; i++) if (!run.BagUnLocks.Contains(BagItems[i].Id)) run.BagUnLocks.Add(BagItems[i].Id);
                bag.SetVisible(false);
                pack.SetBagEquip();
                pack.ADBagItem = null;
                EngineObject.Destroy(GameObject);
            }
        }
        else if (BagItems.Count > 0)
        {
            ResetPosition();
            pack.AddInShopItem(this);
        }
        else
        {
            var twin = TwinUnderPointer(e.Position);
            if (twin != null) { MergeInto(twin); pack.RemoveInShopItem(this); }
            else
            {
                ResetPosition();
                pack.AddInShopItem(this);
            }
        }
        pack.ResetWeaponsPos();
        pack.UpdateHealth();
    }

    // a piece of the very same card with a higher level whose cell lies under the pointer
    private UIDragItem? TwinUnderPointer(Vector2 at)
    {
        if (WeaponCard?.HigherLevelCard == null) return null;
        UiSystem.RaycastAll(at, s_Hits);
        for (int k = 0; k < s_Hits.Count; k++)
        {
            var go = s_Hits[k].GameObject;
            var other = go?.Transform.Parent?.GameObject.GetComponent<UIDragItem>();
            if (other != null && !ReferenceEquals(other, this) && ReferenceEquals(other.WeaponCard, WeaponCard)) return other;
        }
        return null;
    }

    private void MergeInto(UIDragItem twin)
    {
        var bag = Bag;
        twin.WeaponCard = twin.WeaponCard!.HigherLevelCard;
        twin.Init();
        FreeCells();
        bag?.RemoveItem(this);
        GameObject.SetActive(false);
        EngineObject.Destroy(GameObject);
        bag?.AddWeapons();
        BackPack?.SetCompoundParticle(twin.Transform.Position);
    }

    private void FreeCells()
    {
        for (int i = 0; i < CurBagItems.Count; i++)
            if (ReferenceEquals(CurBagItems[i].CurItem, this)) CurBagItems[i].CurItem = null;
        CurBagItems.Clear();
    }

    /// <summary>Places the shape on its candidate cells, sending what lay there back to the row.</summary>
    public void PlaceAddBag()
    {
        var bag = Bag;
        var pack = BackPack;
        if (bag == null) return;
        for (int i = BagItems.Count - 1; i >= 0; i--)
        {
            var s = BagItems[i].CurItem;
            if (s != null)
            {
                s.ResetPosition();
                pack?.AddInShopItem(s);
            }
            BagItems[i].CurItem = null;
        }
        for (int i = 0; i < BagItems.Count; i++) BagItems[i].CurItem = this;
        for (int i = 0; i < CurBagItems.Count; i++)
            if (!BagItems.Contains(CurBagItems[i]) && ReferenceEquals(CurBagItems[i].CurItem, this)) CurBagItems[i].CurItem = null;
        CurBagItems = new List<UIBagItem>(BagItems);
        bag.AddItem(this);
        Transform.SetParent(bag.Transform, true);
        Transform.LocalScale = Vector3.One;
        PlaceBagItem = CurBagItems.Count > 0 ? CurBagItems[0] : null;
        if (PlaceBagItem != null) SetRtPosition(CellPoint(PlaceBagItem));
    }

    private Vector2 CellPoint(UIBagItem cell)
    {
        var at = ((RectTransform)cell.Transform).AnchoredPosition;
        return at + Offset * UIBackPack.BagSize;
    }

    /// <summary>Back to the shop row: the cells freed, off the grid, appended as the row's last child.</summary>
    public void ResetPosition()
    {
        FreeCells();
        Bag?.RemoveItem(this);
        if (parentTransform != null)
        {
            Transform.SetParent(parentTransform, true);
            Transform.SetAsLastSibling();
        }
        float scale = BackPack?.RowScale ?? 1f;
        Transform.LocalScale = new Vector3(scale, scale, 1);
        SetRtPosition(originalPosition);
    }

    /// <summary>Puts a shape back on its saved cells at once (a resumed run).</summary>
    public bool SetReadItems(SaveDragItem save)
    {
        var bag = Bag;
        if (bag == null) return false;
        var cells = new List<UIBagItem>();
        foreach (int id in save.BagItems)
        {
            var cell = bag.GetBagItem(id);
            if (cell == null) { Log.Warn("背包格子不存在: " + id); return false; }
            cells.Add(cell);
        }
        CurBagItems.Clear();
        for (int i = 0; i < cells.Count; i++) { cells[i].CurItem = this; CurBagItems.Add(cells[i]); }
        bag.AddItem(this);
        Transform.SetParent(bag.Transform, false);
        Transform.LocalScale = Vector3.One;
        PlaceBagItem = bag.GetBagItem(save.PlaceId) ?? (CurBagItems.Count > 0 ? CurBagItems[0] : null);
        if (PlaceBagItem != null && RectTransform != null) RectTransform.AnchoredPosition = CellPoint(PlaceBagItem);
        return true;
    }
}
