using System.Text.Json;
using Crumbhold.Engine;
using System.Text.Json.Serialization;

namespace Crumbhold;

/// <summary>Kinds of gift offer.</summary>
public enum GiftType
{
    None = 0,
    Weapon = 1,
    Role = 2,
    Goods = 3,
    NotLevel = 4,
}

/// <summary>One gift offer of the client configuration.</summary>
public sealed class GiftConfig
{
    public int Id;
    public GiftType TypeId;
    public int IconIndex;
    public string? Name;
    public string? Context;
    public int Rate;
    /// <summary>Pairs: (kind, amount) for Goods, (value, weight) for NotLevel.</summary>
    public int[] Items = Array.Empty<int>();
    public int LimitTime;
}

/// <summary>
/// The client configuration: feature switches, prices, ad counts and orders, gift offers. The built-in
/// defaults stand until a document is parsed; a parse replaces the whole object. A key missing from a
/// document keeps its built-in default; keys that name no member are ignored.
/// </summary>
public sealed class ClientStaticConfig
{
    public static ClientStaticConfig Instance { get; set; } = new();

    private static readonly JsonSerializerOptions s_Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public bool VersionEnable = false;
    public string? GameServerAdress = null;
    public string? ResourceAdress = null;
    public string? GameUrl = null;
    public bool EnableADBanner = true;
    public bool EnableADFullScreen = true;
    public bool EnableADReward = true;
    public bool EnableADInterstitial = true;
    public bool EnableADSplash = true;
    public bool EnableADNative = true;
    public int EnableGameLoginAD = 0;
    public int EnableADCount = 0;
    public int EnableADEndReport = 0;
    public int EnableInGameAD = 0;
    public int EnableInRoomAD = 0;
    public int EnableShopAD = 0;
    public int EnableReturnGameLoginAD = 0;
    public int EnableReturnButtonAD = 0;
    public int EnableSuitAD = 0;
    public int EnablePetEventAD = 0;
    public int EnablePettryAD = 0;
    public int EnableDmmInGameAd = 0;
    public int EnableDmmDieAd = 0;
    public int EnableDieTaskDoneAD = 0;
    public int EnableDieDiscussAD = 0;
    public int AD_Main_In = 0;
    public int AD_Main_Endin = 0;
    public int AD_Match_In = 0;
    public int AD_Mapintroduce_In = 0;
    public int AD_Battle_In = 0;
    public int AD_settle_In = 0;
    public int AD_Defeat_In = 0;
    public int AD_Victory_In = 0;
    public int EnableLoopAD = 2;
    public int EnableSettingButtonAD = 0;
    public int EnablePauseButtonAD = 0;
    public int EnableEquipmentButtonAD = 0;
    public int EnableCharacterButtonAD = 0;
    public int EnablePlayButtonAD = 0;
    public int EnableShopButtonAD = 0;
    public int EnablePassButtonAD = 0;
    public int EnableSevendaysButtonAD = 0;
    public int EnableDailyButtonAD = 0;
    public int Enable60sAutoAD = 0;
    public int AutoADTime = 60;
    public int TestAD = 0;
    public bool EnableFreeAD = false;
    public List<string> OrderADBanner = new();
    public List<string> OrderADFullScreen = new();
    public List<string> OrderADReward = new();
    public List<string> OrderADInterstitial = new();
    public List<string> OrderADSplash = new();
    public List<string> OrderADNative = new();
    public List<string> ServerCallBack = new();
    public int EnableTaskDoneAD = 0;
    public int EnableDieAD = 0;
    public int ChatType = 0;
    public bool EnableDayFreeVoice = false;
    public int FreeVoiceNumber = 0;
    public bool IOSCheck = false;
    public int GameAINumber = 0;
    public int MetaBannerADInterVal = 60;
    public int MetaInterADInterval = 60;
    public int MetaFullScreenADInterval = 60;
    public int MetaNativeADInterval = 60;
    public int AD_GameLogin = 0;
    public int AD_Death = 0;
    public int AD_End = 0;
    public int AD_ReturnToGameLogin = 0;
    public bool AutoFire = false;
    public bool AutoFireDefault = false;
    public int LoopTime = 120;
    public string? ModeProbability = "100,100,100,100,100,100,0";
    public int EnableStartWaveAD = 0;
    public int EnableEndWaveAD = 0;
    public int EnableStartShopAD = 0;
    public int EnableEndGameAD = 0;
    public int EnableBackToGameloginAD = 0;
    public int RebirthCount = 3;
    public int RebirthNeedADCount = 1;
    public int ShopBuyAssetCount = 3;
    public int ShopBuyAssetNeedADCount = 3;
    public int ShopAssetParameter = 100;
    public int CharacterADNumber = 99;
    public int PauseADNumber = 99;
    public bool TestModeSwitch = false;
    public bool MIPaySwitch = false;
    public bool PassDataSwitch = false;
    public int[] OpenMode = new int[] { 1, 1, 1 };
    public int MixModePrice = 3;
    public int PropLockPrice = 3;
    public bool OpenMixMode = true;
    public int OpenMixModeDiff = -1;
    public bool OpenLevelUp = true;
    public int[] LevelUpCost = new int[] { 500, 500, 500, 500, 500, 500, 500, 500, 500, 500 };
    public int[] WeaponLevelUpCost = DefaultWeaponLevelUpCost();
    public int[] RecyclePrice = new int[] { 50, 100, 2000, 10000 };
    public int AddDiamond = 100;
    public int AddGolds = 1000;
    public bool EnableTeaching = false;
    public bool EnableLockRole = false;
    public bool OpenRealName = false;
    public List<string> ChildrenProtectionDay = new();
    public string? IDAuthenticateURL = ServerHosts.Combine(ServerHosts.ApiHost, "/IDVerify");
    public bool XMAdHorizontal = false;
    public bool OpenSDKLogin = false;
    /// <summary>The gift offers; none without a configuration document (the built-in copy in content/config.json lists five).</summary>
    public List<GiftConfig> Gifts = new();

    /// <summary>Four rows of ten, one per equipment tier, each doubling from 50, 100, 200 and 500.</summary>
    private static int[] DefaultWeaponLevelUpCost()
    {
        int[] starts = { 50, 100, 200, 500 };
        var costs = new int[40];
        for (int row = 0; row < 4; row++)
            for (int i = 0; i < 10; i++) costs[row * 10 + i] = starts[row] << i;
        return costs;
    }

    /// <summary>A new configuration read from a document; throws <see cref="JsonException"/> when the text is no configuration object.</summary>
    public static ClientStaticConfig Parse(string text)
    {
        var config = JsonSerializer.Deserialize<ClientStaticConfig>(text, s_Options);
        if (config == null) throw new JsonException("the configuration document is empty (null)");
        config.KeepUsableTables();
        return config;
    }

    /// <summary>
    /// Price tables too short for the pages that index them, and a mode list longer than the mode buttons, are
    /// replaced by the built-in tables.
    /// </summary>
    private void KeepUsableTables()
    {
        var builtIn = new ClientStaticConfig();
        if (LevelUpCost == null || LevelUpCost.Length < 10) LevelUpCost = Fallback("LevelUpCost", "fewer than 10 entries", builtIn.LevelUpCost);
        if (WeaponLevelUpCost == null || WeaponLevelUpCost.Length < 40) WeaponLevelUpCost = Fallback("WeaponLevelUpCost", "fewer than 40 entries", builtIn.WeaponLevelUpCost);
        if (RecyclePrice == null || RecyclePrice.Length < 4) RecyclePrice = Fallback("RecyclePrice", "fewer than 4 entries", builtIn.RecyclePrice);
        if (OpenMode == null || OpenMode.Length > 3) OpenMode = Fallback("OpenMode", "more than 3 entries", builtIn.OpenMode);
        Gifts ??= new List<GiftConfig>();
        Gifts.RemoveAll(g => g == null);
    }

    private static int[] Fallback(string name, string why, int[] builtIn)
    {
        Log.Warn("configuration: " + name + " is missing or has " + why + "; the built-in table is used");
        return builtIn;
    }

    /// <summary>A configuration read from a document, or null (with the reason) when it cannot be read.</summary>
    public static ClientStaticConfig? TryParse(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty configuration text"; return null; }
        try { return Parse(text); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }
}
