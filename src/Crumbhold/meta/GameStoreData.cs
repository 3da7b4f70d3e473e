using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Crumbhold.Engine;
using Crumbhold.STORE;

namespace Crumbhold
{
    /// <summary>
    /// The store data asset "Singletons/GameStoreData": the battle pass's tracks (the free one first), the total
    /// experience of all its levels and the ratios of the two further pass currencies. Checked when it loads.
    /// </summary>
    public class GameStoreData : SignletonsDataBase<GameStoreData>
    {
        /// <summary>Diamonds per unit of the middle currency.</summary>
        public int LowToMiddleCurrencyRatio;
        /// <summary>Middle-currency units per unit of the high currency.</summary>
        public int MiddleToHighCurrencyRatio;
        /// <summary>Pass experience of all levels together.</summary>
        public float PassMaxEX;
        /// <summary>The tracks, in display order.</summary>
        public List<PassData> PassData = new();

        /// <summary>The number of pass levels: the rewards of the first track.</summary>
        [JsonIgnore] public int LevelCount => PassData.Count > 0 ? PassData[0].PassItemDatas.Count : 0;

        /// <summary>The experience of one level (0 without levels).</summary>
        [JsonIgnore] public float LevelEx => LevelCount > 0 ? PassMaxEX / LevelCount : 0f;
    }

    /// <summary>
    /// The load-time check of the pass's data assets. A problem is logged with its entry; a bad entry is left out
    /// or emptied so the pages can still index every level, and an asset that cannot work at all (no levels, no
    /// experience per level) is refused, so the pass pages show nothing and the settlement treats the pass as ended.
    /// </summary>
    public static class PassContent
    {
        public const string STORE_FILE = "Singletons/GameStoreData.json", MILESTONE_FILE = "Singletons/PassLevelData.json";

#pragma warning disable CA2255 // the loaders must be in place before anything asks for a data singleton
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Init() => Register();
#pragma warning restore CA2255

        public static void Register()
        {
            Assets.RegisterLoader<GameStoreData>(path => Load<GameStoreData>(path, STORE_FILE, CheckStore));
            Assets.RegisterLoader<PassLevelData>(path => Load<PassLevelData>(path, MILESTONE_FILE, CheckMilestones));
        }

        private static T? Load<T>(string path, string file, Func<T, List<string>, bool> check) where T : class
        {
            var text = Assets.LoadText(path);
            if (text == null) { Log.Error("content: " + file + ": not found"); return null; }
            T? data;
            try { data = ContentNulls.Deserialize<T>(text, Assets.JsonOptions, file); }
            catch (JsonException e) { Log.Error("content: " + file + ": cannot be read: " + e.Message); return null; }
            if (data == null) { Log.Error("content: " + file + ": empty"); return null; }
            var issues = new List<string>();
            bool usable = check(data, issues);
            foreach (var issue in issues) Log.Error("content: " + file + ": " + issue);
            return usable ? data : null;
        }

        /// <summary>
        /// Checks the store asset in place: empty tracks and rewards are replaced, a track whose length differs from
        /// the first's is left out, a reward of an unknown kind becomes <see cref="PassItemType.None"/>. False when the
        /// pass cannot be used: no level, or no experience per level.
        /// </summary>
        public static bool CheckStore(GameStoreData data, List<string> issues)
        {
            data.PassData ??= new List<PassData>();
            for (int p = 0; p < data.PassData.Count; p++)
            {
                if (data.PassData[p] == null) { issues.Add("PassData[" + N(p) + "]: empty; left out"); data.PassData.RemoveAt(p--); continue; }
                var items = data.PassData[p].PassItemDatas ??= new List<PassItemData>();
                for (int i = 0; i < items.Count; i++)
                {
                    var r = items[i];
                    string entry = "PassData[" + N(p) + "].PassItemDatas[" + N(i) + "]";
                    if (r == null) { issues.Add(entry + ": empty; it grants nothing"); items[i] = new PassItemData(); continue; }
                    r.IconPath ??= "";
                    r.NameOrKey ??= "";
                    r.Info ??= "";
                    if (!Enum.IsDefined(r.ItemCardType))
                    {
                        issues.Add(entry + ": unknown kind " + N((int)r.ItemCardType) + "; it grants nothing");
                        r.ItemCardType = PassItemType.None;
                    }
                }
            }
            int n = data.LevelCount;
            for (int p = 1; p < data.PassData.Count; p++)
            {
                int count = data.PassData[p].PassItemDatas.Count;
                if (count == n) continue;
                issues.Add("PassData[" + N(p) + "]: " + N(count) + " rewards, the first track has " + N(n) + "; left out");
                data.PassData.RemoveAt(p--);
            }
            if (data.PassData.Count > 0 && !data.PassData[0].IsFree) issues.Add("PassData[0]: the first track is not the free one");
            if (data.LowToMiddleCurrencyRatio <= 0) issues.Add("LowToMiddleCurrencyRatio: " + N(data.LowToMiddleCurrencyRatio) + "; diamonds cannot be converted");
            if (data.MiddleToHighCurrencyRatio <= 0) issues.Add("MiddleToHighCurrencyRatio: " + N(data.MiddleToHighCurrencyRatio) + "; the middle currency cannot be converted");
            bool usable = true;
            if (n == 0) { issues.Add("PassData: no level; the pass is not offered"); usable = false; }
            if (!(data.PassMaxEX > 0) || float.IsInfinity(data.PassMaxEX))
            {
                issues.Add("PassMaxEX: " + data.PassMaxEX.ToString(CultureInfo.InvariantCulture) + "; the pass is not offered");
                usable = false;
            }
            return usable;
        }

        /// <summary>
        /// Checks the milestone asset in place: empty milestones and reward lists are replaced, a reward of a kind the
        /// milestones do not pay (only golds, diamonds, weapons and equipment) is left out.
        /// </summary>
        public static bool CheckMilestones(PassLevelData data, List<string> issues)
        {
            data.LevelData ??= new List<PassLevelData.PassLevelItemData>();
            for (int m = 0; m < data.LevelData.Count; m++)
            {
                var item = data.LevelData[m];
                if (item == null) { issues.Add("LevelData[" + N(m) + "]: empty; it pays nothing"); data.LevelData[m] = item = new PassLevelData.PassLevelItemData(); }
                item.Datas ??= new List<ItemData>();
                for (int j = 0; j < item.Datas.Count; j++)
                {
                    var d = item.Datas[j];
                    if (d != null && PassLevelData.Pays(d.ItemCardType)) continue;
                    issues.Add("LevelData[" + N(m) + "].Datas[" + N(j) + "]: " + (d == null ? "empty" : "kind " + N((int)d.ItemCardType) + " is not paid") + "; left out");
                    item.Datas.RemoveAt(j--);
                }
            }
            return true;
        }

        private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
    }
}

namespace Crumbhold.STORE
{
    /// <summary>The kind of a pass reward.</summary>
    public enum PassItemType
    {
        None = 0,
        /// <summary>A permanent run boost by key.</summary>
        ValueKey = 1,
        Weapon = 2,
        Character = 3,
        /// <summary>An item card.</summary>
        Prop = 4,
        Diamond = 5,
    }

    /// <summary>One track of the pass: entry i of its rewards is the reward of level i + 1.</summary>
    public class PassData
    {
        public bool IsFree;
        public List<PassItemData> PassItemDatas = new();
    }

    /// <summary>One reward of a pass level: designer data, then the state the pass page gives it.</summary>
    public class PassItemData
    {
        /// <summary>Diamonds given in place of a weapon, item or character already owned.</summary>
        public const int OWNED_DIAMONDS = 20;

        public string IconPath = "";
        /// <summary>Text key of the name; for <see cref="PassItemType.ValueKey"/> also the run boost's key.</summary>
        public string NameOrKey = "";
        /// <summary>Text key of the description; for value keys and diamonds a format whose "{0}" is <see cref="Value"/>.</summary>
        public string Info = "";
        public bool IsLimit;
        public PassItemType ItemCardType;
        /// <summary>Amount, card number or character position, by kind.</summary>
        public int Value;

        [JsonIgnore] public bool IsLock;
        [JsonIgnore] public bool IsWaitingGet;
        [JsonIgnore] public PassItem? ItemObject;
        [JsonIgnore] public Tween? IconTweener;

        private Sprite? m_Icon;
        private bool m_IconLoaded;

        /// <summary>The icon, loaded from <see cref="IconPath"/> on first use and kept; none when nothing loads.</summary>
        [JsonIgnore]
        public Sprite? Icon
        {
            get
            {
                if (!m_IconLoaded)
                {
                    m_IconLoaded = true;
                    m_Icon = string.IsNullOrEmpty(IconPath) ? null : Sprite.Load(IconPath);
                }
                return m_Icon;
            }
        }

        /// <summary>Whether the reward has something to show: a character preview or an icon.</summary>
        [JsonIgnore] public bool HasLook => ItemCardType == PassItemType.Character || Icon != null;

        /// <summary>Grants the reward; a weapon, item or character already owned turns into diamonds.</summary>
        public void GetReward()
        {
            IsWaitingGet = false;
            IconTweener = null;
            var db = GameData.Instance;
            switch (ItemCardType)
            {
                case PassItemType.ValueKey:
                    var profile = SaveManager.Instance?.state;
                    if (profile == null) { Log.Error("pass reward " + NameOrKey + ": no profile"); return; }
                    profile.AddPassDatavalueItem(NameOrKey, Value);
                    break;
                case PassItemType.Weapon:
                    UnlockOrDiamonds(FindByNumber(db?.AllWeapon, Value));
                    break;
                case PassItemType.Character:
                    var all = db?.AllCharacter;
                    UnlockOrDiamonds(all != null && Value >= 0 && Value < all.Length ? all[Value] : null);
                    break;
                case PassItemType.Prop:
                    UnlockOrDiamonds(FindByNumber(db?.AllProp, Value));
                    break;
                case PassItemType.Diamond:
                    CurrentSettings.Instance?.UpdateCurrency(Value);
                    break;
                case PassItemType.None:
                    break;
                default:
                    Log.Warn("pass reward of the unknown kind " + ((int)ItemCardType).ToString(CultureInfo.InvariantCulture) + " grants nothing");
                    break;
            }
        }

        private static T? FindByNumber<T>(T[]? cards, int number) where T : CardBase
        {
            if (cards == null) return null;
            for (int i = 0; i < cards.Length; i++) if (cards[i].CardNumber == number) return cards[i];
            return null;
        }

        private void UnlockOrDiamonds(CardBase? card)
        {
            if (card == null)
            {
                Log.Warn("pass reward " + ItemCardType + " " + Value.ToString(CultureInfo.InvariantCulture) + ": no such card; it grants nothing");
                return;
            }
            if (card.IsLock) SaveManager.Instance?.UpdateLockState(card.ItemName, 1);
            else CurrentSettings.Instance?.UpdateCurrency(OWNED_DIAMONDS);
        }
    }
}
