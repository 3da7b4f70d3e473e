using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Builds the lobby panel for a page: the countdown, the Live player counter and a row of four slots, each with
/// a head container, the character line, the player's name and a ready mark. The page places the panel and
/// opens it with <see cref="UIPlayerInfo.Init"/>; everything starts hidden.
/// </summary>
public static class LobbyPanel
{
    public const string PANEL = "PlayerInfo", COUNTDOWN = "NetWorkTime", COUNTER = "TxtPlayerNums", COUNTER_PARENT = "PlayerNums";
    public const string SLOT = "PlayerItem", HEAD = "HeadIcon", ITEM_NAME = "ItemName", PLAYER_NAME = "PlayerName", READY = "Ready";
    // four slots fit the hub's map box (560 wide) that the lobby stands over
    public const float SLOT_WIDTH = 128, SLOT_HEIGHT = 200, SLOT_GAP = 8, HEADER_HEIGHT = 48;
    public const float HEAD_SCALE = 7f, HEAD_LIFT = 30f;
    /// <summary>The width a slot's name may take.</summary>
    public const float NAME_WIDTH = SLOT_WIDTH - 12;

    /// <summary>
    /// The panel under <paramref name="parent"/>, centred on it; move its rect to place it. Under a transform that
    /// is no rect the panel stands in a rect of its own size made under it.
    /// </summary>
    public static UIPlayerInfo Build(Transform parent)
    {
        int slots = UIPlayerInfo.COOPERATION_SLOTS;
        float width = slots * SLOT_WIDTH + (slots - 1) * SLOT_GAP, height = HEADER_HEIGHT + PageTheme.GAP + SLOT_HEIGHT;
        var holder = parent as RectTransform ?? Holder(parent, width, height);
        var panel = PageBuilder.On(holder).Column(PANEL, PageTheme.GAP).Size(width, height);
        var info = panel.GameObject.AddComponent<UIPlayerInfo>();

        // the countdown in the middle of the header, the live counter at its right end
        var header = panel.Stack("Header").Height(HEADER_HEIGHT);
        info.NetWorkTime = header.Value(COUNTDOWN, PageTheme.Value.Sized(30));
        PageNode.Of(info.NetWorkTime).Fill();
        info.NetWorkTime.GameObject.SetActive(false);
        var counter = header.Stack(COUNTER_PARENT).Pin(TextAnchor.MiddleRight, 160, HEADER_HEIGHT);
        info.TxtPlayerNums = counter.Value(COUNTER, PageTheme.Value.Sized(30));
        PageNode.Of(info.TxtPlayerNums).Fill();
        counter.Hidden();

        var row = panel.Row("Slots", SLOT_GAP).Height(SLOT_HEIGHT);
        info.Players = new UIPlayerItem[slots];
        for (int i = 0; i < slots; i++) info.Players[i] = BuildSlot(row, i);
        return info;
    }

    private static RectTransform Holder(Transform parent, float width, float height)
    {
        var rect = new GameObject(PANEL + "Holder", parent).UseTransform<RectTransform>();
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    private static UIPlayerItem BuildSlot(PageNode row, int index)
    {
        var back = row.Stack(SLOT + index, PageTheme.Slot).Size(SLOT_WIDTH, SLOT_HEIGHT);
        var item = back.GameObject.AddComponent<UIPlayerItem>();
        item.Index = index;

        var lines = back.Column("Lines", 2, 4).Fill();
        // the head skeleton is built at the slot's small scale; its container lifts it to the slot's size
        var frame = lines.Stack("HeadFrame").Size(110, 120);
        frame.GameObject.AddComponent<RendererView>();
        var head = Ui.Element(HEAD, frame.Rect);
        head.Place(0, HEAD_LIFT, 10, 10);
        head.LocalScale = new Vector3(HEAD_SCALE, HEAD_SCALE, 1f);
        item.HeadIcon = head.GameObject;
        item.ItemName = lines.Value(ITEM_NAME, PageTheme.Value.Sized(20));
        item.PlayerName = lines.Value(PLAYER_NAME, PageTheme.Value.Sized(18).With(new Color(0.85f, 0.85f, 0.7f, 1f)));

        var ready = back.Image(READY, PageTheme.TEXT_GOOD, SpriteShape.Circle, 28, 28);
        PageNode.Of(ready).Pin(TextAnchor.UpperRight, 28, 28, 6);
        var mark = PageNode.Of(ready).Value("Mark", PageTheme.Value.Sized(20));
        mark.Value = "\u2713";
        ready.GameObject.SetActive(false);
        item.Ready = ready.GameObject;

        back.Hidden();
        return item;
    }
}
