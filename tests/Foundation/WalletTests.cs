/*
 * Runs CurrentSettings, the wallet, against a real SaveManager, whose state object the tests seed
 * directly and read back after each wallet call. The constructor builds the components and
 * subscribes to the change messages, which collect in m_Messages. A result is checked in up to
 * three places: the state in memory, the serialized save in Prefs and the messages. Effects that
 * arrive with a frame, such as the purchase popup or the stored display settings, need the game
 * loop stepped before they are checked.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

public class WalletTests : FoundationTest
{
    private readonly SaveManager m_Save;
    private readonly CurrentSettings m_Wallet;
    private readonly UIManagers m_Ui;
    /// <summary>
    /// Kept in order of arrival with the argument sent, so a missing, repeated or reordered message
    /// fails a comparison.
    /// </summary>
    private readonly List<(ClientListenerType, object?)> m_Messages = new();

    public WalletTests()
    {
        m_Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        m_Wallet = new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        m_Ui = new GameObject("UIManagers").AddComponent<UIManagers>();
        Assets.RegisterTemplate("MenuBuyStrength", () =>
        {
            var go = GameObject.CreateTemplate("MenuBuyStrength");
            go.AddComponent<MenuBuyStrength>();
            return go;
        });
        // Each pass of foreach has its own variable, so every lambda records the type it was
        // registered for.
        foreach (var type in new[] { ClientListenerType.ChangeGolds, ClientListenerType.ChangeDiamond, ClientListenerType.ChangeStrength })
            ClientMsgListener.AddListener(type, arg => m_Messages.Add((type, arg)));
    }

    public override void Dispose()
    {
        Assets.UnregisterTemplate("MenuBuyStrength");
        base.Dispose();
    }

    /// <summary>
    /// Writes the state directly instead of through UpdateStrength, so a test can start above the
    /// cap, at 33 or 55.
    /// </summary>
    private int Stamina { get => m_Save.state.StrengthNumber; set => m_Save.state.StrengthNumber = value; }

    public enum Purse { Golds, Diamonds, Stamina }

    /// <summary>
    /// A sum past int.MaxValue must stop there instead of wrapping to a negative balance. MaxValue
    /// - 100 + 500 overshoots and is logged, while MaxValue - 500 + 500 lands exactly on the
    /// maximum and is not.
    /// </summary>
    [Theory]
    [InlineData(Purse.Golds, int.MaxValue, 500, int.MaxValue, true)]
    [InlineData(Purse.Golds, int.MaxValue - 100, 500, int.MaxValue, true)]
    [InlineData(Purse.Golds, int.MaxValue - 500, 500, int.MaxValue, false)]
    [InlineData(Purse.Diamonds, int.MaxValue, 30, int.MaxValue, true)]
    [InlineData(Purse.Diamonds, 10, 30, 40, false)]
    [InlineData(Purse.Stamina, int.MaxValue, 5, int.MaxValue, true)]
    public void A_gain_past_the_maximum_stops_at_it_on_the_wallet_and_in_the_file_with_a_line(Purse purse, int start, int gain, int expected, bool logged)
    {
        var state = m_Save.state;
        switch (purse)
        {
            case Purse.Golds: state.GoldsNumber = start; m_Wallet.UpdateGolds(gain); break;
            case Purse.Diamonds: state.DiamondNumber = start; m_Wallet.UpdateCurrency(gain); break;
            // Sent as a reward, because an ordinary gain is cut to the stamina cap of 30 and would
            // never reach the int limit.
            default: state.StrengthNumber = start; m_Wallet.UpdateStrength(gain, true); break;
        }
        int now = purse switch { Purse.Golds => state.GoldsNumber, Purse.Diamonds => state.DiamondNumber, _ => state.StrengthNumber };
        Assert.Equal(expected, now);
        var stored = SaveManager.Deserialize<PlayerSave>(Prefs.GetString(SaveManager.SAVE_KEY));
        int inFile = purse switch { Purse.Golds => stored.GoldsNumber, Purse.Diamonds => stored.DiamondNumber, _ => stored.StrengthNumber };
        Assert.Equal(expected, inFile);
        Assert.Equal(logged ? 1 : 0, Logged.Count(l => l.StartsWith("saturated: ")));
    }

    /// <summary>
    /// The cap is 30. An ordinary 28 + 5 stops at 30, and 33 + 1 even falls back to 30, but a
    /// reward reaches 33. Adding 0 is not treated as a gain, so 33 stays 33. Spending the last 5 is
    /// allowed and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(28, 5, false, 30)]
    [InlineData(28, 5, true, 33)]
    [InlineData(33, 1, false, 30)]
    [InlineData(33, -1, false, 32)] // a spend takes its cost only, also above the cap
    [InlineData(55, -5, false, 50)]
    [InlineData(30, -5, false, 25)]
    [InlineData(33, 0, false, 33)]
    [InlineData(5, -5, false, 0)]
    public void StaminaGainsAreCappedUnlessARewardAndASpendTakesItsCostOnly(int before, int add, bool reward, int after)
    {
        Stamina = before;
        Assert.True(m_Wallet.UpdateStrength(add, reward));
        Assert.Equal(after, Stamina);
        Assert.Contains("<StrengthNumber>" + after + "</StrengthNumber>", Prefs.GetString("save"));
        // The message carries the reward flag, not the amount or the new total.
        Assert.Equal((ClientListenerType.ChangeStrength, (object?)reward), Assert.Single(m_Messages));
    }

    [Fact]
    public void SpendingStaminaThatIsNotThereIsRefusedWithTheToastAndThePurchasePopup()
    {
        Stamina = 3;
        // Clears the stored save, so that finding no key afterwards shows the refused spend wrote
        // nothing.
        Prefs.DeleteKey("save");
        Assert.False(m_Wallet.UpdateStrength(-5, false));
        Assert.Equal(3, Stamina);
        Assert.False(Prefs.HasKey("save"));
        Assert.Empty(m_Messages);
        GameLoop.Step(0.01f); // the page templates arrive a frame later
        Assert.Equal(new UIManagers.Toast(ToastType.Tips4, ExtensionsStatic.GetTranslation(CurrentSettings.STRENGTH_SHORT_KEY), 3f), m_Ui.CurrentToast);
        Assert.Single(m_Ui.Overlays, page => page is MenuBuyStrength);
        // The countdown stays stopped after a refusal, even though 3 is below the cap.
        Assert.Equal(-1, NetworkTime.StrengthCD);
        // Forty steps of 0.1 make 4 seconds, longer than the 3 given to the toast.
        for (int i = 0; i < 40; i++) GameLoop.Step(0.1f);
        Assert.Null(m_Ui.CurrentToast);
    }

    /// <summary>
    /// The stamina after the change decides: 29 + 1 reaches 30 and starts nothing, while adding 0
    /// to 12 is enough to start the countdown.
    /// </summary>
    [Theory]
    [InlineData(12, 0, -1, 1200)]  // below the cap: a stopped countdown starts
    [InlineData(12, 0, 400, 400)]  // a running one is left alone
    [InlineData(29, 1, -1, -1)]    // at the cap: no countdown
    public void TheCountdownStartsWhenStaminaIsBelowTheCap(int before, int add, int cdBefore, int cdAfter)
    {
        Stamina = before;
        NetworkTime.StrengthCD = cdBefore;
        m_Wallet.UpdateStrength(add, false);
        Assert.Equal(cdAfter, NetworkTime.StrengthCD);
    }

    /// <summary>
    /// Unlike stamina, a golds spend larger than the balance is not refused: the balance goes to
    /// -40 and is saved like that.
    /// </summary>
    [Fact]
    public void GoldsAndDiamondsChangeWithoutBoundsAndAreAnnounced()
    {
        m_Wallet.UpdateGolds(-40);
        m_Wallet.UpdateCurrency(15);
        Assert.Equal(-40, m_Save.state.GoldsNumber);
        Assert.Equal(15, m_Save.state.DiamondNumber);
        Assert.Equal(new (ClientListenerType, object?)[] { (ClientListenerType.ChangeGolds, -40), (ClientListenerType.ChangeDiamond, 15) }, m_Messages);
        Assert.Contains("<GoldsNumber>-40</GoldsNumber>", Prefs.GetString("save"));
    }

    [Fact]
    public void OnlyOfferedLanguagesAreApplied()
    {
        m_Wallet.UpdateLanguage("ja");
        Assert.Equal("ja", Localization.CurrentLanguage);
        Assert.Equal("ja", m_Save.state.LanguageCode);
        m_Wallet.UpdateLanguage("xx");
        Assert.Equal("ja", m_Wallet.GetCurLanguage);
        Assert.Equal("ja", m_Save.state.LanguageCode);
    }

    /// <summary>
    /// Either Chinese device code, traditional or simplified, leads to zh-CN. A stored code wins
    /// over the device, so fr stays on a zh-TW device.
    /// </summary>
    [Theory]
    [InlineData(null, "zh-TW", "zh-CN")]
    [InlineData(null, "zh-Hans-CN", "zh-CN")]
    [InlineData(null, "de-DE", "en")]
    [InlineData("fr", "zh-TW", "fr")]
    public void StartLanguageIsTheStoredOneElseChineseForAChineseDeviceElseEnglish(string? stored, string device, string expected)
    {
        m_Save.state.LanguageCode = stored;
        // The device language is read through this replaceable delegate, so it has to be set
        // before InitLanguage runs.
        CurrentSettings.SystemLanguage = () => device;
        m_Wallet.InitLanguage();
        Assert.Equal(expected, Localization.CurrentLanguage);
    }

    [Fact]
    public void StartingAppliesTheStoredDisplaySettings()
    {
        m_Save.state.ShowPing = true;
        m_Save.state.ShowFrameRate = false;
        // The wallet takes the flags over from the state during this frame, so they must be set
        // before it.
        Frames(1);
        Assert.True(m_Wallet.ShowPing);
        Assert.False(m_Wallet.ShowFrameRate);
    }

    [Fact]
    public void ASecondWalletDestroysItself()
    {
        var second = new GameObject("again").AddComponent<CurrentSettings>();
        Frames(1);
        Assert.False(second.IsAlive);
        Assert.Same(m_Wallet, CurrentSettings.Instance);
    }
}
