/*
 * Keeps the home base alive, armed and healed during a run, and holds the bar values of the
 * resource towers. Reload fills the hit points from the home table and starts GenerateAllWeapons,
 * which adds copies to CurrentWeapons over several frames; MountWeapons clears that list and
 * starts it again. Update and FixedUpdate drive the mounted copies, and Update also heals.
 * ReduceHp takes damage and, at zero, leads through coroutines either to UseSkill, which refills
 * the base, or to GameOver.
 */
using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The run's home base: hit points from the camp levels, regeneration every second, a copy of each of the
/// local player's weapons, and, when it falls, one kill-all skill offer per run for a rewarded ad.
/// </summary>
public class TowerHome : Behaviour
{
    private static TowerHome? s_Instance;

    public float MaxHP = 100;
    public UIProgressBar? LifeBar;
    public WeaponBase? MeleeWeapon, RangedWeapon;
    public Transform[] WeaponContainer = Array.Empty<Transform>();
    public float HP;
    public List<WeaponBase> CurrentWeapons = new();
    public float AddHPTime;
    /// <summary>
    /// False from MountWeapons until GenerateAllWeapons has gone through the whole weapon list; it
    /// turns true even when cards were skipped.
    /// </summary>
    public bool mInit;

    public static TowerHome? Instance
    {
        get
        {
            // The search runs again only when the cached base is missing or destroyed, and the
            // result can still be null.
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<TowerHome>();
            return s_Instance;
        }
    }

    protected override void Start() => Reload();

    public void Reload()
    {
        HP = MaxHP = GetMaxHP();
        LifeBar?.Init();
        LifeBar?.SetShowState(true);
        UpdateHealthUI(HP, MaxHP);
        StartCoroutine(GenerateAllWeapons());
    }

    /// <summary>
    /// The level is clamped to the table, so with 5 rows a level of 7 reads row 4. Null means no
    /// data or an empty table, and the three getters below then use their fallbacks.
    /// </summary>
    private static HomeConfig? Row(HomeProp prop)
    {
        var db = GameData.Instance;
        if (db == null || db.HomeConfigs.Length == 0) return null;
        return db.HomeConfigs[Math.Clamp(db.GetHomeLevel(prop, 0), 0, db.HomeConfigs.Length - 1)];
    }

    /// <summary>
    /// Without a row the current MaxHP stays, so the value set on the object serves as the default.
    /// </summary>
    public float GetMaxHP() => Row(HomeProp.HP)?.HP ?? MaxHP;
    public float GetAddHP() => Row(HomeProp.AddHP)?.AddHP ?? 0;
    public int GetSkipWave() => Row(HomeProp.Skip)?.SkipWave ?? 0;

    /// <summary>
    /// Mounts a fresh copy of the local player's run weapons, the copies mounted before taken down. Called when
    /// each wave is entered: the base starts with the run scene, while the run's weapons are still taken away
    /// (they come back from the backpack screen), so the copies of its start would be none.
    /// </summary>
    public void MountWeapons()
    {
        // A mounting pass still waiting between frames must end first, or it would go on adding
        // copies to the list cleared below.
        StopAllCoroutines();
        for (int i = CurrentWeapons.Count - 1; i >= 0; i--)
            if (CurrentWeapons[i] != null && CurrentWeapons[i].IsAlive) EngineObject.Destroy(CurrentWeapons[i].GameObject);
        CurrentWeapons.Clear();
        mInit = false;
        StartCoroutine(GenerateAllWeapons());
    }

    private IEnumerator GenerateAllWeapons()
    {
        var run = RunData.ins;
        var player = GameManager.Instance?.LocalPlayer;
        for (int i = 0; i < run.Weapons.Count; i++)
        {
            // One weapon is mounted per frame, which spreads the cost of creating them.
            yield return WaitForEndOfFrame.Instance;
            var card = run.Weapons[i];
            // Only SHOOT takes the ranged template; every other attack type takes the melee one.
            var template = card.AttackType == AttackType.SHOOT ? RangedWeapon : MeleeWeapon;
            if (template == null || player == null) continue;
            var weapon = EngineObject.Instantiate(template, GetWeaponContainer(card.CardNumber));
            weapon.WeaponEnable(player, card);
            CurrentWeapons.Add(weapon);
        }
        mInit = true;
    }

    /// <summary>
    /// Containers are matched by object name: card 20026 mounts under the first transform named
    /// "20026". Without a match the result is null.
    /// </summary>
    public Transform? GetWeaponContainer(int CardNumber)
    {
        string name = CardNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < WeaponContainer.Length; i++) if (WeaponContainer[i].Name == name) return WeaponContainer[i];
        return null;
    }

    /// <summary>
    /// With two copies of the same card, the one mounted first is returned.
    /// </summary>
    public WeaponBase? GetWeaponBase(int CardNumber)
    {
        for (int i = 0; i < CurrentWeapons.Count; i++)
            if (CurrentWeapons[i].WeaponStats?.CardNumber == CardNumber) return CurrentWeapons[i];
        return null;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        LifeBar?.FlashTime(dt);
        // Going backwards keeps the remaining indexes valid if a weapon leaves the list during its
        // own update.
        for (int i = CurrentWeapons.Count - 1; i >= 0; i--) CurrentWeapons[i].OnUpdate();
        AddHPTime += dt;
        if (AddHPTime < 1) return;
        // The timer restarts from zero and drops the excess, so with frames of 0.3 s healing comes
        // every 1.2 s.
        AddHPTime = 0;
        if (HP < MaxHP)
        {
            // Healing stops at the maximum: 95 of 100 with 10 to add gives 100.
            HP = Math.Min(HP + GetAddHP(), MaxHP);
            UpdateHealthUI(HP, MaxHP);
        }
    }

    protected override void FixedUpdate()
    {
        for (int i = CurrentWeapons.Count - 1; i >= 0; i--) CurrentWeapons[i].OnFixedUpdate();
    }

    /// <summary>
    /// A monster stands still while it touches the base. The controller is looked up through the
    /// parents because the collider may sit on a child object; other colliders are ignored.
    /// </summary>
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var m = other.GameObject.GetComponentInParent<MonsterController>();
        if (m != null) m.CanMove = false;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        var m = other.GameObject.GetComponentInParent<MonsterController>();
        if (m != null) m.CanMove = true;
    }

    public void UpdateStats()
    {
        var db = GameData.Instance;
        var player = GameManager.Instance?.LocalPlayer;
        if (db == null) return;
        int[] levels = db.GetWeaponLevels(20026, 0);
        WeaponCard? card = null;
        for (int i = 0; i < db.AllWeapon.Length; i++) if (db.AllWeapon[i].CardNumber == 20026) { card = db.AllWeapon[i]; break; }
        // The product is cut to a whole number and stored before the weapons below set up their
        // stats again.
        if (card != null && card.UpgradeValues.Length > 3) RunData.ins.UpdateEffectValue("explosion_size", (int)(card.UpgradeValues[3] * levels[3]));
        if (player != null) for (int i = CurrentWeapons.Count - 1; i >= 0; i--) CurrentWeapons[i].InitWeaponStats(player, false);
    }

    /// <summary>
    /// The weapons stay in the list afterwards; removing them is left to MountWeapons.
    /// </summary>
    public void CleanUp()
    {
        for (int i = 0; i < CurrentWeapons.Count; i++) CurrentWeapons[i].CleanUp();
    }

    /// <summary>
    /// HP is not held at zero: a hit of 25 on 10 HP leaves -15, which counts as fallen.
    /// </summary>
    public void ReduceHp(float hp)
    {
        HP -= hp;
        UpdateHealthUI(HP, MaxHP);
        if (HP > 0) return;
        var run = RunData.ins;
        // The offer needs both counters low: no earlier rescue in this run and at most two skill
        // uses. Otherwise the base falls at once.
        if (run.GameFailUseSkillTimes != 0 || run.UseSkillTimes > 2)
        {
            StartCoroutine(GameOver());
            return;
        }
        var gm = GameManager.Instance;
        // The game stays paused while the offer is open, so each way out has to resume it:
        // UseSkill does so after a watched ad, the other callbacks do it themselves.
        gm?.GamePause(true);
        UIManagers.Instance?.ShowAdToast(AdType.UseSkill, null, () =>
        {
            // A failed ad resumes the game and lets the fall go ahead, so the run never stays frozen.
            AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () =>
            {
                StartCoroutine(UseSkill());
                UIMenuAdTips.Current?.SetCloseUI();
            }, () =>
            {
                UIMenuAdTips.Current?.SetCloseUI();
                gm?.GamePause(false);
                StartCoroutine(GameOver());
            }, null);
        }, () =>
        {
            gm?.GamePause(false);
            StartCoroutine(GameOver());
        });
    }

    /// <summary>
    /// HP is refilled and the rescue counted before the game resumes, so the next hit meets a full
    /// base and a later fall gets no second offer. The skill button returns only after the skill's
    /// own coroutine has ended.
    /// </summary>
    private IEnumerator UseSkill()
    {
        yield return null;
        HP = MaxHP;
        UpdateHealthUI(HP, MaxHP);
        RunData.ins.GameFailUseSkillTimes += 1;
        var gm = GameManager.Instance;
        gm?.GamePause(false);
        if (gm != null) yield return gm.StartCoroutine(gm.UseSkill(false));
        MenuGame.Instance?.ShowSkillBtn();
    }

    private IEnumerator GameOver()
    {
        yield return null;
        MainService.Instance?.OnPlayerDied(null, null);
    }

    public void UpdateHealthUI(float currentValue, float maxValue) => LifeBar?.UpdateValue(currentValue, maxValue);
}

/// <summary>A resource tower of the home base: shows a progress bar while a miner collects there.</summary>
public class TowerMiner : Behaviour
{
    public MinerType MinerType;
    /// <summary>The bar's fill (0 to 1) and opacity (1 shown, 0 hidden).</summary>
    public float ProgressImage;
    public float Alpha;

    protected override void Start() => Alpha = 0;

    /// <summary>
    /// Also makes the bar visible, whereas UpdateValue alone changes the fill of a bar that may be
    /// hidden.
    /// </summary>
    public void SetProgressBar(float curValue, float maxValue)
    {
        Alpha = 1;
        UpdateValue(curValue, maxValue);
    }

    public void SetShowState(bool show) => Alpha = show ? 1 : 0;

    /// <summary>
    /// A maximum of zero or less gives an empty bar instead of a division by zero. The ratio is not
    /// clamped: 3 of 4 gives 0.75, but 5 of 4 gives 1.25, so callers keep the value within the
    /// maximum.
    /// </summary>
    public void UpdateValue(float current_val, float max_val) => ProgressImage = max_val > 0 ? current_val / max_val : 0;
}

public class TowerGold : TowerMiner
{
    private static TowerGold? s_Instance;
    public static TowerGold? Instance
    {
        get
        {
            // The cache belongs to this class alone, so the search looks for a gold tower and not
            // just any TowerMiner.
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<TowerGold>();
            return s_Instance;
        }
    }
}

public class TowerWood : TowerMiner
{
    private static TowerWood? s_Instance;
    public static TowerWood? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<TowerWood>();
            return s_Instance;
        }
    }
}
