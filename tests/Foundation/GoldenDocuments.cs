/*
 * Holds the exact XML that GameSaveTests expects from SaveManager.Serialize, once for a new record
 * and once for a filled one. The texts are compared as whole strings, so element names, their
 * order, the indentation and the way numbers are written all count, and only the line endings are
 * levelled first. A change to the serialized members of GameSave therefore has to be made in both
 * constants. The closing quotes stand at the left margin, so the leading spaces belong to the
 * text, and the line break before them does not.
 */
namespace Crumbhold.Tests.Foundation;

/// <summary>Stored documents written out by hand from the documented element order.</summary>
internal static class GoldenDocuments
{
    /// <summary>
    /// The expected text for a GameSave nobody has touched. Empty lists still appear, as
    /// self-closed elements, but UpgradesToProcess is missing altogether: it is null by default,
    /// and a null list is left out rather than written empty. Arrays are written in full even when
    /// they hold nothing but zeros, so their default lengths are fixed here too: 4 for
    /// UpgradeCards, 6 for HomeLevels, 48 for WeaponLevels and 6 for MinerLevels. Changing one of
    /// those sizes breaks this comparison.
    /// </summary>
    public const string NewGameSave = """
<?xml version="1.0" encoding="utf-16"?>
<GameSave xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
  <ElitesSpawn />
  <Weapons />
  <Items />
  <Equips />
  <BagEquips />
  <Effects />
  <StatsNextWave />
  <LevelUpItems />
  <LockedShopItems />
  <ShopItems />
  <BoxItems />
  <UpgradeCards>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
  </UpgradeCards>
  <BagItems />
  <BagUnLocks />
  <NumberofWaves>0</NumberofWaves>
  <GameWave>0</GameWave>
  <RebirthNumber>0</RebirthNumber>
  <RebirthADCount>0</RebirthADCount>
  <ShopBuyAssetCount>0</ShopBuyAssetCount>
  <ShopBuyAssetADCount>0</ShopBuyAssetADCount>
  <IsEndLessRun>false</IsEndLessRun>
  <IsMixRun>false</IsMixRun>
  <ShareReviveCount>0</ShareReviveCount>
  <DifficultyID>0</DifficultyID>
  <BonusGold>0</BonusGold>
  <Gold>0</Gold>
  <GameGold>0</GameGold>
  <Wood>0</Wood>
  <CurrentLevel>0</CurrentLevel>
  <CurrentXp>0</CurrentXp>
  <DiamondNumber>0</DiamondNumber>
  <FreeRefreshTime>0</FreeRefreshTime>
  <CurrentCharacterID>0</CurrentCharacterID>
  <CurrentOtherCharacterID>0</CurrentOtherCharacterID>
  <EquipId>0</EquipId>
  <StartingWeapon>0</StartingWeapon>
  <ShopRerollPrice>0</ShopRerollPrice>
  <UpgradeRerollPrice>0</UpgradeRerollPrice>
  <LastRerollPrice>0</LastRerollPrice>
  <InitialFreeRerolls>0</InitialFreeRerolls>
  <FreeRerolls>0</FreeRerolls>
  <GameCombatTime>0</GameCombatTime>
  <HomeLevels>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
  </HomeLevels>
  <WeaponLevels>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
  </WeaponLevels>
  <MinerLevels>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
  </MinerLevels>
  <CurBagIndex>0</CurBagIndex>
  <CurBagAD>false</CurBagAD>
</GameSave>
""";

    /// <summary>
    /// The expected text for the record built by GameSaveTests.Filled. UpgradesToProcess now
    /// appears, between FreeRerolls and GameCombatTime, because it holds a list. Tuples are stored
    /// under their generic type name with Item1, Item2 and Item3, so the order of a tuple's parts
    /// is part of the format. Floats use a dot and just enough digits to be read back exactly: 0.1,
    /// 12.5 and 3.4028235E+38 for float.MaxValue. The inner BagItems is the integer list of a
    /// SaveDragItem, not the outer list of the same name.
    /// </summary>
    public const string FilledGameSave = """
<?xml version="1.0" encoding="utf-16"?>
<GameSave xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
  <ElitesSpawn>
    <string>5_ELITE</string>
  </ElitesSpawn>
  <Weapons>
    <int>20001</int>
    <int>20005</int>
  </Weapons>
  <Items />
  <Equips />
  <BagEquips />
  <Effects>
    <ValueTupleOfStringInt32>
      <Item1>stat_armor</Item1>
      <Item2>3</Item2>
    </ValueTupleOfStringInt32>
    <ValueTupleOfStringInt32>
      <Item1>stat_max_hp</Item1>
      <Item2>-2</Item2>
    </ValueTupleOfStringInt32>
  </Effects>
  <StatsNextWave />
  <LevelUpItems />
  <LockedShopItems>
    <ValueTupleOfInt32Int32Int32>
      <Item1>1</Item1>
      <Item2>2</Item2>
      <Item3>3</Item3>
    </ValueTupleOfInt32Int32Int32>
  </LockedShopItems>
  <ShopItems />
  <BoxItems />
  <UpgradeCards>
    <int>7</int>
    <int>0</int>
    <int>0</int>
    <int>9</int>
  </UpgradeCards>
  <BagItems>
    <SaveDragItem>
      <PlaceId>5</PlaceId>
      <CardNumber>20001</CardNumber>
      <BagItems>
        <int>1</int>
        <int>2</int>
      </BagItems>
    </SaveDragItem>
  </BagItems>
  <BagUnLocks />
  <NumberofWaves>0</NumberofWaves>
  <GameWave>4</GameWave>
  <RebirthNumber>0</RebirthNumber>
  <RebirthADCount>0</RebirthADCount>
  <ShopBuyAssetCount>0</ShopBuyAssetCount>
  <ShopBuyAssetADCount>0</ShopBuyAssetADCount>
  <IsEndLessRun>true</IsEndLessRun>
  <IsMixRun>false</IsMixRun>
  <ShareReviveCount>0</ShareReviveCount>
  <DifficultyID>0</DifficultyID>
  <BonusGold>0</BonusGold>
  <Gold>0</Gold>
  <GameGold>0.1</GameGold>
  <Wood>3.4028235E+38</Wood>
  <CurrentLevel>0</CurrentLevel>
  <CurrentXp>12.5</CurrentXp>
  <DiamondNumber>0</DiamondNumber>
  <FreeRefreshTime>0</FreeRefreshTime>
  <CurrentCharacterID>0</CurrentCharacterID>
  <CurrentOtherCharacterID>0</CurrentOtherCharacterID>
  <EquipId>0</EquipId>
  <StartingWeapon>0</StartingWeapon>
  <ShopRerollPrice>0</ShopRerollPrice>
  <UpgradeRerollPrice>0</UpgradeRerollPrice>
  <LastRerollPrice>0</LastRerollPrice>
  <InitialFreeRerolls>0</InitialFreeRerolls>
  <FreeRerolls>0</FreeRerolls>
  <UpgradesToProcess>
    <int>4</int>
  </UpgradesToProcess>
  <GameCombatTime>0</GameCombatTime>
  <HomeLevels>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
  </HomeLevels>
  <WeaponLevels>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
  </WeaponLevels>
  <MinerLevels>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
    <int>0</int>
  </MinerLevels>
  <CurBagIndex>0</CurBagIndex>
  <CurBagAD>true</CurBagAD>
</GameSave>
""";
}
