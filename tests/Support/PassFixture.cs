using Crumbhold.STORE;

namespace Crumbhold.Tests.Support;

/// <summary>The pass switched on over a store of its own: <c>levels</c> free levels sharing <c>maxEx</c> experience.</summary>
public static class PassFixture
{
    public static GameStoreData Use(float maxEx, int levels = 20)
    {
        ClientStaticConfig.Instance.PassDataSwitch = true;
        var store = new GameStoreData { PassMaxEX = maxEx };
        var free = new PassData { IsFree = true };
        for (int i = 0; i < levels; i++) free.PassItemDatas.Add(new PassItemData());
        store.PassData.Add(free);
        SignletonsDataBase<GameStoreData>.Instance = store;
        return store;
    }
}
