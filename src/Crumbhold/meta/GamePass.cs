using System.Collections;
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.STORE;

/// <summary>
/// The battle pass page: every level as a cell on each track (free first), the reached levels waiting to be
/// claimed, claims one level or all at once, an info panel for the selected level, and the conversion of diamonds
/// into the two further pass currencies with a slider. The cells are built once per page object, one a frame.
/// </summary>
public class GamePass : UIMenuBase
{
    public const string CLOSE_BUTTON = "Close", GET_ALL_BUTTON = "GetAll";
    public const string LEVEL_KEY = "Txt_UI_LevelShort";
    public const string CONVERT_MIDDLE_BUTTON = "ConvertMiddle", CONVERT_HIGH_BUTTON = "ConvertHigh";
    public const string CONVERSION_PANEL = "ConversionPanel", CONFIRM_BUTTON = "Confirm", CONVERSION_CLOSE = "ConversionClose";
    public const string MINUS_BUTTON = "Minus", PLUS_BUTTON = "Plus", MIN_BUTTON = "Min", MAX_BUTTON = "Max";
    /// <summary>The conversion of diamonds into the middle currency; any other type converts the middle into the high one.</summary>
    public const int DIAMOND_TO_MIDDLE = 2, MIDDLE_TO_HIGH = 3;
    public const int DIAMOND_TEXT_LENGTH = 7;
    /// <summary>Where the info page is parked while closed (anchored position).</summary>
    public static readonly Vector2 CLOSED_INFOR_POS = new(0, 10000);
    /// <summary>Cells of a container before its first level cell (the template and the top spacer).</summary>
    public const int LEADING_CHILDREN = 2;
    public const float GLOW_SECONDS = 1f, DISSOLVE_DELAY = 0.6f;
    public const int DISSOLVE_CELLS = 24;
    public static readonly Vector2 GLOW_DISTANCE = new(5, 5);
    public static readonly Color DISSOLVE_COLOR = new(0, 160 / 255f, 1f, 1f);
    public static readonly Color TOO_MANY = new(1f, 0.3f, 0.3f, 1f);
    private static readonly Color GREY = new(0.45f, 0.45f, 0.45f, 1f);

    // ---- template fields ----
    public AudioClip? LevelUp;
    public Sprite? LowGoldSprite, MiddleGoldSprite, HighGoldSprite;
    public Text? DiamondText, Currency_2, Currency_3;
    public RectTransform? InforPage;
    public PassItemInfor?[] PassItemInfors = Array.Empty<PassItemInfor?>();
    public Slider? ConversionSlider;
    public Text? CountValue, NeedValue;
    public Image? NeedIcon, TargetIcon;
    public GameObject? ConversionTip;
    public Image? TipIcon;
    /// <summary>The confirm button's picture, greyed while the count cannot be paid.</summary>
    public Image? ConfirmEffect;
    public PassItem? FreeItemTemplate, AdvancedItemTemplate;
    public RectTransform? FreeItemContainer, AdvancedItemContainer;
    public ScrollRect? PassList;
    /// <summary>The conversion panel the page shows and hides (the slider's parent when the template sets none).</summary>
    public GameObject? ConversionPanel;
    /// <summary>Height of one row of the lists.</summary>
    public float RowHeight = 112;

    // ---- state ----
    private int m_MiddleCurrencyCount, m_HighCurrencyCount;
    private int m_ConversionCount, m_CurrencyRatio, m_CurrencyType, m_NeedCurrency;
    private int m_SelectItemIndex = -1;
    private float m_ItemMaxEx;
    private List<PassData> m_PassDatas = new();
    private Dictionary<int, PassItemData?[]> m_PassItemDic = new();
    private PlayerSave? m_Save;
    private Vector3 m_LastInforPos;
    private bool m_Created, m_Built;
    // the build goes on where it stopped when the page was hidden before the last cell
    private int m_NextIndex;
    private Color m_CountColor = Color.White, m_ConfirmColor = Color.White, m_ConfirmBase = Color.White;
    private EventCallBack<object?>? m_OnDiamond;

    public int SelectItemIndex => m_SelectItemIndex;
    public bool IsBuilt => m_Built;
    public int MiddleCurrencyCount => m_MiddleCurrencyCount;
    public int HighCurrencyCount => m_HighCurrencyCount;
    public int ConversionCount => m_ConversionCount;
    public int NeedCurrency => m_NeedCurrency;
    public IReadOnlyDictionary<int, PassItemData?[]> PassItemDic => m_PassItemDic;
    /// <summary>The number of pass levels.</summary>
    public int LevelCount => m_PassDatas.Count > 0 ? m_PassDatas[0].PassItemDatas.Count : 0;
    public Vector3 InforPagePosition => InforPage?.Position ?? Vector3.Zero;
    public bool InforPageClosed => InforPage == null || InforPage.AnchoredPosition == CLOSED_INFOR_POS;

    private GameObject? ConversionRoot => ConversionPanel ?? ConversionSlider?.Transform.Parent?.GameObject;

    public override void Setup()
    {
        base.Setup();
        BindButton(CLOSE_BUTTON, UIResponse_Close);
        BindButton(GET_ALL_BUTTON, OnGetAllUnlockPassItem);
        BindButton(CONVERT_MIDDLE_BUTTON, () => ShowConversionPage(DIAMOND_TO_MIDDLE));
        BindButton(CONVERT_HIGH_BUTTON, () => ShowConversionPage(MIDDLE_TO_HIGH));
        BindButton(CONFIRM_BUTTON, OnClickConversion);
        BindButton(CONVERSION_CLOSE, HideConversionPage);
        BindButton(MINUS_BUTTON, () => UpdateSliderValue(false));
        BindButton(PLUS_BUTTON, () => UpdateSliderValue(true));
        BindButton(MIN_BUTTON, () => SetSliderValueMinMax(true));
        BindButton(MAX_BUTTON, () => SetSliderValueMinMax(false));
        InforPage?.GetComponent<Button>()?.OnClick.AddListener(CloseInforPage);
        if (ConfirmEffect != null) m_ConfirmBase = ConfirmEffect.Color;
        m_OnDiamond ??= UpdateDiamond;
        ClientMsgListener.AddListener(ClientListenerType.ChangeDiamond, m_OnDiamond);
    }


    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_PassDatas = new List<PassData>();
        m_PassItemDic = new Dictionary<int, PassItemData?[]>();
        m_OnDiamond = null;
        m_Created = m_Built = false;
        m_NextIndex = 0;
        m_SelectItemIndex = -1;
    }

    protected override void OnDestroy()
    {
        if (m_OnDiamond != null && ClientMsgListener.HasEntry(ClientListenerType.ChangeDiamond)) ClientMsgListener.RemoveListener(ClientListenerType.ChangeDiamond, m_OnDiamond);
        m_OnDiamond = null;
        base.OnDestroy();
    }

    protected override void OnDisable()
    {
        // hidden with the page: the conversion panel and the info page
        ConversionRoot?.SetActive(false);
        CloseInforPage();
    }

    public override void Init()
    {
        base.Init();
        if (!m_Created) Create();
        if (!m_Built) StartCoroutine(InitPassPage());
    }

    // The set-up of a new page: the first time it is shown, since its build runs on the frames it is shown.
    private void Create()
    {
        m_Created = true;
        if (InforPage != null) m_LastInforPos = InforPage.Position;
        CloseInforPage();
        ConversionSlider?.OnValueChanged.AddListener(OnSliderValueUpdate);
        m_Save = SaveManager.Instance?.state;
        var store = GameStoreData.Instance;
        m_PassDatas = store?.PassData ?? new List<PassData>();
        if (store == null) Log.Error("pass page: no store data; the pass shows no level");
        m_SelectItemIndex = -1;
        int n = LevelCount;
        m_ItemMaxEx = n > 0 && store != null ? store.PassMaxEX / n : 0f;
        if (PassList?.Content != null) PassList.Content.SizeDelta = new Vector2(PassList.Content.SizeDelta.X, n * RowHeight + RowHeight * 0.5f);
        // level 1 stands at the bottom of the lists
        PassList?.SetVerticalNormalizedPosition(0f);
    }

    /// <summary>Builds one cell a frame: every level of every track, from level 1, each new cell above the one before.</summary>
    public IEnumerator InitPassPage()
    {
        FreeItemTemplate?.GameObject.SetActive(false);
        AdvancedItemTemplate?.GameObject.SetActive(false);
        ShowBalances();
        int n = LevelCount;
        var save = m_Save;
        for (int i = m_NextIndex; i < n; i++)
        {
            for (int p = 0; p < m_PassDatas.Count; p++)
            {
                var r = m_PassDatas[p].PassItemDatas[i];
                int passLevel = save?.PassLevel ?? 1, unlocked = save?.UnlockedLevel ?? 0;
                r.IsLock = i + 1 > passLevel;
                r.IsWaitingGet = i >= unlocked && i < passLevel;
                if (p == 0) m_PassItemDic[i] = new PassItemData?[m_PassDatas.Count];
                InitPassDataItemData(m_PassDatas[p].IsFree, r, i, p);
                if (p == m_PassDatas.Count - 1) m_NextIndex = i + 1;
                yield return WaitForEndOfFrame.Instance;
            }
        }
        m_Built = true;
        if (FreeItemTemplate != null) EngineObject.Destroy(FreeItemTemplate.GameObject);
        if (AdvancedItemTemplate != null) EngineObject.Destroy(AdvancedItemTemplate.GameObject);
        FreeItemTemplate = AdvancedItemTemplate = null;
    }

    private void ShowBalances()
    {
        m_MiddleCurrencyCount = m_Save?.MiddleCurrencyNumber ?? 0;
        m_HighCurrencyCount = m_Save?.HighCurrencyNumber ?? 0;
        UpdateDiamond(null);
        if (Currency_2 != null) Currency_2.Value = m_MiddleCurrencyCount.ToString(CultureInfo.InvariantCulture);
        if (Currency_3 != null) Currency_3.Value = m_HighCurrencyCount.ToString(CultureInfo.InvariantCulture);
    }

    public void InitPassDataItemData(bool free, PassItemData passItemData, int index, int passIndex)
    {
        var r = passItemData;
        if (m_PassItemDic.TryGetValue(index, out var level) && passIndex < level.Length) level[passIndex] = r;
        PassItem? cell;
        RectTransform? container;
        if (free)
        {
            container = FreeItemContainer;
            cell = Make(FreeItemTemplate, container);
            if (cell == null) return;
            if (cell.Level != null) Texts.Bind(cell.Level, LEVEL_KEY).Set(LEVEL_KEY, index + 1);
            if (cell.SliderImage != null) cell.SliderImage.FillAmount = Fill(index);
        }
        else
        {
            container = AdvancedItemContainer;
            if (!r.HasLook)
            {
                // an empty slot keeps the rows of both tracks in line and grants nothing
                var slot = Make(AdvancedItemTemplate, container);
                if (slot == null) return;
                EmptySlot(slot);
                slot.Transform.SetSiblingIndex(LEADING_CHILDREN);
                return;
            }
            cell = Make(AdvancedItemTemplate, container);
            if (cell == null) return;
        }
        r.ItemObject = cell;
        cell.IninData(r, index, m_Save?.UnlockedLevel ?? 0);
        cell.Transform.SetSiblingIndex(LEADING_CHILDREN);
        int i = index;
        cell.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => OnClickPassItem(i));
        ShowCanUnlockTip(r);
    }

    // The fill of a free cell: full when reached, the progress inside the current level for the next one, else empty.
    private float Fill(int index)
    {
        int passLevel = m_Save?.PassLevel ?? 1;
        if (index + 1 <= passLevel) return 1f;
        if (index != passLevel || m_ItemMaxEx <= 0) return 0f;
        return ((m_Save?.CurrentPassEx ?? 0) - m_ItemMaxEx * (index - 1)) / m_ItemMaxEx;
    }

    private static PassItem? Make(PassItem? template, RectTransform? container)
    {
        if (template == null) return null;
        var go = EngineObject.Instantiate(template.GameObject, container ?? template.Transform.Parent);
        go.SetActive(true);
        return go.GetComponent<PassItem>();
    }

    // A level with nothing on the premium track: the copy loses its shine, its image and its children (and is no
    // cell), so the place only keeps the two tracks' rows in line.
    private static void EmptySlot(PassItem slot)
    {
        var go = slot.GameObject;
        var shine = go.GetComponent<UiShine>();
        if (shine != null) EngineObject.DestroyImmediate(shine);
        var image = go.GetComponent<Image>();
        if (image != null) EngineObject.DestroyImmediate(image);
        var children = new List<Transform>(slot.Transform.Children);
        foreach (var c in children) EngineObject.DestroyImmediate(c.GameObject);
        EngineObject.DestroyImmediate(slot);
    }

    /// <summary>Whether level <paramref name="index"/> is reached and not yet claimed.</summary>
    public bool IsWaiting(int index)
    {
        var save = m_Save;
        return save != null && index >= save.UnlockedLevel && index < save.PassLevel;
    }

    /// <summary>A claimable reward glows, and its cover dissolves away.</summary>
    public void ShowCanUnlockTip(PassItemData passItemData)
    {
        var r = passItemData;
        if (!r.IsWaitingGet) return;
        var cell = r.ItemObject;
        var shadow = cell?.GlowShadow;
        if (shadow != null)
        {
            shadow.Blur = 1f;
            shadow.EffectDistance = Vector2.Zero;
            r.IconTweener = shadow.DistanceTo(GLOW_DISTANCE, GLOW_SECONDS).SetLoops(-1, LoopType.Yoyo).SetUpdate(true)
                .OnKill(() => { shadow.EffectDistance = Vector2.Zero; shadow.Blur = 0f; });
        }
        if (!r.IsLock && cell != null && cell.Transform.ChildCount > 1) AddDissolve(cell.Transform.GetChild(1).GameObject, DISSOLVE_DELAY);
    }

    /// <summary>Adds a dissolve to the object and plays it after <paramref name="playDelay"/> seconds.</summary>
    public static UiDissolve? AddDissolve(GameObject? target, float playDelay)
    {
        if (target == null) return null;
        var dissolve = target.GetComponent<UiDissolve>() ?? target.AddComponent<UiDissolve>();
        dissolve.EffectFactor = 0;
        dissolve.Softness = 0.85f;
        dissolve.EdgeColor = DISSOLVE_COLOR;
        dissolve.ColorMode = EffectColorMode.Multiply;
        dissolve.Duration = 1f;
        // fine grains: the cover melts away instead of breaking into blocks
        dissolve.Cells = DISSOLVE_CELLS;
        dissolve.Play(playDelay);
        return dissolve;
    }

    public void OnClickPassItem(int index)
    {
        if (index == m_SelectItemIndex)
        {
            UpdateInforPageState();
            Click();
            return;
        }
        var y = InforPage?.Position.Y ?? 0f;
        for (int p = 0; p < m_PassDatas.Count; p++)
        {
            var items = m_PassDatas[p].PassItemDatas;
            if (index < 0 || index >= items.Count) return;
            var r = items[index];
            if (p == 0 && IsWaiting(index))
            {
                int from = m_Save!.UnlockedLevel;
                for (int i = from; i <= index; i++) UnlockPassItem(i);
                UISFX.Instance?.PlayrAudio(UISFXType.Other, LevelUp);
                return;
            }
            var panel = p < PassItemInfors.Length ? PassItemInfors[p] : null;
            if (!r.HasLook) panel?.GameObject.SetActive(false);
            else
            {
                panel?.SetShowData(r);
                if (r.ItemObject != null) y = r.ItemObject.Transform.Position.Y;
            }
        }
        m_SelectItemIndex = index;
        if (InforPage != null)
        {
            InforPage.GameObject.SetActive(true);
            var at = InforPage.Position;
            InforPage.Position = new Vector3(at.X, y, at.Z);
            m_LastInforPos = InforPage.Position;
        }
        Click();
    }

    private static void Click() => UISFX.Instance?.PlayrAudio(UISFXType.Click, null);

    /// <summary>
    /// Claims level <paramref name="index"/>: every track's reward of a level reached and not claimed before (an
    /// empty premium slot grants nothing), then the profile is saved. A level past the pass's last is never claimed.
    /// </summary>
    public void UnlockPassItem(int index)
    {
        var save = m_Save;
        if (save == null || index < 0 || index >= LevelCount) return;
        bool waiting = IsWaiting(index);
        // the claimed level and every track's reward of it reach the disk in one write
        using (SaveManager.Instance?.OneWrite() ?? default)
        {
            save.UnlockedLevel = Math.Max(save.UnlockedLevel, index + 1);
            if (waiting)
            {
                for (int p = 0; p < m_PassDatas.Count; p++)
                {
                    var r = m_PassDatas[p].PassItemDatas[index];
                    if (!m_PassDatas[p].IsFree && !r.HasLook) continue;
                    var glow = r.IconTweener;
                    r.IconTweener = null;
                    glow?.Kill(true);
                    r.GetReward();
                }
            }
            SaveManager.Instance?.Save();
        }
        CloseInforPage();
    }

    /// <summary>Claims every level reached and not claimed, up to the pass's last level.</summary>
    public void OnGetAllUnlockPassItem()
    {
        Click();
        var save = m_Save;
        if (save == null) return;
        int end = Math.Min(save.PassLevel, LevelCount);
        for (int i = save.UnlockedLevel; i < end; i++) UnlockPassItem(i);
    }

    public void UpdateInforPageState()
    {
        if (InforPage == null) return;
        if (!InforPageClosed) CloseInforPage();
        else InforPage.Position = m_LastInforPos;
    }

    public void CloseInforPage()
    {
        if (InforPage == null) return;
        InforPage.AnchoredPosition = CLOSED_INFOR_POS;
        // out of the way and out of sight until a cell is tapped
        InforPage.GameObject.SetActive(false);
    }

    // ---- conversion ----

    public void ShowConversionPage(int currencyType)
    {
        var store = GameStoreData.Instance;
        m_CurrencyType = currencyType;
        if (currencyType == DIAMOND_TO_MIDDLE)
        {
            m_CurrencyRatio = store?.LowToMiddleCurrencyRatio ?? 0;
            SetPicture(NeedIcon, LowGoldSprite);
            SetPicture(TargetIcon, MiddleGoldSprite);
            m_NeedCurrency = m_Save?.DiamondNumber ?? 0;
        }
        else
        {
            m_CurrencyRatio = store?.MiddleToHighCurrencyRatio ?? 0;
            SetPicture(NeedIcon, MiddleGoldSprite);
            SetPicture(TargetIcon, HighGoldSprite);
            m_NeedCurrency = m_MiddleCurrencyCount;
        }
        ConversionTip?.SetActive(false);
        if (NeedValue != null) NeedValue.Value = string.Format(CultureInfo.InvariantCulture, "x {0}", m_CurrencyRatio);
        ConversionRoot?.SetActive(true);
        if (ConversionSlider != null)
        {
            ConversionSlider.WholeNumbers = true;
            ConversionSlider.MinValue = 0;
            ConversionSlider.MaxValue = MostConvertible();
            ConversionSlider.SetValueWithoutNotify(0);
        }
        SetSliderValueMinMax(false);
        OnSliderValueUpdate(ConversionSlider?.Value ?? MostConvertible());
    }

    public void HideConversionPage() => ConversionRoot?.SetActive(false);

    private static void SetPicture(Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null) image.Sprite = sprite;
    }

    // A ratio of 0 or less converts nothing: a free conversion would make currency out of nothing.
    private int MostConvertible() => m_CurrencyRatio > 0 ? Math.Max(0, m_NeedCurrency) / m_CurrencyRatio : 0;

    public void SetSliderValueMinMax(bool min)
    {
        if (ConversionSlider == null) return;
        ConversionSlider.Value = min ? ConversionSlider.MinValue : MostConvertible();
    }

    public void UpdateSliderValue(bool add)
    {
        if (ConversionSlider == null) return;
        ConversionSlider.Value = ConversionSlider.Value + (add ? 1 : -1);
    }

    public void OnSliderValueUpdate(float value)
    {
        m_ConversionCount = (int)value;
        if (CountValue != null) CountValue.Value = ((int)value).ToString(CultureInfo.InvariantCulture);
        ShowAffordable(value * m_CurrencyRatio > m_NeedCurrency);
        ConversionTip?.SetActive(false);
    }

    private void ShowAffordable(bool tooMany)
    {
        m_CountColor = tooMany ? TOO_MANY : Color.White;
        m_ConfirmColor = tooMany ? GREY : m_ConfirmBase;
        if (CountValue != null) CountValue.Color = m_CountColor;
        if (ConfirmEffect != null) ConfirmEffect.Color = m_ConfirmColor;
    }

    /// <summary>Whether the count is shown as more than the balance pays.</summary>
    public bool CountTooMany => m_CountColor == TOO_MANY;

    /// <summary>
    /// Converts the slider's count: the cost leaves the source balance and the count joins the target. The
    /// source is read from the profile at the confirm (diamonds may have been spent elsewhere while the page
    /// was open), a count it no longer covers is refused with the tip, and both pass balances and the diamonds
    /// are written into the profile and saved at once, so spent diamonds never part from what they bought.
    /// </summary>
    public void OnClickConversion()
    {
        int c = m_ConversionCount;
        long cost = (long)c * m_CurrencyRatio;
        var save = SaveManager.Instance?.state ?? m_Save;
        if (save != null)
        {
            m_MiddleCurrencyCount = save.MiddleCurrencyNumber;
            m_HighCurrencyCount = save.HighCurrencyNumber;
        }
        m_NeedCurrency = m_CurrencyType == DIAMOND_TO_MIDDLE ? save?.DiamondNumber ?? 0 : m_MiddleCurrencyCount;
        if (m_CurrencyRatio <= 0 || c <= 0 || m_NeedCurrency < cost)
        {
            ShowAffordable(cost > m_NeedCurrency);
            ShowTip();
            return;
        }
        m_NeedCurrency -= (int)cost;
        int diamondChange = 0;
        if (m_CurrencyType == DIAMOND_TO_MIDDLE)
        {
            if (save != null)
            {
                diamondChange = -(int)cost;
                save.DiamondNumber = m_NeedCurrency;
            }
            m_MiddleCurrencyCount += c;
        }
        else
        {
            m_MiddleCurrencyCount = m_NeedCurrency;
            m_HighCurrencyCount += c;
        }
        ShowAffordable((float)c * m_CurrencyRatio > m_NeedCurrency);
        UpdateCurrency();
        SaveManager.Instance?.Save();
        ClientMsgListener.SendMessage(ClientListenerType.ChangeDiamond, diamondChange);
    }

    public void ShowTip()
    {
        if (TipIcon != null && NeedIcon != null) TipIcon.Sprite = NeedIcon.Sprite;
        ConversionTip?.SetActive(true);
    }

    /// <summary>Writes the two pass balances into the profile and shows them.</summary>
    public void UpdateCurrency()
    {
        if (m_Save != null)
        {
            m_Save.MiddleCurrencyNumber = m_MiddleCurrencyCount;
            m_Save.HighCurrencyNumber = m_HighCurrencyCount;
        }
        if (Currency_2 != null) Currency_2.Value = m_MiddleCurrencyCount.ToString(CultureInfo.InvariantCulture);
        if (Currency_3 != null) Currency_3.Value = m_HighCurrencyCount.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateDiamond(object? value)
    {
        if (DiamondText == null) return;
        int diamonds = (m_Save ?? SaveManager.Instance?.state)?.DiamondNumber ?? 0;
        DiamondText.Value = ExtensionsStatic.GetIntToStringLimitLength(diamonds, DIAMOND_TEXT_LENGTH, "+");
    }

    // ---- the template ----

    public static GameObject BuildTemplate() => GamePassTemplate.Build();
}
