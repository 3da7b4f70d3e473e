/*
 * Creates, drops and collects pickups, turns boxes into items, and swaps the map. The spawn
 * methods roll their chances and call Drop, which takes a pickup from TakePickup, sets it up and
 * lists it in m_Consumables. Collection comes back through OnLootPickedUp, which applies the
 * effect by kind and returns the object to a pool. Boxes marked for processing add to BoxItems,
 * which GenerateBoxItems lays out on the ground and RecycleBoxItems sells and empties. Random
 * rolls compare a chance, as a fraction of 1, with RandomSource.Value.
 */
using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

// Loot and pickups: pickup objects are pooled (gold apart from everything else), dropped with a push-back,
// collected by kind, and the unopened item boxes are sold when the next wave starts.
public partial class MainService
{
    /// <summary>The template pickups are made from (set with the scene).</summary>
    public PickupLoot? PickupTemplate;
    /// <summary>The template ground box items are made from (set with the scene).</summary>
    public PickupItem? PickupItemTemplate;

    /// <summary>
    /// Reuses a pooled pickup if there is one, otherwise instantiates the template; returns null
    /// when the pool is empty and no template is set.
    /// </summary>
    private PickupLoot? TakePickup()
    {
        if (m_ConsumablePickPool.Count > 0) return m_ConsumablePickPool.Dequeue();
        if (PickupTemplate == null) return null;
        var made = EngineObject.Instantiate(PickupTemplate, null);
        if (m_ConsumableScene != null && m_ConsumableScene.IsLoaded) SceneManager.MoveGameObjectToScene(made.GameObject, m_ConsumableScene);
        // Subscribed only on creation. A reused pickup keeps its handler, and adding it again
        // would run the collection code twice for one pickup.
        made.OnPickup += m_OnLootPickedUp;
        return made;
    }

    /// <summary>
    /// Returns null when no pickup can be made, so callers must check before touching the result.
    /// Type, sprite and positions are set before InitData because a pooled object still carries the
    /// values of its last use.
    /// </summary>
    private PickupLoot? Drop(PickupType type, Sprite? face, bool toBeProcessed, Vector2 at, int minRadius, int maxRadius)
    {
        var p = TakePickup();
        if (p == null) return null;
        p.PickupType = type;
        if (p.Face != null) p.Face.Sprite = face;
        p.ToBeProcessedAtEndOfWave = toBeProcessed;
        p.CachedTransform.LocalPosition = new Vector3(at, 0);
        p.PushBackDestination = new Vector3(at + SpawnZone.RandomInUnitCircle() * RandomSource.Range(minRadius, maxRadius), 0);
        p.InitData();
        m_Consumables.Add(p);
        return p;
    }

    private static Vector2 At(Unit unit) => new(unit.Transform.Position.X, unit.Transform.Position.Y);

    public void OnLootPickedUp(PickupLoot pickup)
    {
        switch (pickup.PickupType)
        {
            case PickupType.Gold: OnGoldPickedup(pickup); break;
            case PickupType.Food:
            case PickupType.Box:
            case PickupType.LegendaryBox: OnConsumablePickedup(pickup); break;
            case PickupType.Diamond: OnDiamondPickedUp(pickup); break;
            case PickupType.Wood:
            {
                var run = RunData.ins;
                // add_wood is a percentage on a base of 1: a value of 50 gives 1.5 wood.
                float x = 1 + RunEffects.Int(run, "add_wood") * 0.01f;
                run.AddWood(x);
                var home = TowerHome.Instance;
                if (home != null) TipManager.Instance?.ShowTipPromote(x, new Vector2(home.Transform.Position.X, home.Transform.Position.Y), WoodSprite);
                ToPool(pickup);
                break;
            }
            // Equip lands here and only needs pooling: SpawnDropEquip already put its record in
            // the bag when it dropped.
            default: ToPool(pickup); break;
        }
    }

    /// <summary>
    /// Moves the object between the two collections without changing its fields, so callers can
    /// still read its type and position until the next Drop reuses it.
    /// </summary>
    private void ToPool(PickupLoot pickup)
    {
        m_Consumables.Remove(pickup);
        m_ConsumablePickPool.Enqueue(pickup);
    }

    /// <summary>
    /// The collector decides the payout. The local player gets gold, experience and bonus gold; a
    /// collector with an AIPlayerController gives the run none of these; anything else, including
    /// no collector, gives bonus gold only. A coin of 3 that doubles therefore pays 6 to each
    /// target that applies.
    /// </summary>
    public void OnGoldPickedup(PickupLoot gold)
    {
        m_GoldPickPool.Enqueue(gold);
        m_Golds.Remove(gold);
        var run = RunData.ins;
        int val = gold.Value;
        if (RandomSource.Value < RunEffects.Int(run, "chance_double_gold") * 0.01f)
        {
            gold.Boosted *= 2;
            val *= 2;
        }
        if (RandomSource.Value < RunEffects.Int(run, "heal_when_pickup_gold") * 0.01f) EventHelper.DispatchOnHealingEffect(1);
        var collector = gold.AttractedBy;
        if (collector != null && Player != null && ReferenceEquals(collector, Player.Transform))
        {
            Player.HandleStatDamages("dmg_when_pickup_gold_from_luck");
            run.AddGold(val);
            run.AddXP(val);
        }
        bool byAI = collector != null && collector.GameObject.GetComponent<AIPlayerController>() != null;
        if (!byAI) run.AddBonusGold(val);
    }

    public void OnConsumablePickedup(PickupLoot pickup)
    {
        ToPool(pickup);
        var run = RunData.ins;
        bool box = pickup.PickupType == PickupType.Box || pickup.PickupType == PickupType.LegendaryBox;
        if (box)
        {
            int gold = RunEffects.Int(run, "item_box_gold");
            if (gold > 0) run.AddGold(gold);
        }
        // Only pickups dropped with this mark become items; SpawnConsumables sets it for boxes and
        // leaves it off for food.
        if (pickup.ToBeProcessedAtEndOfWave)
        {
            var item = ItemService.Instance?.ProcessItemBox(RunData.GameWave, pickup.PickupType);
            if (item != null) BoxItems.Add(item);
        }
        var whileMax = RunEffects.List<StatEffect>(run, "consumable_stats_while_max");
        // Pays only when the player is at full health at this moment.
        if (whileMax != null && whileMax.Count > 0 && Player != null && Player.CurrentStats.health >= Player.MaxStats.health)
        {
            for (int i = 0; i < whileMax.Count; i++)
            {
                var e = whileMax[i];
                if (e is StatWithMaxEffect capped)
                {
                    // CurValue sums what this effect has already given: with a maximum of 10 and a
                    // value of 2, five pickups add the stat and the sixth is skipped. Effects of
                    // other types have no such limit.
                    if (capped.CurValue >= capped.MaxValue) continue;
                    capped.CurValue += e.value;
                }
                run.AddState(e.Key, e.value);
            }
        }
        // During clean-up, pickups are still collected but must not set off explosions.
        if (!m_Cleaningup)
        {
            var p = pickup.CachedTransform.Position;
            run.HandleExplosion("explode_on_consumable", new Vector2(p.X, p.Y));
        }
    }

    public void OnDiamondPickedUp(PickupLoot pickup)
    {
        RunData.ins.DiamondNumber += 1;
        ToPool(pickup);
    }

    public void OnStructureWantedToSpawnFruit(Vector2 pos) => Drop(PickupType.Food, ConsumableSprite, false, pos, 100, 150);

    /// <summary>
    /// Rolls a diamond, then separately whether the unit drops a consumable at all, then box or
    /// food. A unit without Stats drops nothing.
    /// </summary>
    public void SpawnConsumables(Unit unit)
    {
        var run = RunData.ins;
        // Luck is a percentage: stat_luck 50 gives a factor of 1.5, turning a BaseDropChance of
        // 0.02 into 0.03.
        float luck = 1 + run.GetAllStat("stat_luck") * 0.01f;
        var stats = unit.Stats;
        if (stats == null) return;
        float dc = luck * stats.BaseDropChance;
        // From NumberofWaves on, the endless factor lowers the chance: a factor of 1 divides it by
        // 4.
        if (RunData.GameWave >= RunData.NumberofWaves) dc /= 1 + 3 * run.GetEndLessFactor(-1);
        SpawnDiamond(unit, dc);
        if (!(dc >= RandomSource.Value || stats.always_drop_consumables)) return;
        // Boxes get rarer as m_ItemsSpawnedThisWave grows: luck 1 and ItemDropChance 0.2 give 0.2
        // at zero items, 0.1 at one. A unit that must drop and has a chance of 1 or more skips
        // this reduction.
        float p = stats.always_drop_consumables && stats.ItemDropChance >= 1 ? 1 : luck * stats.ItemDropChance / (m_ItemsSpawnedThisWave + 1);
        var items = ItemService.Instance;
        if (RandomSource.Value <= p)
        {
            bool legendary = unit is Boss;
            Drop(legendary ? PickupType.LegendaryBox : PickupType.Box, legendary ? items?.LegendaryBoxSprite : items?.BoxSprite, true, At(unit), 50, 120);
        }
        else Drop(PickupType.Food, ConsumableSprite, false, At(unit), 50, 120);
    }

    public void SpawnDiamond(Unit unit, float drop_chance)
    {
        // Diamonds stop at GameWave 20, whatever the chance.
        if (RunData.GameWave >= 20 || drop_chance < RandomSource.Value) return;
        var p = Drop(PickupType.Diamond, DiamondSprite, false, At(unit), 50, 120);
        if (p != null) p.CachedTransform.LocalRotationZ = RandomSource.Range(-180, 180);
    }

    public void SpawnWood(Unit unit, float drop_chance)
    {
        if (drop_chance < RandomSource.Value) return;
        var p = Drop(PickupType.Wood, WoodSprite, false, At(unit), 50, 120);
        if (p == null) return;
        if (p.ItemName != null) { p.ItemName.Text = "+1"; p.ItemName.GameObject.SetActive(true); }
        var home = TowerHome.Instance;
        // Draws the wood to the tower home, where OnLootPickedUp also shows its tip. The amount is
        // worked out on collection, not here.
        if (home != null) p.AttractedPos = home.Transform.Position;
    }

    public void SpawnEquip(Unit unit)
    {
        var d = RunData.Difficulty;
        if (d == null) return;
        if (unit is Boss)
        {
            // Each entry is its own roll, so a boss can drop several pieces: chances of 1 and 0.5
            // give one piece and, half the time, a second. Other units get a single roll.
            for (int i = 0; i < d.EliteDropChance.Length; i++)
                if (RandomSource.Value < d.EliteDropChance[i]) SpawnDropEquip(unit, d.EliteDropEquipChances);
        }
        else if (RandomSource.Value < d.DropChance) SpawnDropEquip(unit, d.DropEquipChances);
    }

    public void SpawnDropEquip(Unit unit, float[] Chance)
    {
        var record = SaveManager.Instance?.CreateEquipData(true, false, Chance, 0);
        if (record == null) return;
        Log.Debug("掉落装备：" + record.ToString());
        var p = Drop(PickupType.Equip, null, true, At(unit), 50, 120);
        // Leaves before the record is stored, so the bag receives equipment only when a pickup for
        // it was made. After that the player owns it without having to collect it.
        if (p == null) return;
        p.EquipData = record;
        if (p.ItemName != null) p.ItemName.GameObject.SetActive(true);
        m_DropEquips.Add(record);
        RunData.ins.BagEquips.Add(record);
    }

    /// <summary>
    /// Sells the boxed items at the current wave's recycling value. The list is emptied even
    /// without an ItemService, and clearing it keeps a second call from paying again.
    /// </summary>
    public void RecycleBoxItems()
    {
        var items = ItemService.Instance;
        var run = RunData.ins;
        for (int i = 0; i < BoxItems.Count; i++)
            if (items != null) run.AddGold(items.GetRecyclingValue(RunData.GameWave, BoxItems[i].CardPrice, false, true));
        BoxItems.Clear();
    }

    /// <summary>
    /// Places one item per frame to spread the work. BoxItems is read again on each pass and not
    /// emptied here, so clearing it midway ends the loop.
    /// </summary>
    public IEnumerator GenerateBoxItems()
    {
        if (PickupItemTemplate == null) yield break;
        for (int i = 0; i < BoxItems.Count; i++)
        {
            var item = EngineObject.Instantiate(PickupItemTemplate, null);
            item.SetData(BoxItems[i]);
            if (m_BoxItemsScene != null && m_BoxItemsScene.IsLoaded) SceneManager.MoveGameObjectToScene(item.GameObject, m_BoxItemsScene);
            item.Transform.Position = new Vector3(30, 150, 0);
            var to = item.Transform.Position + new Vector3(SpawnZone.RandomInUnitCircle() * 100, 0);
            var ground = item;
            // The item opens its trigger only once its half-second slide from the start point has
            // finished.
            item.Transform.MoveTo(to, 0.5f).SetEase(Ease.OutCubic).OnComplete(ground.OpenTriggerCall);
            yield return WaitForEndOfFrame.Instance;
        }
    }
}

// The map switch: a control may replace the arena by another map template.
public partial class MainService
{
    public static readonly string[] MAP_ADDRESSES = { "Map_Base", "Map_01", "Map_02", "Map_03", "Map_04", "Map_05" };

    /// <summary>
    /// Removes the current map at once, while its replacement loads asynchronously, so for a time
    /// there may be no map. PlaceMap starts only if the load gave a template.
    /// </summary>
    public void OnValueChangeSwitchMap(int value)
    {
        var current = MapMananger.Instance;
        if (current != null) Destroy(current.GameObject);
        string address = value >= 0 && value < MAP_ADDRESSES.Length ? MAP_ADDRESSES[value] : "";
        var handle = ExtensionsStatic.AsyncLoadAssetByAddress<GameObject>(address);
        handle.Completed += h => { if (h.Result != null) StartCoroutine(PlaceMap(h.Result)); };
    }

    private IEnumerator PlaceMap(GameObject template)
    {
        var gm = GameManager.Instance;
        var map = EngineObject.Instantiate(template, gm?.MapContainer);
        // Gives the new map a frame before its MapMananger is used. If the match is in the shop
        // phase, the way to the next level must be shown again on the new map.
        yield return null;
        if (GameManager.MatchState == MatchState.Shoping) map.GetComponent<MapMananger>()?.EnterNextLevel?.Show();
    }
}
