namespace Crumbhold;

/// <summary>The refresh messages of the menus between runs.</summary>
public enum ClientListenerType
{
    NULL = 0,
    UpgradeCharacter = 1,
    UpgradeWeapon = 2,
    ChangeDiamond = 3,
    ChangeCharacter = 4,
    UpgradeRedPoint = 5,
    ChangeGolds = 6,
    UpgradePassLevelReward = 7,
    UpgradeMissionExp = 8,
    UpgradeMissionProgress = 9,
    UpgradeDailyTask = 10,
    BannerChange = 11,
    RefreshGift = 12,
    ChangeStrength = 13,
    RefreshTime = 14,
}

public delegate void EventCallBack<T>(T arg);

/// <summary>
/// The menus' message bus: one combined callback per message type. Mixing callback kinds on one
/// type, or removing from a type with no entry, is a programming error and throws.
/// </summary>
public static class ClientMsgListener
{
    private static readonly Dictionary<ClientListenerType, Delegate?> _eventDic = new();

    /// <summary>Whether the type has an entry (tests and diagnostics).</summary>
    public static bool HasEntry(ClientListenerType eventType) => _eventDic.ContainsKey(eventType);

    /// <summary>Drops every entry (a fresh process; tests).</summary>
    public static void Clear() => _eventDic.Clear();

    public static void AddListener(ClientListenerType eventType, EventCallBack<object?> callBack) => On(eventType, callBack);

    public static void AddListenerOnce(ClientListenerType eventType, EventCallBack<object?> callBack) => Once(eventType, callBack);

    public static void RemoveListener(ClientListenerType eventType, EventCallBack<object?> callBack) => Off(eventType, callBack);

    public static void SendMessage(ClientListenerType eventType, object? arg) => Send(eventType, arg);

    public static void On<T>(ClientListenerType eventType, EventCallBack<T> callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        Add(eventType, callBack);
        _eventDic[eventType] = (EventCallBack<T>?)_eventDic[eventType] + callBack;
    }

    public static void Once<T>(ClientListenerType eventType, EventCallBack<T> callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        Add(eventType, callBack);
        // The remover stays behind the callback and takes it off again on every later send.
        EventCallBack<T> remover = _ => Off(eventType, callBack);
        _eventDic[eventType] = (EventCallBack<T>?)_eventDic[eventType] + callBack + remover;
    }

    public static void Off<T>(ClientListenerType eventType, EventCallBack<T> callBack)
    {
        Remove(eventType, callBack);
        _eventDic[eventType] = (EventCallBack<T>?)_eventDic[eventType] - callBack;
        OnRemoveListener(eventType);
    }

    public static void Send<T>(ClientListenerType eventType, T arg)
    {
        if (_eventDic.TryGetValue(eventType, out var d) && d is EventCallBack<T> callBack) callBack(arg);
    }

    /// <summary>The add check: creates the entry; refuses a callback of another kind than the entry's.</summary>
    public static void Add(ClientListenerType eventType, Delegate callback)
    {
        if (!_eventDic.TryGetValue(eventType, out var d))
        {
            _eventDic[eventType] = null;
            return;
        }
        if (d != null && d.GetType() != callback.GetType())
            throw new InvalidOperationException(string.Format("尝试为事件{0}添加不同类型的委托{1}", eventType, callback.GetType().FullName));
    }

    /// <summary>The remove check.</summary>
    public static void Remove(ClientListenerType eventType, Delegate callback)
    {
        if (!_eventDic.TryGetValue(eventType, out var d))
            throw new InvalidOperationException(string.Format("移除监听错误：{0}没有时间码", eventType));
        if (d == null)
            throw new InvalidOperationException(string.Format("移除监听错误：事件{0}没有对应的委托", eventType));
        if (d.GetType() != callback.GetType())
            throw new InvalidOperationException(string.Format("移除监听错误：尝试为事件{0}移除不同的类型的委托，移除的对象为{1}", eventType, callback.GetType().FullName));
    }

    public static void OnRemoveListener(ClientListenerType eventType)
    {
        if (_eventDic.TryGetValue(eventType, out var d) && d == null) _eventDic.Remove(eventType);
    }
}
