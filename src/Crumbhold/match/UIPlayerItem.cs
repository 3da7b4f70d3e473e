using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>One slot of the lobby: a participant's animated head, character name and level, name and ready mark.</summary>
public class UIPlayerItem : Behaviour
{
    public const string HEAD_SKELETON = "Character_001";
    public const int HEAD_SCALE = 13;
    /// <summary>The local player's name in its own slot, fixed as written in every language ("you").</summary>
    public const string LOCAL_NAME = "你";

    /// <summary>The slot's place in the row; 0 is the local player's.</summary>
    public int Index;
    public GameObject? HeadIcon;
    public Text? ItemName;
    public Text? PlayerName;
    public GameObject? Ready;
    private ArmatureComponent? m_HeadSkeleton;

    public ArmatureComponent? HeadSkeleton => m_HeadSkeleton;

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_HeadSkeleton = null;
    }

    /// <summary>Shows a participant; another participant than the local one is ready at once.</summary>
    public void Init(UserInfo Info)
    {
        var card = Info.Card;
        if (ItemName != null) ItemName.Value = CharacterLine(card);
        ShowHead(card);
        Ready?.SetActive(false);
        if (Index == 0)
        {
            if (PlayerName != null) FixedText.Show(PlayerName, LOCAL_NAME);
            return;
        }
        if (PlayerName != null) ShowName(PlayerName, Info.UserName, LobbyPanel.NAME_WIDTH);
        SetReady();
    }

    /// <summary>
    /// Shows a nickname, cut with "…" until it fits <paramref name="width"/>: a long one (nicknames run to 22
    /// characters) would run into the next slot.
    /// </summary>
    public static void ShowName(Text text, string name, float width)
    {
        text.Value = name;
        text.CalculateLayoutInputHorizontal();
        for (int n = name.Length - 1; n > 0 && text.PreferredWidth > width; n--)
        {
            if (char.IsLowSurrogate(name[n])) continue;
            text.Value = name[..n] + ELLIPSIS;
            text.CalculateLayoutInputHorizontal();
        }
    }

    public const string ELLIPSIS = "\u2026";

    public void SetReady() => Ready?.SetActive(true);

    /// <summary>The character's name and its level numeral; a level without a numeral shows the name alone.</summary>
    public static string CharacterLine(CharacterCard? card)
    {
        if (card == null) return "";
        string name = ExtensionsStatic.GetTranslation(card.ItemName);
        return GameText.IntToStringLevelText.TryGetValue(card.Level, out var level) ? string.Format("{0} {1}", name, level) : name;
    }

    private void ShowHead(CharacterCard? card)
    {
        if (m_HeadSkeleton == null && HeadIcon != null)
        {
            ActorLooks.Install();
            m_HeadSkeleton = ExtensionsStatic.CreateSkeleton(HEAD_SKELETON, HeadIcon.Transform, HEAD_SCALE, true, true, "Player", 0);
            m_HeadSkeleton?.Animation.Play("Idle");
        }
        if (m_HeadSkeleton == null || card == null) return;
        // the built-in look names its body slot in lower case
        var body = m_HeadSkeleton.Armature.GetSlot("Body") ?? m_HeadSkeleton.Armature.GetSlot("body");
        if (body != null) body.DisplayIndex = card.ID;
    }
}
