using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

// The profile: its stored document and the operations that change it.
public partial class SaveManager
{
    public const string SAVE_KEY = "save";

    /// <summary>The profile in memory.</summary>
    public PlayerSave state = new();

    partial void LoadProfile() => Load();

    /// <summary>Writes the whole profile under "save" and the store to the device at once: the profile is saved
    /// at the game's checkpoints (purchases, rewards, unlocks), which must survive a crash right after.</summary>
    public void Save()
    {
        if (m_WriteDepth > 0) return; // the open write stores it when it ends
        Prefs.SetString(SAVE_KEY, Serialize(state));
        Prefs.Save();
    }

    private int m_WriteDepth;

    /// <summary>
    /// Gathers every save made until the returned scope is disposed into one write at its end: a payment and
    /// what it buys, or a claim's mark and its credit, reach the device together or not at all.
    /// </summary>
    public OneWriteScope OneWrite()
    {
        if (m_WriteDepth++ == 0) Prefs.BeginBatch();
        return new OneWriteScope(this);
    }

    internal void EndWrite()
    {
        if (m_WriteDepth == 0) return;
        if (--m_WriteDepth > 0) return;
        try { Save(); }
        finally { Prefs.EndBatch(); }
    }

    /// <summary>The scope of <see cref="OneWrite"/>.</summary>
    public readonly struct OneWriteScope : IDisposable
    {
        private readonly SaveManager? m_Owner;
        internal OneWriteScope(SaveManager owner) => m_Owner = owner;
        public void Dispose() => m_Owner?.EndWrite();
    }

    /// <summary>
    /// Reads the stored profile, or makes a new one when there is none. A stored text that cannot be read
    /// is kept under a backup key before the new profile replaces it, so the player's data is not lost.
    /// </summary>
    public void Load()
    {
        if (!Prefs.HasKey(SAVE_KEY))
        {
            NewSave();
            return;
        }
        string text = Prefs.GetString(SAVE_KEY, "");
        if (XmlDocuments.TryDeserialize<PlayerSave>(text, out var read, out string error))
        {
            state = read!;
            StoredRanges.Mend(state);
            InitEquipEffect();
            return;
        }
        string backup = KeepUnreadable(SAVE_KEY, text);
        Prefs.Save();
        Log.Error("the stored profile cannot be read (" + error + "); it is kept under \"" + backup + "\" and a new profile is made");
        NewSave();
    }

    public void NewSave()
    {
        state = new PlayerSave();
        state.Init();
        Save();
        Log.Info("Creating new save file");
    }

    public void InitEquipEffect()
    {
        for (int i = 0; i < state.EquipDatas.Count; i++) state.EquipDatas[i].InitEffect();
        for (int i = 0; i < state.TempEquipDatas.Count; i++) state.TempEquipDatas[i].InitEffect();
    }

    // --- equipment records ------------------------------------------------------------------------

    private EquipData NewRecord(int cardNumber, bool isEquip)
    {
        int id = EquipId;
        EquipId = id + 1;
        return new EquipData { Id = id, CardNumber = cardNumber, IsEquip = isEquip };
    }

    public void InitEquipData()
    {
        state.EquipDatas.Clear();
        var characters = GameData.Instance?.AllCharacter;
        if (characters == null) return;
        for (int i = 0; i < characters.Length; i++) ActiveCharacter(characters[i]);
    }

    /// <summary>Gives an unlocked character its first weapon as a worn record; saves in every case.</summary>
    public void ActiveCharacter(CharacterCard characterCard)
    {
        if (characterCard != null && !characterCard.IsLock && characterCard.FirstWeapons.Length > 0 && characterCard.FirstWeapons[0] != null)
        {
            var record = NewRecord(characterCard.FirstWeapons[0].CardNumber, true);
            SetEquipWeaponId(characterCard.CardNumber, EquipType.Weapon, record.Id);
            record.CreateEffect();
            state.EquipDatas.Add(record);
        }
        Save();
    }

    /// <summary>A new record for a piece dropped in the run, kept with the run's drops; not saved.</summary>
    public EquipData DropEquip(EquipCard equip)
    {
        var record = NewRecord(equip.CardNumber, false);
        record.CreateEffect();
        state.TempEquipDatas.Add(record);
        return record;
    }

    public EquipData CreateEquip(EquipCard equip)
    {
        var record = DropEquip(equip);
        state.EquipDatas.Add(record);
        Save();
        return record;
    }

    public void AddDropEquip(EquipData data)
    {
        state.EquipDatas.Add(data);
        Save();
    }

    public void ClearTempEquipDatas() => state.TempEquipDatas.Clear();

    public EquipData? GetEquipData(int Id)
    {
        for (int i = 0; i < state.EquipDatas.Count; i++) if (state.EquipDatas[i].Id == Id) return state.EquipDatas[i];
        for (int i = 0; i < state.TempEquipDatas.Count; i++) if (state.TempEquipDatas[i].Id == Id) return state.TempEquipDatas[i];
        return null;
    }

    private static string EquipSlotKey(int CharacterId, EquipType equipType)
        => "EquipWeaponId_" + CharacterId.ToString(CultureInfo.InvariantCulture) + "_" + equipType;

    public int GetEquipWeaponId(int CharacterId, EquipType equipType) => Prefs.GetInt(EquipSlotKey(CharacterId, equipType), 0);

    public void SetEquipWeaponId(int CharacterId, EquipType equipType, int Value) => Prefs.SetInt(EquipSlotKey(CharacterId, equipType), Value);

    public EquipData? GetEquipData(int CharacterId, EquipType equipType)
    {
        int id = GetEquipWeaponId(CharacterId, equipType);
        return id <= 0 ? null : GetEquipData(id);
    }

    public void RemoveEquipData(int Id)
    {
        for (int i = 0; i < state.EquipDatas.Count; i++)
        {
            if (state.EquipDatas[i].Id != Id) continue;
            state.EquipDatas.RemoveAt(i);
            break;
        }
        Save();
    }

    /// <summary>The unworn records of a slot kind, the highest tier first, then the highest level.</summary>
    public List<EquipData> GetAllNoEquipData(EquipType equipType)
    {
        var result = new List<(EquipData Record, int Tier)>();
        for (int i = 0; i < state.EquipDatas.Count; i++)
        {
            var record = state.EquipDatas[i];
            var card = record.Card;
            if (!record.IsEquip && card != null && card.EquipType == equipType) result.Add((record, card.Level));
        }
        result.Sort((a, b) => a.Tier != b.Tier ? b.Tier.CompareTo(a.Tier) : b.Record.Level.CompareTo(a.Record.Level));
        var records = new List<EquipData>(result.Count);
        for (int i = 0; i < result.Count; i++) records.Add(result[i].Record);
        return records;
    }

    /// <summary>
    /// Draws a piece of equipment: a tier from the cumulative thresholds (tier 4 when none is reached, and
    /// always after ten shop draws without one), then a card of that level (or of <paramref name="defaultLevel"/>).
    /// </summary>
    public EquipData? CreateEquipData(bool IsDrop, bool AddShopTimes, float[] Chance, int defaultLevel)
    {
        if (AddShopTimes) ShopTimes = ShopTimes + 1;
        int tier = DrawTier(RandomSource.Value, Chance);
        if (ShopTimes >= 10) tier = 4;
        if (tier == 4 && AddShopTimes) ShopTimes = 0;
        int level = defaultLevel >= 1 ? defaultLevel : tier;
        var card = GetRandGetEquip(1, level);
        if (card == null) return null;
        return IsDrop ? DropEquip(card) : CreateEquip(card);
    }

    /// <summary>The tier (1 to 4) of a draw <paramref name="r"/> against cumulative thresholds; missing thresholds are not reached.</summary>
    public static int DrawTier(float r, float[]? Chance)
    {
        for (int t = 0; t < 3; t++)
            if (Chance != null && t < Chance.Length && r <= Chance[t]) return t + 1;
        return 4;
    }

    /// <summary>A uniformly picked weapon card (<paramref name="equipType"/> 1) or equipment card of the level, or nothing.</summary>
    public EquipCard? GetRandGetEquip(int equipType, int Level)
    {
        var db = GameData.Instance;
        if (db == null) return null;
        var candidates = new List<EquipCard>();
        if (equipType == 1) { foreach (var w in db.AllWeapon) if (w != null && w.Level == Level) candidates.Add(w); }
        else { foreach (var e in db.AllEquips) if (e != null && e.Level == Level) candidates.Add(e); }
        return candidates.Count == 0 ? null : ExtensionsStatic.GetRandomElementList(candidates);
    }

    // --- upgrades ---------------------------------------------------------------------------------

    private static int TowerPosition(int CardNumber) => Math.Max(0, Array.LastIndexOf(GameData.WeaponsList, CardNumber));

    public void SetWeaponUnLock(int CardNumber)
    {
        int i = TowerPosition(CardNumber);
        state.WeaponLocks = Reaching(state.WeaponLocks, i);
        state.WeaponLocks[i] = 1;
        Save();
    }

    public void AddWeaponLevel(int index, int CardNumber)
    {
        int i = TowerPosition(CardNumber) * 4 + index;
        state.WeaponLevels = Reaching(state.WeaponLevels, i);
        state.WeaponLevels[i] += 1;
        Save();
    }

    public void AddMinerLevel(MinerProp MinerProp)
    {
        state.MinerLevels = Reaching(state.MinerLevels, (int)MinerProp);
        state.MinerLevels[(int)MinerProp] += 1;
        Save();
    }

    public void AddHomeLevel(HomeProp HomeProp)
    {
        state.HomeLevels = Reaching(state.HomeLevels, (int)HomeProp);
        state.HomeLevels[(int)HomeProp] += 1;
        Save();
    }

    public void SetSpeedUnLock(int index)
    {
        state.SpeedLocks = Reaching(state.SpeedLocks, index);
        state.SpeedLocks[index] += 1;
        Save();
    }

    /// <summary>
    /// The array, lengthened with zeros when it is too short to hold <paramref name="index"/>: a stored
    /// profile keeps the array lengths of its document, which may be shorter than a new profile's.
    /// </summary>
    private static int[] Reaching(int[]? levels, int index)
    {
        levels ??= Array.Empty<int>();
        if (index < levels.Length) return levels;
        var longer = new int[index + 1];
        Array.Copy(levels, longer, levels.Length);
        return longer;
    }

    /// <summary>Whether any character has reached <paramref name="level"/>.</summary>
    public bool CheckPassLevelState(int level)
    {
        var characters = GameData.Instance?.AllCharacter;
        if (characters == null) return false;
        for (int i = 0; i < characters.Length; i++)
            if (characters[i] != null && Prefs.GetInt(characters[i].ItemName + "_Level", -1) >= level) return true;
        return false;
    }

    // --- gifts ------------------------------------------------------------------------------------

    public GiftConfig? GetGiftConfig(int Id)
    {
        var gifts = ClientStaticConfig.Instance.Gifts;
        if (gifts == null) return null;
        for (int i = 0; i < gifts.Count; i++) if (gifts[i] != null && gifts[i].Id == Id) return gifts[i];
        return null;
    }

    /// <summary>Whether a pending gift's offer has the same name as the offer <paramref name="Id"/>.</summary>
    public bool GiftContainsName(int Id)
    {
        var wanted = GetGiftConfig(Id);
        if (wanted == null) return false;
        for (int i = 0; i < state.GiftDatas.Count; i++)
        {
            var pending = GetGiftConfig(state.GiftDatas[i].Id);
            if (pending != null && pending.Name == wanted.Name) return true;
        }
        return false;
    }

    public void AddGiftData(GiftConfig config, int Value)
    {
        RemoveExpireGiftData();
        if (GiftContainsName(config.Id)) return;
        state.GiftDatas.Add(new GiftData
        {
            Id = config.Id,
            Value = Value,
            ExpireTime = ExtensionsStatic.GetTimestampSeconds() + (long)config.LimitTime * 3600L,
        });
        Save();
    }

    public void RemoveExpireGiftData()
    {
        long now = ExtensionsStatic.GetTimestampSeconds();
        bool removed = false;
        for (int i = state.GiftDatas.Count - 1; i >= 0; i--)
        {
            if (state.GiftDatas[i].ExpireTime > now) continue;
            state.GiftDatas.RemoveAt(i);
            removed = true;
        }
        if (removed) Save();
    }

    /// <summary>A value drawn by weight from the offer's (value, weight) pairs.</summary>
    public int GetGiftEquip(GiftConfig config)
    {
        int result = PickWeighted(RandomSource.Range(0, 100), config.Items);
        Log.Info("GetGiftEquip:" + result.ToString(CultureInfo.InvariantCulture));
        return result;
    }

    /// <summary>The value of the first (value, weight) pair at which the running weight reaches <paramref name="r"/>; 1 when none does.</summary>
    public static int PickWeighted(int r, int[]? items)
    {
        if (items == null) return 1;
        int sum = 0;
        for (int i = 0; i + 1 < items.Length; i += 2)
        {
            sum += items[i + 1];
            if (sum >= r) return items[i];
        }
        return 1;
    }

    /// <summary>Credits what a taken gift offer gives, all of it in one write.</summary>
    public void AddGiftGoods(GiftConfig config, int Value)
    {
        using (OneWrite()) CreditGift(config, Value);
    }

    private void CreditGift(GiftConfig config, int Value)
    {
        switch (config.TypeId)
        {
            case GiftType.Role:
            {
                var locked = GameData.Instance?.GetLockRoles();
                if (locked == null || locked.Count == 0) return;
                var role = ExtensionsStatic.GetRandomElementList(locked);
                Log.Info("UnLock:" + role.ItemName);
                UpdateLockState(role.ItemName, 1);
                ActiveCharacter(role);
                break;
            }
            case GiftType.Goods:
            {
                var settings = CurrentSettings.Instance;
                var items = config.Items ?? Array.Empty<int>();
                for (int i = 0; i + 1 < items.Length; i += 2)
                {
                    if (settings == null) { Log.Error("gift goods: no wallet"); return; }
                    if (items[i] == 2) settings.UpdateCurrency(items[i + 1]);
                    else if (items[i] == 1) settings.UpdateGolds(items[i + 1]);
                }
                break;
            }
            case GiftType.NotLevel:
            {
                int m = GetGiftEquip(config);
                if (CurrentSettings.Instance != null) CurrentSettings.Instance.UpdateGolds(Value * m);
                else Log.Error("gift golds: no wallet");
                break;
            }
        }
    }

    // --- weapon fragments -------------------------------------------------------------------------

    /// <summary>Adds fragments of a weapon; a change that would go below 0 is refused (false). Does not save.</summary>
    public bool AddWeaponDebrisByName(string name, int num)
    {
        for (int i = 0; i < state.WeaponDebries.Count; i++)
        {
            var entry = state.WeaponDebries[i];
            if (entry.Name != name) continue;
            if (entry.Count + num < 0) return false;
            entry.Count = Saturating.Add(entry.Count, num, "weapon debris");
            return true;
        }
        if (num < 0) return false;
        state.WeaponDebries.Add(new WeaponDebris { Name = name, Count = num });
        return true;
    }

    public int GetWeaponDebrisCountByName(string name)
    {
        for (int i = 0; i < state.WeaponDebries.Count; i++) if (state.WeaponDebries[i].Name == name) return state.WeaponDebries[i].Count;
        return 0;
    }
}
