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
    public const float SLOT_WIDTH = 140, SLOT_HEIGHT = 200, SLOT_GAP = 10;
    public const float HEAD_SCALE = 7f, HEAD_LIFT = 30f;

    private static readonly Color SLOT_COLOR = new(0.14f, 0.17f, 0.25f, 0.92f);
    private static readonly Color READY_COLOR = new(0.3f, 0.75f, 0.4f, 1f);

    /// <summary>The panel under <paramref name="parent"/>, centred on it; move its rect to place it.</summary>
    public static UIPlayerInfo Build(Transform parent)
    {
        int slots = UIPlayerInfo.COOPERATION_SLOTS;
        float width = slots * SLOT_WIDTH + (slots - 1) * SLOT_GAP;
        var root = Ui.Element(PANEL, parent);
        root.Place(0, 0, width, SLOT_HEIGHT + 70);
        var info = root.GameObject.AddComponent<UIPlayerInfo>();

        info.NetWorkTime = Ui.Text(root, COUNTDOWN, "", 30);
        info.NetWorkTime.RectTransform.Place(0, SLOT_HEIGHT / 2 + 20, 160, 44);
        info.NetWorkTime.GameObject.SetActive(false);

        var counter = Ui.Element(COUNTER_PARENT, root);
        counter.Place(width / 2 - 80, SLOT_HEIGHT / 2 + 20, 160, 44);
        info.TxtPlayerNums = Ui.Text(counter, COUNTER, "", 30);
        info.TxtPlayerNums.RectTransform.Stretch();
        counter.GameObject.SetActive(false);

        info.Players = new UIPlayerItem[slots];
        for (int i = 0; i < slots; i++)
        {
            float x = -width / 2 + SLOT_WIDTH / 2 + i * (SLOT_WIDTH + SLOT_GAP);
            info.Players[i] = BuildSlot(root, i, x, -15);
        }
        return info;
    }

    private static UIPlayerItem BuildSlot(Transform parent, int index, float x, float y)
    {
        var back = Ui.Image(parent, SLOT + index, SLOT_COLOR, SpriteShape.RoundedBox);
        back.RectTransform.Place(x, y, SLOT_WIDTH, SLOT_HEIGHT);
        var item = back.GameObject.AddComponent<UIPlayerItem>();
        item.Index = index;

        // the head skeleton is built at the slot's small scale; its container lifts it to the slot's size
        var frame = Ui.Element("HeadFrame", back.Transform);
        frame.Place(0, 30, 110, 110);
        frame.GameObject.AddComponent<RendererView>();
        var head = Ui.Element(HEAD, frame);
        head.Place(0, HEAD_LIFT, 10, 10);
        head.LocalScale = new Vector3(HEAD_SCALE, HEAD_SCALE, 1f);
        item.HeadIcon = head.GameObject;

        item.ItemName = Ui.Text(back.Transform, ITEM_NAME, "", 20);
        item.ItemName.RectTransform.Place(0, -45, SLOT_WIDTH - 8, 30);
        item.PlayerName = Ui.Text(back.Transform, PLAYER_NAME, "", 18, TextAnchor.MiddleCenter, new Color(0.85f, 0.85f, 0.7f, 1f));
        item.PlayerName.RectTransform.Place(0, -75, SLOT_WIDTH - 8, 28);

        var ready = Ui.Image(back.Transform, READY, READY_COLOR, SpriteShape.Circle);
        ready.RectTransform.Place(SLOT_WIDTH / 2 - 20, SLOT_HEIGHT / 2 - 20, 28, 28);
        Ui.Text(ready.Transform, "Mark", "✓", 20).RectTransform.Stretch();
        ready.GameObject.SetActive(false);
        item.Ready = ready.GameObject;

        back.GameObject.SetActive(false);
        return item;
    }
}
