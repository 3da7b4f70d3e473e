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
    /// <summary>How long the notice stays.</summary>
    public const float SECONDS = 6f;

    private bool m_Told;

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
        if (trouble == SaveTrouble.None) { m_Told = false; return; }
        if (m_Told || ui.CreateToastLock) return;
        m_Told = true;
        // a copy of its own: the claim or purchase that failed to save may show its own toast in the same frame
        ui.CreateToast(ToastType.Tips1, ExtensionsStatic.GetTranslation(KeyOf(trouble)), SECONDS);
    }
}
