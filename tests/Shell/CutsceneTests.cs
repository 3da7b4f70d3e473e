/*
 * Plays the intro cutscene frame by frame and checks positions, bubbles, weapons and scene changes
 * at known times. The constructor registers cards, skeletons and a menu loader that merely records
 * its call, and Scene then builds and wires the CutsceneManager. The stored keys choose the part
 * that plays, so a test sets them before the first frame. Until and UntilSwung move the clock
 * forward and share m_Frame, the count of frames run so far, which has to match what has really
 * been stepped.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Meta;

namespace Crumbhold.Tests.Shell;

/// <summary>
/// The intro cutscene on a driven clock over a scene of its own: a main camera, the character's and the boss's
/// containers under parents that move, two monsters, six weapons with animators, the five lines and the fade
/// images; skeletons of its own whose boss strike lasts one second. A card table with the tutorial character and
/// six weapons.
/// </summary>
public sealed class CutsceneTests : MetaPageTest
{
    private readonly GameData m_Db = new();
    private readonly List<string> m_Loaded = new();
    private readonly Sprite[] m_InGame = new Sprite[6];

    public CutsceneTests()
    {
        // Replaced here and again in Dispose because the tutorial run marks this static object,
        // for instance with IsTeachLevel, and the mark would otherwise reach later tests.
        ServerGameConfig.ins = new ServerGameConfig();
        var weapons = new List<WeaponCard>();
        // A card's place in this table is what a scene weapon's ID refers to: ID 2 finds
        // AllWeapon[2], card 20003.
        for (int i = 0; i < 6; i++)
        {
            m_InGame[i] = Sprite.Create("InGame" + i, SpriteShape.Star, 40, 40, Color.White);
            weapons.Add(new WeaponCard
            {
                CardNumber = 20001 + i, ItemName = "Weapon" + i, EquipLevel = 1, EquipType = EquipType.Weapon,
                AttackType = AttackType.THRUST, Stats = new MeleeWeaponStats(), InGameSprite = m_InGame[i],
            });
        }
        m_Db.AllWeapon = weapons.ToArray();
        m_Db.AllCharacter = new[] { new CharacterCard { ID = 0, CardNumber = 1001, ItemName = "Hero", DefaultLockState = true, FirstWeapons = new[] { weapons[0] } } };
        m_Db.AllDifficulty = new[] { new DifficultyCard { ItemName = "Easy", DifficultyLevel = 0, MaxWave = 20, LevelTime = new int[20] } };
        m_Db.OutLineMaterial = new Material("outline");
        Cards(m_Db);
        // The skeleton's name is the second part of its path, so a path without a slash would
        // throw here.
        Assets.RegisterLoader<SkeletonData>(path => Skeleton(path.Split('/')[1]));
        SceneManager.Register(FirstScene.MENU_SCENE, _ => m_Loaded.Add(FirstScene.MENU_SCENE));
    }

    public override void Dispose()
    {
        ServerGameConfig.ins = new ServerGameConfig();
        base.Dispose();
    }

    /// <summary>
    /// The four animations last 1 s, so a share of a strike reads directly as seconds: 65 % of it
    /// is 0.65 s.
    /// </summary>
    private static SkeletonData Skeleton(string name)
    {
        var armature = new ArmatureData { Name = name };
        armature.Slots.Add(new ArmatureSlotData { Name = "body", Displays = { new ArmatureDisplayData() } });
        foreach (var anim in new[] { "Idle", "Walk2", "Shoot", "Fall" })
            armature.Animations.Add(new ArmatureAnimationData { Name = anim, Duration = 1f });
        return new SkeletonData { Name = name, Armatures = { armature } };
    }

    /// <summary>
    /// Builds the scene complete before a frame is stepped. A test can change the weapon count, to
    /// leave out the sixth weapon that cues the boss, or the first entry's ID, to name another card
    /// or one that does not exist; the other entries use their index as ID.
    /// </summary>
    private CutsceneManager Scene(int weapons = 6, int firstWeaponId = 0)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        var canvas = global::Crumbhold.Engine.Ui.Canvas();
        var go = new GameObject("Cutscene");
        var c = go.AddComponent<CutsceneManager>();
        c.VirtualCamera = camera.GameObject.AddComponent<CameraRig>();
        c.Transition = global::Crumbhold.Engine.Ui.Image(canvas.Transform, "Transition", Color.Clear);
        c.BlackBG = global::Crumbhold.Engine.Ui.Image(canvas.Transform, "BlackBG", new Color(0.3f, 0.3f, 0.4f));
        c.RedLine = global::Crumbhold.Engine.Ui.Image(canvas.Transform, "RedLine", Color.Red);
        c.FallImage = new GameObject("FallImage").Transform;
        c.FallImage.GameObject.SetActive(false);
        var playerParent = new GameObject("PlayerRoot");
        c.Player = new GameObject("Player", playerParent.Transform);
        var bossParent = new GameObject("BossRoot");
        c.Boss = new GameObject("Boss", bossParent.Transform);
        c.Monsters = new GameObject?[] { new("Monster0"), new("Monster1") };
        c.MonsterNames = new[] { "Monster_1", "Monster_2" };
        c.Weapons = new CutsceneManager.Weapon[weapons];
        for (int i = 0; i < weapons; i++)
        {
            var w = new GameObject("Weapon" + i, c.Player.Transform);
            c.Weapons[i] = new CutsceneManager.Weapon
            {
                ID = i == 0 ? firstWeaponId : i,
                Sprite = w.AddComponent<SpriteRenderer>(),
                Animator = w.AddComponent<Animator>(),
            };
        }
        c.PlayerDialogues = new[] { Line(canvas, "Hero0", "Who goes there?"), Line(canvas, "Hero1", "Not again.") };
        c.BossDialogues = new[] { Line(canvas, "Boss0", "..."), Line(canvas, "Boss1", "Fire!"), Line(canvas, "Boss2", "Begone!") };
        c.ParticleSystems = Enumerable.Range(0, 5).Select(i => new GameObject("Burst" + i).AddComponent<ParticleEmitter>()).ToArray<ParticleEmitter?>();
        return c;
    }

    /// <summary>
    /// The bubble starts hidden, so finding it active proves that the cutscene opened it. The text
    /// sits on the canvas beside the bubble, not inside it, and holds the full line from the start.
    /// </summary>
    private static CutsceneManager.Dialogue Line(Canvas canvas, string name, string text)
    {
        var bubble = new GameObject(name + "Bubble", canvas.Transform);
        bubble.SetActive(false);
        return new CutsceneManager.Dialogue { Object = bubble, text = global::Crumbhold.Engine.Ui.Text(canvas.Transform, name, text) };
    }

    /// <summary>Runs the clock to <paramref name="t"/> seconds after the scene's first frame.</summary>
    private void Until(float t)
    {
        // The target is counted from the start, so the frames already run are taken off:
        // Until(1.6f) after Until(0.1f) steps 96 - 6 = 90. A time already passed gives a negative
        // number, and the clock stays where it is.
        int frames = (int)MathF.Round(t * 60) - m_Frame;
        if (frames > 0) Frames(frames);
        m_Frame += Math.Max(0, frames);
    }

    /// <summary>
    /// Code that calls Frames directly must raise this by the same number, or the next Until runs
    /// too far.
    /// </summary>
    private int m_Frame;

    /// <summary>Steps frames until the fall's count reaches <paramref name="count"/>; answers the time then.</summary>
    private float UntilSwung(CutsceneManager c, int count)
    {
        // Gives up once the clock stands at 3600 frames, a minute of play. The check after the
        // loop also catches a count that jumped past the one asked for.
        while (c.m_FallCount < count && m_Frame < 60 * 60) { Frames(1); m_Frame++; }
        Assert.Equal(count, c.m_FallCount);
        return m_Frame / 60f;
    }

    /// <summary>
    /// The material's name is compared, not the object, so a coloured copy of the outline passes
    /// too. A sprite with no material counts as not revealed.
    /// </summary>
    private static bool Revealed(CutsceneManager c, int i) => c.Weapons[i].Sprite!.SharedMaterial?.Name == "outline";

    [Fact]
    public void The_stored_keys_decide_the_part()
    {
        Assert.True(CutsceneManager.IsFirstEnterGame());
        Assert.True(CutsceneManager.IsFirstFightOver());
        Prefs.SetInt("FirstEnterCutscene", 1);
        Prefs.SetInt("FirtstFightOver", 1);
        Assert.False(CutsceneManager.IsFirstEnterGame());
        Assert.False(CutsceneManager.IsFirstFightOver());
    }

    [Fact]
    public void The_first_part_walks_in_speaks_reveals_the_weapons_in_turn_and_starts_the_tutorial_run()
    {
        var c = Scene();
        Until(0.1f);
        Assert.True(c.m_FirstEnter);
        Assert.All(c.m_MonsterAnimation, m => Assert.NotNull(m));
        Assert.Equal(new Vector3(c.m_EndPos.X - 90, -30, 0), c.Boss!.Transform.Parent!.Position);
        Until(1.6f);
        Assert.Equal(c.m_StartPos.X + 150, c.m_PlayerTrans!.Position.X, 1);
        Assert.True(c.BossDialogues[0].Object!.ActiveSelf);
        // the character's line is typed from 2 s over 3 s, then stays up for 1 s
        Until(3.5f);
        // Halfway through the 3 s of typing about 7 of the 15 characters should stand; 3 to 12 are
        // accepted.
        Assert.InRange(c.PlayerDialogues[0].text!.Value.Length, 3, "Who goes there?".Length - 3);
        Until(5.2f);
        Assert.Equal("Who goes there?", c.PlayerDialogues[0].text!.Value);
        Assert.True(c.PlayerDialogues[0].Object!.ActiveSelf);
        // the reveals start at 6 s: weapon i turns at 0.1 i + 1.95 s; the sixth is the boss's cue, 2.45 s in
        Until(6.1f);
        Assert.False(c.PlayerDialogues[0].Object!.ActiveSelf);
        Assert.Equal(4, c.Weapons[0].Animator!.GetInteger("Value"));
        // Weapon 0 turns at 6 + 1.95 = 7.95 s and weapon 5 at 6 + 0.5 + 1.95 = 8.45 s, so 8.1 s
        // and 8.5 s lie on either side of the last reveal and of the boss line it starts.
        Until(8.1f);
        Assert.True(Revealed(c, 0));
        Assert.False(Revealed(c, 5));
        Assert.False(c.BossDialogues[1].Object!.ActiveSelf);
        Until(8.5f);
        Assert.True(Revealed(c, 5));
        Assert.False(c.Weapons[5].Animator!.Enabled);
        Assert.Same(m_InGame[5], c.Weapons[5].Sprite!.Sprite);
        Assert.Equal(m_Db.GetLevelTextColor(3, 1), c.Weapons[5].Sprite!.SharedMaterial!.GetColor(Material.LINE_COLOR));
        Assert.True(c.BossDialogues[1].Object!.ActiveSelf);
        Assert.False(c.BossDialogues[0].Object!.ActiveSelf);
        // boss line 1 is typed over 3 s and stays 1 s: the monsters open fire at 12.45 s, the fight follows 1 s later
        Until(12.6f);
        Assert.All(c.m_MonsterAnimation, m => Assert.Equal((0.25f, "Shoot"), (m!.Animation.TimeScale, m.Animation.LastAnimationName)));
        // The key is stored when the fight starts, not when the monsters fire, so a player who
        // quits in between still counts as entering for the first time.
        Assert.True(CutsceneManager.IsFirstEnterGame());
        Until(13.6f);
        Assert.False(CutsceneManager.IsFirstEnterGame());
        Assert.True(ServerGameConfig.ins.IsTeachLevel);
        Assert.Equal(RunScene.NAME, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void With_five_weapons_the_first_part_stops_after_the_reveals()
    {
        var c = Scene(weapons: 5);
        // The boss's second line waits for a sixth weapon. With five, nothing more is started, so
        // even 20 s, well past the 13.45 s at which the full scene starts the fight, leave the key
        // unset and no run loaded.
        Until(20f);
        Assert.True(Revealed(c, 4));
        Assert.False(c.BossDialogues[1].Object!.ActiveSelf);
        Assert.NotEqual(RunScene.NAME, SceneManager.ActiveScene.Name);
        Assert.True(CutsceneManager.IsFirstEnterGame());
    }

    [Theory]
    // index of the first weapon entry's card, weapons the tutorial run holds
    [InlineData(2, 6)]
    [InlineData(99, 0)]
    public void The_tutorial_run_holds_the_first_weapon_six_times_when_it_is_made(int firstId, int held)
    {
        // The first entry's ID picks the one card for all six places, whatever the other entries
        // name. ID 99 matches none of the six cards, and the run is then made with no weapons
        // instead of failing.
        var c = Scene(firstWeaponId: firstId);
        Until(0.1f);
        c.EnterFight();
        var run = RunData.ins;
        Assert.Equal(held, run.Weapons.Count);
        if (held > 0)
        {
            Assert.Same(m_Db.AllWeapon[firstId], run.StartingWeapon);
            Assert.All(run.Weapons, w => Assert.Same(m_Db.AllWeapon[firstId], w));
        }
        Assert.Equal(1001, run.CurrentCharacter!.CardNumber);
        Assert.Same(m_Db.AllDifficulty[0], RunData.Difficulty);
        Assert.Equal(1001, PlayerManager.ins.GetMyPlayer()!.Card!.CardNumber);
        Assert.Equal((GameMode.Single, false, false), (ServerGameConfig.ins.mGameMode, ServerGameConfig.ins.OpenManualAim, ServerGameConfig.ins.mOpenFriendHurt));
        Assert.True(SaveData.ins.NewPlayer);
    }

    [Fact]
    public void The_second_part_strikes_fades_swings_the_character_down_shedding_its_weapons_and_loads_the_menu()
    {
        Prefs.SetInt("FirstEnterCutscene", 1);
        var c = Scene();
        Until(0.05f);
        Assert.False(c.m_FirstEnter);
        Assert.All(c.m_MonsterAnimation, m => Assert.Null(m));
        Assert.True(Enumerable.Range(0, 6).All(i => Revealed(c, i)));
        Assert.Equal(c.m_StartPos.X + 150, c.m_PlayerTrans!.LocalPosition.X, 1);
        Assert.True(CutsceneManager.IsFirstFightOver());
        Until(1.1f);
        Assert.False(CutsceneManager.IsFirstFightOver());
        // line 1 of the character from 1.5 s, line 2 of the boss from 4.5 s, the strike at 8.5 s
        Until(4.6f);
        Assert.Equal("Not again.", c.PlayerDialogues[1].text!.Value);
        Assert.False(c.PlayerDialogues[1].Object!.ActiveSelf);
        Assert.True(c.BossDialogues[2].Object!.ActiveSelf);
        Until(8.4f);
        Assert.NotEqual(900f, c.VirtualCamera!.OrthographicSize);
        // frame by frame to the strike, which hides the boss's line: the lens reads 900 until the timer's first update
        while (c.BossDialogues[2].Object!.ActiveSelf && m_Frame < 9 * 60) { Frames(1); m_Frame++; }
        Assert.InRange(m_Frame, 8.45f * 60, 8.6f * 60);
        float strike = m_Frame / 60f;
        Assert.Equal(900f, c.VirtualCamera.OrthographicSize);
        Frames(1);
        m_Frame++;
        // One frame after the strike the lens has dropped from 900 to just under 500, and it
        // closes to 400 within 0.55 s.
        Assert.InRange(c.VirtualCamera.OrthographicSize, 490f, 500f);
        Until(strike + 0.55f);
        Assert.Equal(400f, c.VirtualCamera.OrthographicSize);
        // The throw comes 0.65 s into the strike, so the lock is still off at 0.55 s and on at 0.7
        // s.
        Assert.False(c.m_PlayerFlyLock);
        Until(strike + 0.7f);
        Assert.True(c.m_PlayerFlyLock);
        Assert.Equal(Color.White, c.RedLine!.Color);
        // the fade is black 1 s after the throw, clear 1 s later; then four swings of 0.9 s and the last glide
        Until(strike + 1.8f);
        Assert.False(c.Boss!.ActiveSelf);
        Assert.True(c.FallImage!.GameObject.ActiveSelf);
        Assert.Equal(c.m_StartPos.X - 150, c.m_PlayerTrans.Position.X, 1);
        // Read before the first swing, since the swings mirror the character by the sign of this
        // scale: it is negated after the first and back again after the fourth.
        var scale = c.m_PlayerTrans.LocalScale.X;
        // the throw comes just after 65 % of the strike and the fall 2 s later: four swings of 0.9 s, right, left, right, left
        Assert.InRange(UntilSwung(c, 2) - strike, 0.65f + 2f + 0.9f, 0.65f + 2f + 0.9f + 0.15f);
        Assert.Equal("Fall", c.m_PlayerAnimation!.Animation.LastAnimationName);
        Assert.Equal(c.m_EndPos.X, c.m_PlayerTrans.Position.X, 1);
        Assert.Equal(-scale, c.m_PlayerTrans.LocalScale.X);
        // The count at the end of a swing is one above the swing's number. At 2, weapon 1 has come
        // loose and weapon 2 has not; at 3, weapon 2 has; at 5, all six have left the character.
        Assert.Null(c.Weapons[1].Sprite!.Transform.Parent);
        Assert.NotNull(c.Weapons[2].Sprite!.Transform.Parent);
        Assert.Equal(4, c.Weapons[1].Animator!.GetInteger("Value"));
        Assert.True(c.Weapons[1].Animator!.Enabled);
        float second = UntilSwung(c, 3);
        Assert.Equal(c.m_StartPos.X, c.m_PlayerTrans.Position.X, 1);
        Assert.Null(c.Weapons[2].Sprite!.Transform.Parent);
        // Two swings lie between counts 3 and 5, so 2 * 0.9 = 1.8 s, with 0.1 s of slack for whole
        // frames.
        Assert.InRange(UntilSwung(c, 5) - second, 1.8f, 1.9f);
        Assert.Equal(c.m_StartPos.X, c.m_PlayerTrans.Position.X, 1);
        Assert.Equal(scale, c.m_PlayerTrans.LocalScale.X);
        Assert.True(Enumerable.Range(0, 6).All(i => c.Weapons[i].Sprite!.Transform.Parent == null));
        Assert.Empty(m_Loaded);
        // the last glide to the middle, then the menu
        Until(m_Frame / 60f + 1f);
        // The whole list is compared, so loading the menu twice would fail as well.
        Assert.Equal(new[] { FirstScene.MENU_SCENE }, m_Loaded);
    }
}
