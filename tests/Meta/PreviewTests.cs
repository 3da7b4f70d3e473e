/*
 * Runs the character preview, ShowPlayer, and the monster preview, MonsterAnimationUI, on live
 * engine objects. Preview() wires up a ShowPlayer and initialises it; the tests then hand it
 * cards, animation names or appearance records and read back the weapon copies, their tweens, the
 * skeleton and the renderers. A weapon's flourish comes by chance, so tests count it over many
 * settings or repeat a setting through UntilFlourish until a tween starts. Time moves only when a
 * test calls Frames.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Combat;

namespace Crumbhold.Tests.Meta;

public sealed class PreviewTests : CombatTest
{
    /// <summary>
    /// Each read of these properties calls Card again, so a test that checks identity with
    /// Assert.Same first keeps the card in a local.
    /// </summary>
    private static WeaponCard Sweep => Card(AttackType.SWEEP, new MeleeWeaponStats(), 20001);
    private static WeaponCard Thrust => Card(AttackType.THRUST, new MeleeWeaponStats(), 20002);
    private static WeaponCard Gun => Card(AttackType.SHOOT, new RangedWeaponStats(), 20003);

    private static ShowPlayer Preview()
    {
        var root = Crumbhold.Engine.Ui.Element("Preview");
        var preview = root.GameObject.AddComponent<ShowPlayer>();
        preview.MeleeWeapon = WeaponLooks.CreateTemplate(false);
        preview.RangedWeapon = WeaponLooks.CreateTemplate(true);
        preview.BonesContainer = Crumbhold.Engine.Ui.Element("Bones", root);
        preview.WeaponContainer = Crumbhold.Engine.Ui.Element("Weapons", root);
        preview.AppeareanceParent = Crumbhold.Engine.Ui.Element("Looks", root);
        var look = GameObject.CreateTemplate("Look");
        preview.AppeareanceTemplate = look.AddComponent<SpriteRenderer>();
        // A fixed seed repeats the same run of chances, which keeps the flourish counts below from
        // varying between runs.
        preview.Dice = new Random(7);
        preview.Init();
        return preview;
    }

    /// <summary>
    /// A copy that is null counts as hidden, so a false result doesn't prove that the copy exists.
    /// </summary>
    private static bool Shown(WeaponBase? copy) => copy != null && copy.GameObject.ActiveSelf;

    [Fact]
    public void The_skeleton_is_the_shared_character_at_scale_25_and_shows_the_chosen_body()
    {
        var preview = Preview();
        var armature = preview.Armature!;
        Assert.Same(preview.BonesContainer, armature.Transform.Parent);
        Assert.Equal(25f, armature.Transform.LocalScale.X);
        Assert.Equal("Idle", armature.Animation.LastAnimationName);
        Assert.Equal("Player", armature.SortingLayerName);
        preview.UpdateSkin(3);
        Assert.Equal(3, preview.BodySlot!.DisplayIndex);
        Assert.Same(armature.Armature.GetSlot("body"), preview.BodySlot);
    }

    [Fact]
    public void No_weapons_hide_both_copies_and_one_sweep_weapon_shows_the_melee_copy_without_moving()
    {
        var preview = Preview();
        // The gun goes in first so that the empty list has a shown copy to hide. A null list must
        // act like an empty one.
        preview.ShowWeapon(new List<WeaponCard> { Gun });
        preview.ShowWeapon(new List<WeaponCard>());
        Assert.False(Shown(preview.MeleeCopy));
        Assert.False(Shown(preview.RangedCopy));
        preview.ShowWeapon(null);
        Assert.False(Shown(preview.RangedCopy));

        var sweep = Sweep;
        // With a flourish in about three of ten settings, 40 settings without one would come up by
        // luck less than once in a million, so the loop shows that a sweep weapon doesn't flourish
        // here.
        for (int i = 0; i < 40; i++)
        {
            preview.ShowWeapon(new List<WeaponCard> { sweep });
            Assert.False(Tweens.IsTweening(preview.MeleeCopy!.Transform));
        }
        Assert.True(Shown(preview.MeleeCopy));
        Assert.False(Shown(preview.RangedCopy));
        Assert.Same(sweep, preview.MeleeCopy!.WeaponStats);
    }

    [Fact]
    public void With_several_weapons_the_first_of_the_list_is_the_one_in_the_hand()
    {
        var preview = Preview();
        var gun = Gun;
        // List order decides, not weapon kind: the gun in front shows the ranged copy, and the
        // thrust weapon in front shows the melee copy with the same two kinds of card.
        preview.ShowWeapon(new List<WeaponCard> { gun, Thrust });
        Assert.True(Shown(preview.RangedCopy));
        Assert.False(Shown(preview.MeleeCopy));
        Assert.Same(gun, preview.RangedCopy!.WeaponStats);

        var thrust = Thrust;
        preview.ShowWeapon(new List<WeaponCard> { thrust, gun });
        Assert.True(Shown(preview.MeleeCopy));
        Assert.False(Shown(preview.RangedCopy));
        Assert.Same(thrust, preview.MeleeCopy!.WeaponStats);
    }

    [Fact]
    public void Flourishes_leave_the_run_s_seeded_source_alone()
    {
        var preview = Preview();
        RandomSource.InitState(99);
        float expected = RandomSource.Value;
        // Seeding again with 99 makes the next draw equal to expected, unless the flourishes or
        // the random animation choice in the loop take a value from RandomSource first.
        RandomSource.InitState(99);
        for (int i = 0; i < 20; i++) { preview.AddWeapon(Gun); preview.PlayAnimation(""); }
        Assert.Equal(expected, RandomSource.Value);
    }

    [Fact]
    public void About_three_settings_in_ten_flourish()
    {
        var preview = Preview();
        var gun = Gun;
        int spins = 0;
        const int TRIES = 1000;
        for (int i = 0; i < TRIES; i++)
        {
            preview.AddWeapon(gun);
            if (Tweens.IsTweening(preview.RangedCopy!.Transform)) spins++;
            // A tween left running would be counted again in the next round, even when that
            // setting started none.
            Tweens.Kill(preview.RangedCopy.Transform);
        }
        // A chance of 0.3 gives 300 in 1000 tries with a standard deviation near 14.5, so the
        // bounds lie more than three deviations out.
        Assert.InRange(spins, 250, 350);
    }

    /// <summary>
    /// Returns right after the setting that started a tween, with no frame run, so callers can time
    /// the movement from zero. The copy comes through a function so that it is read after
    /// AddWeapon. Throwing at 200 keeps a caller from measuring a weapon at rest.
    /// </summary>
    private static void UntilFlourish(ShowPlayer preview, WeaponCard card, Func<ShowPlayer, WeaponBase?> copy)
    {
        for (int i = 0; i < 200; i++)
        {
            preview.AddWeapon(card);
            if (Tweens.IsTweening(copy(preview)!.Transform)) return;
        }
        throw new InvalidOperationException("no flourish in 200 settings");
    }

    [Fact]
    public void A_ranged_spin_turns_twice_in_about_three_tenths_of_a_second_and_a_thrust_jabs_out_and_back()
    {
        var preview = Preview();
        UntilFlourish(preview, Gun, p => p.RangedCopy);
        var t = preview.RangedCopy!.Transform;
        Assert.Equal(0f, t.LocalRotationZ, 3);
        Frames(5, 0.016f); // 0.08 s: the first half turn
        Assert.Equal(180f, t.LocalRotationZ, 0);
        Frames(16, 0.016f); // 0.336 s in all
        Assert.False(Tweens.IsTweening(t));
        Assert.Equal(0f, MathF.Abs(t.LocalRotationZ) % 360f, 0);
        // The angle isn't wrapped at 360, so 720 proves two whole turns where the line above
        // proves just an upright end.
        Assert.Equal(720f, MathF.Abs(t.LocalRotationZ), 0);

        UntilFlourish(preview, Thrust, p => p.MeleeCopy);
        var m = preview.MeleeCopy!.Transform;
        Frames(5, 0.016f);
        // The jab reaches 80 after 0.08 s. Out and back is then 0.16 s, and four rounds take 0.64
        // s, just inside the 0.656 s run here.
        Assert.Equal(80f, m.LocalPosition.X, 0);
        Frames(36, 0.016f); // 0.656 s: four times out and back
        Assert.False(Tweens.IsTweening(m));
        Assert.Equal(0f, m.LocalPosition.X, 1);
    }

    [Fact]
    public void Hand_and_waiting_animations_put_the_weapons_away_and_others_bring_them_back()
    {
        var preview = Preview();
        var anim = preview.Armature!.Animation;
        preview.ShowWeapon(new List<WeaponCard> { Sweep });
        preview.PlayAnimation("Walk");
        Frames(10);
        float walked = anim.CurrentTime;
        // Asking for the animation that already plays must not restart it, so its time stays where
        // ten frames had brought it.
        preview.PlayAnimation("Walk");
        Assert.Equal(walked, anim.CurrentTime);

        preview.PlayAnimation("Win_02_Hand");
        Assert.Equal("Win_02_Hand", anim.LastAnimationName);
        Assert.False(Shown(preview.MeleeCopy));
        preview.PlayAnimation("Wait");
        Assert.False(Shown(preview.MeleeCopy));
        // Leaving the hand and waiting animations brings back just the copy that was in use; the
        // ranged one stays hidden.
        preview.PlayAnimation("Idle");
        Assert.True(Shown(preview.MeleeCopy));
        Assert.False(Shown(preview.RangedCopy));

        for (int i = 0; i < 20; i++)
        {
            // An empty name lets the preview choose from AniamtionNames; twenty rounds check more
            // than one choice.
            preview.PlayAnimation("");
            Assert.Contains(anim.LastAnimationName, preview.AniamtionNames);
        }
    }

    [Fact]
    public void Appearance_pictures_reuse_one_renderer_per_position_and_the_earlier_record_wins()
    {
        var preview = Preview();
        var hat = Sprite.Create("hat", SpriteShape.Triangle, 10, 10, Color.White);
        var cap = Sprite.Create("cap", SpriteShape.Circle, 10, 10, Color.White);
        var cape = Sprite.Create("cape", SpriteShape.Square, 10, 10, Color.White);
        // Three records cover two positions. For "head" the hat at depth 4 comes before the cap at
        // depth 7, so the hat and its depth are kept.
        Run.AppearanceData.Add(new AppearanceData { Position = "head", Sprite = hat, Depth = 4 });
        Run.AppearanceData.Add(new AppearanceData { Position = "back", Sprite = cape, Depth = -2 });
        Run.AppearanceData.Add(new AppearanceData { Position = "head", Sprite = cap, Depth = 7 });
        preview.ShowAppeareance();
        Assert.Equal(2, preview.AppeareanceSprites.Count);
        var head = preview.AppeareanceSprites["head"];
        Assert.Same(hat, head.Sprite);
        Assert.Equal(4, head.SortingOrder);
        Assert.Equal(-2, preview.AppeareanceSprites["back"].SortingOrder);
        Assert.Same(preview.AppeareanceParent, head.Transform.Parent);

        Run.AppearanceData.Clear();
        Run.AppearanceData.Add(new AppearanceData { Position = "head", Sprite = cap, Depth = 1 });
        preview.ShowAppeareance();
        Assert.Same(head, preview.AppeareanceSprites["head"]);
        Assert.Same(cap, head.Sprite);
        // A position without a record loses its picture but keeps its renderer in the dictionary,
        // ready for reuse.
        Assert.Null(preview.AppeareanceSprites["back"].Sprite);
    }

    [Fact]
    public void The_monster_preview_builds_its_first_skeleton_at_start_and_each_later_build_replaces_it()
    {
        var holder = Crumbhold.Engine.Ui.Element("Monster");
        var monster = holder.GameObject.AddComponent<MonsterAnimationUI>();
        // The name is set before the first frame because the start step builds the skeleton from
        // it.
        monster.DataName = LOOK;
        Frames(1);
        var first = monster.Armature!;
        Assert.True(first.IsUi);
        Assert.Equal(150f, first.Transform.LocalScale.X);
        Assert.Equal("Idle", monster.Animation!.LastAnimationName);

        monster.CreateArmatureComponent(ActorLooks.PLAYER);
        Frames(1);
        Assert.False(first.IsAlive);
        Assert.Single(holder.GameObject.GetComponentsInChildren<ArmatureComponent>());
        Assert.Equal(ActorLooks.PLAYER, monster.Armature!.Data!.Name);

        // An unknown name still removes the former skeleton, so the holder ends up empty instead
        // of showing the wrong monster.
        monster.CreateArmatureComponent("NoSuchMonster");
        Frames(1);
        Assert.Null(monster.Armature);
        Assert.Empty(holder.GameObject.GetComponentsInChildren<ArmatureComponent>());
    }
}
