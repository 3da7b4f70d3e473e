/*
 * Prepares the static services that the roster and lobby tests read. The constructor seeds the
 * random source, builds a small card database and installs it with an item service and a nickname
 * table, so derived tests can create players at once. The helpers build cards and rows, and read a
 * participant's health and weapon numbers.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Foundation;

namespace Crumbhold.Tests.MatchServices;

/// <summary>
/// Base of the match tests: fresh match settings and roster, a small card database of three characters and
/// four weapons with AI weapon rows, a nickname table of its own and a fixed seed.
/// </summary>
public abstract class MatchTest : FoundationTest
{
    protected static readonly string[] Nicknames = { "麦田守夜人", "烤炉旁的猫", "Momo面包", "小雨", "安静的吐司★", "阿风" };

    /// <summary>
    /// Built anew for each test, so a test may replace its lists without affecting the next one.
    /// </summary>
    protected readonly GameData Db;

    protected MatchTest()
    {
        RandomSource.InitState(2026);
        // The characters differ on purpose: the first has a health bonus and one weapon, the
        // second no bonus and two weapons, the third a bonus but neither weapons nor an AI row.
        Db = new GameData
        {
            AllCharacter = new[]
            {
                Character(1001, 0, "Char_Baker", 5, 20001),
                Character(1002, 1, "Char_Miller", 0, 20005, 20009),
                Character(1003, 2, "Char_Hermit", 2),
            },
            AllWeapon = new[] { Weapon(20001), Weapon(20005), Weapon(20009), Weapon(20016) },
            AllProp = new[] { new PropCard { CardNumber = 100123, ItemName = "Prop_Banner" } },
            AIWeapon = new List<GameData.AIWeaponConfig>
            {
                Row(1001, "20001", "20005,20009", "20016"),
                Row(1002, "20005"),
            },
        };
        SignletonsDataBase<GameData>.Instance = Db;
        SignletonsDataBase<ItemService>.Instance = new ItemService();
        RandomNames.Instance = new RandomNames { RandomNameArray = Nicknames };
    }

    /// <summary>
    /// A bonus of zero adds no effect at all, so Effects stays empty for such a card and callers
    /// have to check its count.
    /// </summary>
    protected static CharacterCard Character(int number, int id, string name, int maxHpBonus, params int[] firstWeapons)
    {
        var card = new CharacterCard { CardNumber = number, ID = id, ItemName = name };
        if (maxHpBonus != 0) card.Effects.Add(new Effect { Key = "stat_max_hp", value = maxHpBonus });
        card.FirstWeapons = firstWeapons.Select(Weapon).ToArray();
        return card;
    }

    /// <summary>
    /// Makes a new card on each call, so a starting weapon and the database entry of the same
    /// number are different objects and have to be compared by number.
    /// </summary>
    protected static WeaponCard Weapon(int number) => new()
    {
        CardNumber = number, ItemName = "Weapon_" + number, EquipLevel = 1, WeaponType = WeaponType.Dagger,
        EquipType = EquipType.Weapon, AttackType = AttackType.THRUST, Stats = new MeleeWeaponStats(),
    };

    /// <summary>
    /// The position in the list is the wave, counted from zero, and each text holds that wave's
    /// weapon numbers separated by commas.
    /// </summary>
    protected static GameData.AIWeaponConfig Row(int character, params string[] waves) => new() { CardNumber = character, WeaponIds = waves };

    protected static int MaxHp(UserInfo info) => (int)info.RunData.Effects["stat_max_hp"];

    protected static int[] WeaponNumbers(UserInfo info) => info.RunData.Weapons.Select(w => w.CardNumber).ToArray();
}
