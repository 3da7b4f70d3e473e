using Crumbhold.Engine;

namespace Crumbhold.Standins;

// Least forms of the neighbours the run rules call, under the names their owners give them.
// They live in their own namespace, so a real one in the game's namespace takes precedence at once;
// each goes away when its owner's real one is on main.

public static class EventHelper
{
    public static Action<RunData, string, int>? onStatUpdated;
    public static Action<RunData, string, int>? onTempStatUpdated;
    public static Action<int, bool>? onHealingEffect;
    public static Action<CardBase, bool>? onUpdatePlayerCards;

    public static void DispatchOnStatUpdated(RunData runData, string stat, int change_value) => onStatUpdated?.Invoke(runData, stat, change_value);
    public static void DispatchOnTempStatUpdated(RunData runData, string stat_name, int value) => onTempStatUpdated?.Invoke(runData, stat_name, value);
    public static void DispatchOnHealingEffect(int value) => onHealingEffect?.Invoke(value, false);
    public static void DispatchUpdatePlayerCards(CardBase card, bool equip) => onUpdatePlayerCards?.Invoke(card, equip);
}

public static class ExtensionsStatic
{
    public static T? GetEffect<T>(Dictionary<string, object> effects, string key)
    {
        if (effects.TryGetValue(key, out var v)) return v == null ? default : (T)v;
        Log.Error(key + ":不存在");
        return default;
    }

    public static int FloatToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public static int[] GetRandomN(int min, int max, int n)
    {
        var result = new int[n];
        for (int i = 0; i < n; i++)
        {
            int v;
            do { v = RandomSource.Range(min, max); } while (Array.IndexOf(result, v, 0, i) >= 0);
            result[i] = v;
        }
        return result;
    }

    public static T GetRandomElementList<T>(List<T> list) => list[RandomSource.Range(0, list.Count)];

    public static T? GetAssestWithPath<T>(string path, string ext, string name) where T : class
    {
        var asset = string.IsNullOrEmpty(path) ? null : Assets.Load<T>(path);
        if (asset == null) Log.Error(name + "资源Load失败!!!，请检查路径：" + path);
        return asset;
    }
}

public static class TextService
{
    public static string GetText(Effect effect, string key, string[] args, Sign[] signs)
    {
        if (key == "[EMPTY]") return "";
        string text = Localization.Get(GameText.LocalizationEffectName.TryGetValue(key, out var t) ? t : key);
        for (int i = 0; i < args.Length; i++)
        {
            string a = Localization.Get(GameText.LocalizationEffectName.TryGetValue(args[i], out var at) ? at : args[i]);
            string colour = i < signs.Length ? signs[i] switch { Sign.NEGATIVE => "<color=red>", Sign.POSITIVE => "<color=#28D121>", _ => "" } : "";
            text = text.Replace("{" + i + "}", colour.Length > 0 ? colour + a + "</color>" : a);
        }
        return text;
    }
}

public static class GameText
{
    public static readonly Dictionary<string, string> LocalizationEffectName = new()
    {
        ["stat_max_hp"] = "Txt_Stats_Name_MaxHP", ["stat_armor"] = "Txt_Stats_Name_Armor", ["stat_damage"] = "Txt_GameUI_Damage",
    };

    public static readonly Dictionary<CardType, string> CardTypeName = new()
    {
        [CardType.Difficulty] = "Txt_GameUI_Difficulty", [CardType.Blade] = "Txt_Type_Blade", [CardType.Gun] = "Txt_Type_Gun",
    };

    public static readonly Dictionary<int, string> IntToStringLevelText = new()
    {
        [-1] = "", [0] = "", [1] = "", [2] = "Ⅱ", [3] = "Ⅲ", [4] = "Ⅳ", [5] = "Ⅴ", [6] = "Ⅵ",
    };
}

public class SignletonsDataBase<T> where T : class
{
    private static T? m_instance;
    public static string Path => "Singletons/" + typeof(T).Name;
    public static T? Instance
    {
        get => m_instance ??= Assets.Load<T>(Path);
        set => m_instance = value;
    }
}

public sealed class PassDataValue { public string Key = ""; public int Value; }

public class PlayerSave
{
    public List<PassDataValue> passDataValues = new();
    public int[] HomeLevels = new int[6];
    public int[] WeaponLevels = new int[48];
    public int[] MinerLevels = new int[6];
    public List<EquipData> EquipDatas = new();
    public List<EquipData> TempEquipDatas = new();
}

public class SaveManager
{
    public static SaveManager? Instance;
    public PlayerSave state = new();

    public EquipData? GetEquipData(int Id)
        => state.EquipDatas.Find(e => e.Id == Id) ?? state.TempEquipDatas.Find(e => e.Id == Id);
}

public static class SaveData
{
    public static int GetDifficultyMaxLevel(int level) => Prefs.GetInt("DifficultyMaxLevel" + level, 0);
}

public static class ClientStaticConfig
{
    public static int RebirthCountValue = 1;
    public static bool EnableLockRoleSet;
}

public enum GameMode { Single = 0, Cooperation = 1, Live = 2 }

public class ServerGameConfig
{
    public static ServerGameConfig ins = new();
    public GameMode mGameMode = GameMode.Single;
}

public class UserInfo
{
    public long AccountID;
    public PlayerController? PlayerController;
    public RunData RunData = null!;
    public CharacterCard? Card;
    public bool HasControl => PlayerManager.ins.AccountID == AccountID;
}

public class PlayerManager
{
    public static PlayerManager ins = new();
    public List<UserInfo> players = new();
    public long AccountID;
    public UserInfo? GetMyPlayer() => players.Find(p => p.AccountID == AccountID);
}

public class PlayerController : Behaviour { }
public class UIDragItem { public WeaponCard? WeaponCard; }
public class GameSave { }
