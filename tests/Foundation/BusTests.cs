/*
 * Fixes the delivery rules of two ways to broadcast: ClientMsgListener, keyed by a
 * ClientListenerType with one kind of callback per key, and the static events of EventHelper. Both
 * keep subscribers in subscription order, accept the same one twice, and deliver to the list as it
 * stood when the send began. They differ on misuse: ClientMsgListener throws when a callback is
 * removed from a key without an entry or when kinds are mixed. Tests record calls in lists or
 * counters and compare the order.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

public class ClientMsgListenerTests : FoundationTest
{
    private readonly List<string> m_Calls = new();
    /// <summary>
    /// Passing A makes a new delegate at each use, but delegates with the same target and method
    /// compare equal, so RemoveListener finds the one added earlier.
    /// </summary>
    private void A(object? arg) => m_Calls.Add("A:" + arg);
    private void B(object? arg) => m_Calls.Add("B:" + arg);

    [Fact]
    public void CallbacksRunInSubscriptionOrderAndATwiceAddedOneTwice()
    {
        ClientMsgListener.AddListener(ClientListenerType.ChangeGolds, A);
        ClientMsgListener.AddListener(ClientListenerType.ChangeGolds, B);
        ClientMsgListener.AddListener(ClientListenerType.ChangeGolds, A);
        ClientMsgListener.SendMessage(ClientListenerType.ChangeGolds, 5);
        Assert.Equal(new[] { "A:5", "B:5", "A:5" }, m_Calls);

        m_Calls.Clear();
        ClientMsgListener.RemoveListener(ClientListenerType.ChangeGolds, A);
        ClientMsgListener.SendMessage(ClientListenerType.ChangeGolds, 1);
        Assert.Equal(new[] { "A:1", "B:1" }, m_Calls); // the last occurrence went
    }

    /// <summary>
    /// A send must only look the key up; creating an entry here would make HasEntry true and change
    /// which error a later removal throws.
    /// </summary>
    [Fact]
    public void SendingToATypeNobodySubscribedDoesNothingAndLeavesNoEntry()
    {
        ClientMsgListener.SendMessage(ClientListenerType.RefreshTime, null);
        Assert.False(ClientMsgListener.HasEntry(ClientListenerType.RefreshTime));
    }

    /// <summary>
    /// Removal is not idempotent: once the last callback has gone the key is gone too, and removing
    /// again throws. The message is compared in full, including the name of the key.
    /// </summary>
    [Fact]
    public void TheLastRemovalDropsTheEntryAndAFurtherRemovalThrowsTheNoEntryError()
    {
        ClientMsgListener.AddListener(ClientListenerType.ChangeDiamond, A);
        ClientMsgListener.RemoveListener(ClientListenerType.ChangeDiamond, A);
        Assert.False(ClientMsgListener.HasEntry(ClientListenerType.ChangeDiamond));
        var e = Assert.Throws<InvalidOperationException>(() => ClientMsgListener.RemoveListener(ClientListenerType.ChangeDiamond, A));
        Assert.Equal("移除监听错误：ChangeDiamond没有时间码", e.Message);
    }

    [Fact]
    public void MixingCallbackKindsIsRefusedOnAddAndIgnoredOnSend()
    {
        ClientMsgListener.AddListener(ClientListenerType.ChangeStrength, A);
        // A is a callback taking an object, so the key is bound to that kind and a callback taking
        // an int is refused.
        var e = Assert.Throws<InvalidOperationException>(() => ClientMsgListener.On<int>(ClientListenerType.ChangeStrength, _ => { }));
        Assert.StartsWith("尝试为事件ChangeStrength添加不同类型的委托Crumbhold.EventCallBack`1", e.Message);

        int typed = 0;
        ClientMsgListener.On<int>(ClientListenerType.UpgradeWeapon, v => typed += v);
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeWeapon, 3); // object callbacks only
        Assert.Equal(0, typed);
        // Send infers int from its argument and so matches the kind added through On, whereas
        // SendMessage above passes the 3 as an object and finds no callback of its kind.
        ClientMsgListener.Send(ClientListenerType.UpgradeWeapon, 3);
        Assert.Equal(3, typed);
    }

    /// <summary>
    /// The key does have an entry, so this is a different error from the one for a missing entry.
    /// </summary>
    [Fact]
    public void RemovingAnotherKindThrowsTheKindError()
    {
        ClientMsgListener.On<int>(ClientListenerType.BannerChange, _ => { });
        var e = Assert.Throws<InvalidOperationException>(() => ClientMsgListener.RemoveListener(ClientListenerType.BannerChange, A));
        Assert.StartsWith("移除监听错误：尝试为事件BannerChange移除不同的类型的委托，移除的对象为", e.Message);
    }

    [Fact]
    public void AddOnceRunsOnceAndItsRemoverKeepsTakingTheCallbackOff()
    {
        ClientMsgListener.AddListenerOnce(ClientListenerType.RefreshGift, A);
        ClientMsgListener.SendMessage(ClientListenerType.RefreshGift, 1);
        ClientMsgListener.SendMessage(ClientListenerType.RefreshGift, 2);
        Assert.Equal(new[] { "A:1" }, m_Calls);

        // Added anew after the once-listener fired: the remover left behind takes it off after the next send.
        ClientMsgListener.AddListener(ClientListenerType.RefreshGift, A);
        ClientMsgListener.SendMessage(ClientListenerType.RefreshGift, 3);
        ClientMsgListener.SendMessage(ClientListenerType.RefreshGift, 4);
        // The remover was subscribed before the new A, so it takes A off during the send of 3; A
        // still runs that time because the running send keeps its own list, and the send of 4 no
        // longer finds it.
        Assert.Equal(new[] { "A:1", "A:3" }, m_Calls);
    }

    [Fact]
    public void ASendCallsTheListAsItStoodWhenItBegan()
    {
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        EventCallBack<object?>? self = null;
        self = arg =>
        {
            m_Calls.Add("self:" + arg);
            ClientMsgListener.RemoveListener(ClientListenerType.UpgradeDailyTask, self!);
            ClientMsgListener.AddListener(ClientListenerType.UpgradeDailyTask, B);
        };
        ClientMsgListener.AddListener(ClientListenerType.UpgradeDailyTask, self);
        ClientMsgListener.AddListener(ClientListenerType.UpgradeDailyTask, A);
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeDailyTask, 1);
        Assert.Equal(new[] { "self:1", "A:1" }, m_Calls); // B came during the send: not called this time
        m_Calls.Clear();
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeDailyTask, 2);
        // The changes made during the first send count from the second one: self has left, and B
        // stands after A because it was added last.
        Assert.Equal(new[] { "A:2", "B:2" }, m_Calls);
    }
}

public class EventHelperTests : FoundationTest
{
    [Fact]
    public void RaisingWithoutListenersDoesNothing()
    {
        EventHelper.DispatchUpdateStats();
        EventHelper.DispatchOnGoldChanged(3);
        // The callback is only handed to listeners; with none subscribed nobody can run it, and
        // the exception would show if the dispatcher did so itself.
        EventHelper.DispatchPlayerWillDie(() => throw new InvalidOperationException("must not run"));
    }

    [Fact]
    public void TwoSubscriptionsGiveTwoCallsAndOneUnsubscriptionLeavesOne()
    {
        int calls = 0;
        Action<int> onGold = _ => calls++;
        EventHelper.onGoldChanged += onGold;
        EventHelper.onGoldChanged += onGold;
        EventHelper.DispatchOnGoldChanged(1);
        Assert.Equal(2, calls);
        // Takes off one of the two equal subscriptions, so the second raise adds 1 to the 2 calls
        // counted before.
        EventHelper.onGoldChanged -= onGold;
        EventHelper.DispatchOnGoldChanged(1);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void HealingEffectPassesTheValueAndFalse()
    {
        (int, bool)? got = null;
        // The value starts as null, so a raise that never arrives differs from one that delivers
        // (0, false).
        EventHelper.onHealingEffect += (v, flag) => got = (v, flag);
        EventHelper.DispatchOnHealingEffect(7);
        Assert.Equal((7, false), got);
    }

    [Fact]
    public void AListenerLeavingDuringARaiseIsStillCalledThatTime()
    {
        var calls = new List<string>();
        Action? second = null;
        // Captures the variable second and not its value, so the unsubscription uses the delegate
        // assigned on the next line. Removing it builds a new list for the event, while the raise
        // in progress goes on with the old one.
        Action first = () => { calls.Add("first"); EventHelper.onEndWaveTimeout -= second; };
        second = () => calls.Add("second");
        EventHelper.onEndWaveTimeout += first;
        EventHelper.onEndWaveTimeout += second;
        EventHelper.DispatchEndWaveTimeout();
        EventHelper.DispatchEndWaveTimeout();
        Assert.Equal(new[] { "first", "second", "first" }, calls);
    }

    [Theory]
    [InlineData(5, 3, false)]   // 4 watched, limit 5
    [InlineData(5, 4, true)]    // the fifth reaches the limit
    [InlineData(0, 0, true)]    // a limit of 0: the first already pauses ads
    public void AWatchedRewardedAdCountsAndPausesAdsAtTheDaysLimit(int pauseAt, int watchedBefore, bool paused)
    {
        ClientStaticConfig.Instance = new ClientStaticConfig { PauseADNumber = pauseAt };
        // With 0 the key stays unset, so these rows also show that a missing count is treated as
        // 0.
        if (watchedBefore > 0) Prefs.SetInt("WatchRewardProgress", watchedBefore);
        int raised = 0;
        EventHelper.onWatchRewardAD += () => raised++;
        EventHelper.DispatchWatchRewardAD();
        Assert.Equal(watchedBefore + 1, Prefs.GetInt("WatchRewardProgress"));
        // The count is raised before the comparison and reaching the limit is enough: 4 + 1
        // against 5 pauses, 3 + 1 does not.
        Assert.Equal(paused, Advertisement.NOAD);
        Assert.Equal(1, raised);
    }
}
