using Crumbhold.Engine;

namespace Crumbhold;

// The revive offer: when the local player would die with revives left, the game stops and the player may
// watch rewarded ads for a revive or let the death go ahead.
public partial class MainService
{
    public const string REBIRTH_AD_NAME = "复活";

    /// <summary>The revive offer is showing: the battlefield stays frozen under it and pausing does nothing.</summary>
    public static bool ReviveOfferOpen => Instance?.ADBuyUI?.IsShowing == true;

    public void ShowPlayerRebirthPage(Action die)
    {
        if (ADBuyUI == null || ADBuyUI.IsShowing || RunData.RebirthNumber <= 0) return;
        Time.TimeScale = 0;
        wxShare?.Init(RunData.ShareReviveCount, OnShareRevive);
        string unitId = AdMgrHelper.GetRondomCharacters(5, 10);
        KestrinManager.ReporterRewardAd(REBIRTH_AD_NAME, 1, unitId);
        int need = ClientStaticConfig.Instance.RebirthNeedADCount;
        var ui = ADBuyUI;
        ui.InitADData(need, RunData.RebirthADCount, RunData.RebirthNumber, ClientStaticConfig.Instance.RebirthCount,
            () =>
            {
                KestrinManager.ReporterRewardAd(REBIRTH_AD_NAME, 2, unitId);
                Reporter.Event("RewardAD_Buy_Rebirth", "");
                AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () =>
                {
                    KestrinManager.ReporterRewardAd(REBIRTH_AD_NAME, 4, unitId);
                    RunData.RebirthADCount += 1;
                    if (RunData.RebirthADCount < need)
                    {
                        ui.UpdateADText(need, RunData.RebirthADCount, RunData.RebirthNumber, ClientStaticConfig.Instance.RebirthCount);
                        return;
                    }
                    Time.TimeScale = SaveManager.Instance != null ? SaveManager.Instance.GameSpeed : 1f;
                    RunData.RebirthNumber -= 1;
                    RunData.RebirthADCount = 0;
                    StartCoroutine(Revive(ui));
                },
                // A failed ad leaves the offer open with both of its buttons, so the player can try again or decline.
                () => ui.ShowAdFailed(),
                () => KestrinManager.ReporterRewardAd(REBIRTH_AD_NAME, 3, unitId));
            },
            () =>
            {
                ui.Hide();
                Time.TimeScale = 1;
                die();
            });
    }

    private System.Collections.IEnumerator Revive(ADBuyUI ui)
    {
        Player?.Rebirth();
        yield return WaitForEndOfFrame.Instance;
        ui.Hide();
    }

    private void OnShareRevive()
    {
        if (Player == null || !Player.IsDead) return;
        Time.TimeScale = SaveManager.Instance != null ? SaveManager.Instance.GameSpeed : 1f;
        RunData.RebirthNumber -= 1;
        Player.Rebirth();
        ADBuyUI?.Hide();
        RunData.ShareReviveCount += 1;
    }
}
