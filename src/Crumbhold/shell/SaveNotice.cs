using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Tells the player, once when saving starts to fail, that progress cannot be saved and why (a full disk, a
/// data folder that cannot be written). The store keeps trying and keeps the last good file meanwhile; the
/// notice comes again only after a save has worked in between.
/// </summary>
public sealed class SaveNotice
{
    public const string DISK_FULL_KEY = "Txt_Tips_SaveDiskFull", NOT_WRITABLE_KEY = "Txt_Tips_SaveNotWritable", FAILED_KEY = "Txt_Tips_SaveFailed";
    /// <summary>The longest the notice waits for the reward popup of the claim that failed to save to close.</summary>
    public const float MAX_WAIT_SECONDS = 10f;

    private bool m_Told;
    private float m_Waited;

    public static string KeyOf(SaveTrouble trouble) => trouble switch
    {
        SaveTrouble.DiskFull => DISK_FULL_KEY,
        SaveTrouble.NotWritable => NOT_WRITABLE_KEY,
        _ => FAILED_KEY,
    };

    /// <summary>One frame: reads the store's last outcome and shows the notice when it is due and a toast can open.</summary>
    public void Step(UIManagers ui)
    {
        var trouble = Prefs.Trouble;
        if (trouble == SaveTrouble.None) { m_Told = false; m_Waited = 0f; return; }
        if (m_Told || ui.CreateToastLock) return;
        // a claim's reward popup is the same size as the notice: the notice follows it, so it reads as its own
        m_Waited += Time.UnscaledDeltaTime;
        if (m_Waited < MAX_WAIT_SECONDS && RewardShown(ui)) return;
        m_Told = true;
        m_Waited = 0f;
        // a copy of its own, beside any toast of the claim that failed to save; it stays until its OK
        ui.CreateToast(ToastType.Tips1, ExtensionsStatic.GetTranslation(KeyOf(trouble)), 0f);
    }

    private static bool RewardShown(UIManagers ui)
    {
        var overlays = ui.Overlays;
        for (int i = 0; i < overlays.Count; i++)
            if (overlays[i] is UIShowGetGoods) return true;
        return false;
    }
}
