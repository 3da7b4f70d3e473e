using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Features of a mini-game platform; on this platform none is there.</summary>
public static class DYMgr
{
    public static Action<bool>? OnShowCallback;

    public static void CheckDYSceneCanUse(Action<bool>? callback) => callback?.Invoke(false);
    public static void NavigateToScene(Action<bool>? callback) { }
    public static bool CheckIsSibeBarInGame() => false;
    public static void StarkShare(bool isVideo) { }
    public static void StartRecord() { }
    public static void StopRecord() { }
}

/// <summary>The rank page: an overlay that only closes.</summary>
public class MenuWeChatRank : UIMenuBase
{
    public override void Setup()
    {
        base.Setup();
        foreach (var b in GetComponentsInChildren<Button>(true)) b.OnClick.AddListener(UIResponse_Close);
    }
}
