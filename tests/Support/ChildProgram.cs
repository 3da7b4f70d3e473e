using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Support;

/// <summary>
/// The test assembly's own entry point (dotnet test never calls it). Crash tests start it as a child
/// process in one of its modes and kill it; run by hand it only names them.
/// </summary>
public static class ChildProgram
{
    /// <summary>Saves a prefs file generation after generation until killed: <c>--prefs-save-loop FILE</c>;
    /// ready once the store is open and the loop begins, and says <see cref="SAVED_LINE"/> after each save.</summary>
    public const string SAVE_LOOP = "--prefs-save-loop";
    /// <summary>Holds the data folder's lock until killed: <c>--hold-data-lock DIR</c>; ready once it is held.</summary>
    public const string HOLD_LOCK = "--hold-data-lock";

    /// <summary>Buys chest 2 in the shop over a prefs file and runs on until killed:
    /// <c>--chest-buy FILE STAGE</c>; STAGE "bought" is ready right after the purchase, "panel" once
    /// the opening panel's button is live.</summary>
    public const string CHEST_BUY = "--chest-buy";

    /// <summary>Takes the equipment page's gift for a rewarded ad over a prefs file and runs on until killed:
    /// <c>--ad-gift FILE STAGE</c>; STAGE "counted" is ready (and holds) once the ad's counters are
    /// counted and before the gift is credited, "credited" once the popup closed with the gift paid.</summary>
    public const string AD_GIFT = "--ad-gift";

    /// <summary>The line a child writes on its standard output once it is where its test wants it (<see cref="ChildRun.WaitReady"/>).</summary>
    public const string READY_LINE = "child: ready";
    /// <summary>The line the save loop writes after each generation it saved.</summary>
    public const string SAVED_LINE = "child: saved";

    /// <summary>The equipment page's gift the ad-gift child takes: 2,000 golds.</summary>
    public const int AD_GIFT_GOLDS = 2000;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == SAVE_LOOP) return SaveLoop(args[1]);
        if (args.Length == 2 && args[0] == HOLD_LOCK) return HoldLock(args[1]);
        if (args.Length == 3 && args[0] == CHEST_BUY) return ChestBuy(args[1], args[2]);
        if (args.Length == 3 && args[0] == AD_GIFT) return AdGift(args[1], args[2]);
        Console.Error.WriteLine("usage: dotnet Crumbhold.Tests.dll " + SAVE_LOOP + " FILE | " + HOLD_LOCK + " DIR | " + CHEST_BUY + " FILE STAGE | " + AD_GIFT + " FILE STAGE (the tests run through dotnet test)");
        return 2;
    }

    private static void MarkReady()
    {
        Console.Out.WriteLine(READY_LINE);
        Console.Out.Flush();
    }

    /// <summary>The payload that generation <paramref name="n"/> stores: its length varies, so a torn write cannot pass for whole.</summary>
    public static string Payload(int n) => n.ToString(CultureInfo.InvariantCulture) + ":" + new string((char)('a' + n % 26), n * 7919 % 6000);

    /// <summary>The weapons the chest child draws from: three of rarity 1, one of rarity 2.</summary>
    public static readonly string[] CHEST_WEAPONS = { "Txt_Knife", "Txt_Club", "Txt_Sling", "Txt_Bow" };

    /// <summary>A fresh engine over the prefs file, kept as the game keeps it: changes written by a timer within half a second, saves at once.</summary>
    private static void OpenStore(string path)
    {
        Log.ToConsole = false;
        GameLoop.Reset();
        Prefs.Store = new FilePrefsStore(path) { AutoSaveDelay = TimeSpan.FromSeconds(0.5) };
    }

    /// <summary>The profile, the wallet and the page manager with the meta pages' templates over a card table and the gift offers, one frame run.</summary>
    private static (SaveManager Save, UIManagers Ui) MetaPages(GameData db, List<GiftConfig> gifts)
    {
        SignletonsDataBase<GameData>.Instance = db;
        SignletonsDataBase<ItemService>.Instance = new ItemService();
        ClientStaticConfig.Instance.Gifts = gifts;
        ServerGameConfig.ins = new ServerGameConfig();
        PlayerManager.ins = new PlayerManager();
        PlayerManager.ins.InitMyPlayer();
        var save = new GameObject("SaveManager").AddComponent<SaveManager>();
        new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        var ui = new GameObject("UIManagers").AddComponent<UIManagers>();
        TemplateTable.Replace(MetaTemplates.All);
        GameLoop.Run(1, 1f / 60f);
        return (save, ui);
    }

    /// <summary>Says it is ready and holds until the test kills the process (or lets go of its input).</summary>
    private static int RunUntilKilled()
    {
        MarkReady();
        HoldForTest();
        return 0;
    }

    /// <summary>Blocks on the test's end of the input pipe: the kill comes meanwhile, and a test that ends lets the child end too.</summary>
    private static void HoldForTest() => Console.In.ReadToEnd();

    private static int ChestBuy(string path, string stage)
    {
        OpenStore(path);
        var weapons = new WeaponCard[CHEST_WEAPONS.Length];
        for (int i = 0; i < weapons.Length; i++)
            weapons[i] = new WeaponCard { CardNumber = 20001 + i, ItemName = CHEST_WEAPONS[i], Rarity = i < 3 ? 1 : 2, EquipLevel = 1, WeaponDefaultLock = true };
        var (save, ui) = MetaPages(new GameData { AllWeapon = weapons }, new List<GiftConfig>());
        (save.state.DiamondNumber, save.state.GoldsNumber) = (250, 0);
        save.Save();
        MenuShop? shop = null;
        ui.PushMenu<MenuShop>(UIMenuBase.MenuType.MenuShop, p => shop = p);
        GameLoop.Run(2, 1f / 60f);
        if (shop == null) return 3;
        shop.OnClickBuyBox(1);
        if (stage == "panel")
            for (int i = 0; i < 120 && shop.BtnOpen?.Interactable != true; i++) GameLoop.Run(1, 1f / 60f);
        return RunUntilKilled();
    }

    private static int AdGift(string path, string stage)
    {
        OpenStore(path);
        SimulatedAds.Start(); // every ad loads and plays for half a second
        var (save, ui) = MetaPages(new GameData(), new List<GiftConfig>
        {
            new() { Id = GiftOffers.ENTER_EQUIP_GIFT, TypeId = GiftType.Goods, Rate = 100, LimitTime = -1, Items = new[] { 1, AD_GIFT_GOLDS }, Name = "Txt_Gift3003" },
        });
        save.state.GoldsNumber = 0;
        save.Save();
        if (stage == "counted")
            EventHelper.onWatchRewardAD += () =>
            {
                MarkReady();
                HoldForTest(); // the kill comes here, between the counters and the credit
            };
        if (!GiftOffers.OfferOncePerDay(GiftOffers.ENTER_EQUIP_GIFT, GiftOffers.DAY_ENTER_EQUIP, 0)) return 3;
        GameLoop.Run(2, 1f / 60f);
        var popup = ui.Overlays.OfType<UIMenuGift>().LastOrDefault();
        if (popup == null) return 4;
        popup.OnClickBuy();
        for (int i = 0; i < 600 && save.state.GoldsNumber == 0; i++) GameLoop.Run(1, 1f / 60f);
        return RunUntilKilled();
    }

    private static int SaveLoop(string path)
    {
        Log.ToConsole = false;
        var store = new FilePrefsStore(path);
        int n = store.TryGet("Generation", out var g) ? (int)g.Int : 0;
        MarkReady();
        while (true)
        {
            n++;
            store.Set("Generation", PrefValue.OfInt(n));
            store.Set("Payload", PrefValue.OfString(Payload(n)));
            store.Save();
            Console.Out.WriteLine(SAVED_LINE);
            Console.Out.Flush();
        }
    }

    private static int HoldLock(string dir)
    {
        using var held = DataFolderLock.TryAcquire(dir, out string error);
        if (held == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        MarkReady();
        HoldForTest();
        return 0;
    }
}
