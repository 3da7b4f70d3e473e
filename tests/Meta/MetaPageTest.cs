using Crumbhold.Engine;
using Crumbhold.Tests.Foundation;

namespace Crumbhold.Tests.Meta;

/// <summary>
/// The meta pages over a profile, a wallet, the page manager, the simulated ad system and a card table of the
/// test's own; the page templates are the game's.
/// </summary>
public abstract class MetaPageTest : FoundationTest
{
    protected readonly SaveManager Save;
    protected readonly CurrentSettings Wallet;
    protected readonly UIManagers Ui;
    private readonly List<string> m_Templates = new();

    protected MetaPageTest()
    {
        SimulatedAds.Start();
        // no chance offer interrupts a page unless a test configures one
        ClientStaticConfig.Instance.Gifts = new List<GiftConfig>();
        Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        Wallet = new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        Ui = new GameObject("UIManagers").AddComponent<UIManagers>();
        SignletonsDataBase<ItemService>.Instance = new ItemService();
        // the menu scene always holds the local participant, whose run state follows what is worn
        PlayerManager.ins.InitMyPlayer();
        foreach (var (address, build) in MetaTemplates.All)
        {
            if (Assets.HasTemplate(address)) continue;
            Assets.RegisterTemplate(address, build);
            m_Templates.Add(address);
        }
        Frames(1);
    }

    public override void Dispose()
    {
        foreach (var t in m_Templates) Assets.UnregisterTemplate(t);
        base.Dispose();
    }

    protected PlayerSave Profile => Save.state;

    protected static void Cards(GameData db) => SignletonsDataBase<GameData>.Instance = db;

    /// <summary>Opens a page as an overlay and lets it settle.</summary>
    protected T Overlay<T>(UIMenuBase.MenuType type) where T : UIMenuBase
    {
        T? page = null;
        Ui.AddOverlayMenu<T>(type, p => page = p);
        Frames(2);
        return page ?? throw new InvalidOperationException(type + " was not made");
    }

    protected T Push<T>(UIMenuBase.MenuType type) where T : UIMenuBase
    {
        T? page = null;
        Ui.PushMenu<T>(type, p => page = p);
        Frames(2);
        return page ?? throw new InvalidOperationException(type + " was not made");
    }

    /// <summary>Lets a simulated rewarded ad play out.</summary>
    protected static void AdPlays() => Frames(90);

    protected string? ToastText => Logged.LastOrDefault(l => l.StartsWith("toast: "))?.Substring("toast: ".Length);

    protected static WeaponCard Weapon(int number, string name, int rarity = 1, bool unlocked = true, int tier = 1)
    {
        var w = new WeaponCard { CardNumber = number, ItemName = name, Rarity = rarity, EquipLevel = tier, WeaponDefaultLock = unlocked };
        return w;
    }
}
