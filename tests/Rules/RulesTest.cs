using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

/// <summary>
/// Base of the run-rule tests: a blank engine, empty buses, English texts of their own, a roster with one
/// local player and one AI player, and a small card database built in code.
/// </summary>
public abstract class RulesTest : EngineTest
{
    protected readonly RunData Run;
    protected readonly RunData AiRun;
    protected readonly GameData Db;
    protected readonly SaveManager Save;

    protected RulesTest()
    {
        RandomSource.InitState(1234);

        Save = new GameObject("save").AddComponent<SaveManager>();
        Db = new GameData();
        SignletonsDataBase<GameData>.Instance = Db;
        SignletonsDataBase<ItemService>.Instance = new ItemService();

        var local = new UserInfo { AccountID = 100 };
        var ai = new UserInfo { AccountID = 101 };
        PlayerManager.ins = new PlayerManager { AccountID = 100 };
        PlayerManager.ins.players.Add(local);
        PlayerManager.ins.players.Add(ai);
        local.RunData = new RunData(local);
        ai.RunData = new RunData(ai);
        local.RunData.Reset(false);
        ai.RunData.Reset(false);
        Run = local.RunData;
        AiRun = ai.RunData;
    }

    /// <summary>Shows every text key as itself: the shipped text tables are left out of the lookup.</summary>
    protected static void KeysAsTexts()
    {
        Localization.FallbackLanguage = "keys-only";
        Localization.SetLanguage("keys-only");
    }

    protected int Int(string key) => (int)Run.Effects[key];

    protected static T Weapon<T>(int number, string name, int tier, WeaponType type, params Effect[] effects) where T : WeaponCard, new()
        => new()
        {
            CardNumber = number, ItemName = name, EquipLevel = tier, WeaponType = type, EquipType = EquipType.Weapon,
            AttackType = AttackType.THRUST, WeaponDefaultLock = true, Effects = new List<Effect>(effects),
            Stats = new MeleeWeaponStats(),
        };

    protected static WeaponCard Weapon(int number, string name, int tier = 1, WeaponType type = WeaponType.Dagger, params Effect[] effects)
        => Weapon<WeaponCard>(number, name, tier, type, effects);

    protected static Effect Sum(string key, int value) => new() { Key = key, value = value };
}
