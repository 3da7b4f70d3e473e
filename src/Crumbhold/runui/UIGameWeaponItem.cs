/*
 * Shows one weapon as an icon whose overlay follows the weapon's remaining cooldown. Build creates
 * the images and wires them to the component, Init binds a weapon and sets its look, and Update
 * then reads the cooldown from that same weapon object. Until Init supplies a weapon, Update
 * returns at once.
 */
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>One weapon icon of the control screen's cooldown row; its overlay fills with the weapon's cooldown.</summary>
public class UIGameWeaponItem : UiBehaviour
{
    public Image? Bg;
    public Image? Icon;
    public Image? Cooling;
    public WeaponBase? weapon;
    /// <summary>The icon's own copy of its material, so every icon carries its own outline colour.</summary>
    public Material? material;

    public void Init(WeaponBase? w)
    {
        weapon = w;
        // Created on the first Init and reused by later ones, so rebinding the icon only recolours
        // it.
        material ??= new Material(Icon?.Material ?? new Material("WeaponIcon"));
        var card = w?.WeaponStats;
        // Without stats the overlay is hidden and the material dropped, but the icon sprite and
        // background stay as they were.
        if (card == null)
        {
            Cooling?.GameObject.SetActive(false);
            if (Icon != null) Icon.Material = null;
            return;
        }
        if (Cooling != null)
        {
            Cooling.GameObject.SetActive(true);
            Cooling.FillAmount = 0;
        }
        if (Icon != null)
        {
            Icon.Sprite = card.Icon;
            // Level 1 and below get black; level 3 asks for colour index 2, and white stands in
            // when no colour is available.
            var outline = card.Level <= 1 ? Color.Black : GameData.Instance?.GetLevelTextColor(card.Level - 1, 1) ?? Color.White;
            material.SetColor(Material.LINE_COLOR, outline);
            Icon.Material = material;
        }
        var frame = ItemService.Instance?.GetLevelSprite(true, card.Rarity);
        if (Bg != null && frame != null) Bg.Sprite = frame;
    }

    protected override void Update()
    {
        if (weapon == null || Cooling == null) return;
        // A cooldown of 2 out of 8 fills a quarter; the check avoids dividing by a zero maximum.
        Cooling.FillAmount = weapon.MaxCooldown > 0 ? weapon.CurrentCooldown / weapon.MaxCooldown : 0;
    }

    /// <summary>The icon template: a tier background, the weapon icon and a radial cooldown overlay.</summary>
    public static UIGameWeaponItem Build(Transform parent, string name)
    {
        var bg = Ui.Image(parent, name, new Color(0.2f, 0.22f, 0.3f, 0.9f), SpriteShape.RoundedBox);
        bg.RectTransform.Place(0, 0, 64, 64);
        bg.RaycastTarget = false;
        var icon = Ui.Image(bg.RectTransform, "Icon", Color.White, SpriteShape.Diamond);
        icon.RectTransform.Place(0, 0, 44, 44);
        icon.RaycastTarget = false;
        var cooling = Ui.Image(bg.RectTransform, "Cooling", new Color(0, 0, 0, 0.55f), SpriteShape.Square);
        cooling.RectTransform.Stretch();
        cooling.RaycastTarget = false;
        // Filled mode is what makes the FillAmount written by Init and Update show as a radial
        // sweep.
        cooling.Type = ImageType.Filled;
        cooling.FillMethod = FillMethod.Radial360;
        var item = bg.GameObject.AddComponent<UIGameWeaponItem>();
        item.Bg = bg;
        item.Icon = icon;
        item.Cooling = cooling;
        return item;
    }
}
