using System.Collections;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The intro cutscene: a scripted scene of timers and tweens on game time in two parts. The first time it is
/// entered on a device the character walks in, the boss and its monsters speak, the character's weapons appear
/// one after another, the monsters open fire and a fixed tutorial run is set up and loaded. Every later time the
/// character and the boss exchange a line, the boss strikes, the screen fades, the character falls swinging from
/// side to side, loses its weapons one by one, and the menu loads. Each step schedules the next; the scene's
/// actors, lines, weapon sprites and images are scene data that the code only moves and animates.
///
/// Nothing enters the cutscene's scene, not even the first launch: its tutorial fight adds the starting weapon
/// five more times as plain run weapons, which have no backpack shape and so would never fire. The first launch
/// goes to the hub, whose runs come from the backpack grid.
/// </summary>
public class CutsceneManager : Behaviour
{
    public const string FirstEnterCutscene = "FirstEnterCutscene";
    public const string FirstFightOver = "FirtstFightOver";
    public const string PLAYER_SKELETON = "Character_001", BOSS_SKELETON = "Monster_10";
    public const int PLAYER_SCALE = 25, MONSTER_SCALE = 100;
    public const int TUTORIAL_CHARACTER = 1001, EXTRA_STARTING_WEAPONS = 5, SWINGS = 5;
    public const float TYPE_SECONDS = 3f, REVEAL_STEP = 0.1f, REVEAL_SECONDS = 1.95f;
    public const float STRIKE_LENS = 900f, FALL_Y = 6700f, FALL_SECONDS = 10f, SWING_SECONDS = 0.9f;
    public const int REVEAL_VALUE = 4;

    /// <summary>A weapon shown around the character: its card's index in the weapon list, its sprite and animator.</summary>
    public class Weapon
    {
        public int ID;
        public SpriteRenderer? Sprite;
        public Animator? Animator;
    }

    /// <summary>A line: the text the scene gave it and the object shown while it is up.</summary>
    public class Dialogue
    {
        public Text? text;
        public GameObject? Object;
        /// <summary>The line as the scene wrote it, kept when it is first typed.</summary>
        internal string? m_Line;
    }

    // ---- scene settings ----
    public Image? Transition;
    public Image? BlackBG;
    public Image? RedLine;
    public Transform? FallImage;
    public CameraRig? VirtualCamera;
    public GameObject? Player;
    public GameObject? Boss;
    public GameObject?[] Monsters = Array.Empty<GameObject?>();
    public string[] MonsterNames = Array.Empty<string>();
    public Weapon[] Weapons = Array.Empty<Weapon>();
    public Dialogue[] PlayerDialogues = Array.Empty<Dialogue>();
    public Dialogue[] BossDialogues = Array.Empty<Dialogue>();
    public ParticleEmitter?[] ParticleSystems = Array.Empty<ParticleEmitter?>();
    /// <summary>Easing of each swing of the fall.</summary>
    public Func<float, float>? AnimationCurve;

    // ---- run-time state ----
    public ArmatureComponent? m_PlayerAnimation, m_BossAnimation;
    public ArmatureComponent?[] m_MonsterAnimation = Array.Empty<ArmatureComponent?>();
    private readonly WaitForSeconds m_Wait = new(REVEAL_SECONDS);
    public bool m_FirstEnter;
    public Transform? m_PlayerTrans;
    public Vector2 m_StartPos, m_EndPos;
    public int m_FallCount;
    public readonly Vector3[] m_Path = new Vector3[2];
    public bool isLeft;
    public bool m_PlayerFlyLock;
    private Material? m_DefaultMaterial;

    /// <summary>The first part is due: nothing, or 0, is stored under "FirstEnterCutscene".</summary>
    public static bool IsFirstEnterGame() => Prefs.GetInt(FirstEnterCutscene, 0) == 0;

    /// <summary>The second part has not begun yet: nothing, or 0, is stored under "FirtstFightOver".</summary>
    public static bool IsFirstFightOver() => Prefs.GetInt(FirstFightOver, 0) == 0;

    protected override void Start()
    {
        m_FirstEnter = IsFirstEnterGame();
        m_MonsterAnimation = new ArmatureComponent?[MonsterNames.Length];
        m_PlayerTrans = Player?.Transform.Parent;
        CreateUnit();
        SetCameraBounds();
        if (!m_FirstEnter)
        {
            if (m_PlayerTrans != null) m_PlayerTrans.LocalPosition = new Vector3(m_StartPos.X + 150, 0, 0);
            for (int i = 0; i < Weapons.Length; i++) StartCoroutine(EquipWeapon(i, false));
        }
        var bossParent = Boss?.Transform.Parent;
        if (bossParent != null) bossParent.Position = new Vector3(m_EndPos.X - 90, -30, 0);
        After(1f, StartAciont);
    }

    private void After(float seconds, Action next) => Timer.Register(seconds, next, null, false, false, this);

    public void CreateUnit()
    {
        CreatePlayer();
        CreateMonster();
    }

    public void CreatePlayer()
    {
        m_PlayerAnimation = ExtensionsStatic.CreateSkeleton(PLAYER_SKELETON, Player?.Transform, PLAYER_SCALE, false, true, "Player", 0);
        Play(m_PlayerAnimation, "Idle");
    }

    public void CreateMonster()
    {
        m_BossAnimation = ExtensionsStatic.CreateSkeleton(BOSS_SKELETON, Boss?.Transform, MONSTER_SCALE, false, false, "Player", 0);
        Play(m_BossAnimation, "Idle");
        if (!m_FirstEnter) return;
        for (int i = Math.Min(Monsters.Length, MonsterNames.Length) - 1; i >= 0; i--)
        {
            m_MonsterAnimation[i] = ExtensionsStatic.CreateSkeleton(MonsterNames[i], Monsters[i]?.Transform, MONSTER_SCALE, false, false, "Player", 0);
            Play(m_MonsterAnimation[i], "Idle");
        }
    }

    private static void Play(ArmatureComponent? armature, string name) => armature?.Animation.Play(name);

    /// <summary>The world corners of the main camera's view.</summary>
    public void SetCameraBounds()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var low = camera.ViewportToWorldPoint(Vector3.Zero);
        var high = camera.ViewportToWorldPoint(new Vector3(1, 1, 0));
        m_StartPos = new Vector2(low.X, low.Y);
        m_EndPos = new Vector2(high.X, high.Y);
    }

    /// <summary>Reveals weapon <paramref name="index"/> with its outline and in-game sprite; with the animation it comes in turn.</summary>
    public IEnumerator EquipWeapon(int index, bool showAniamtion)
    {
        if (index < 0 || index >= Weapons.Length) yield break;
        var weapon = Weapons[index];
        if (showAniamtion)
        {
            yield return new WaitForSeconds(REVEAL_STEP * index);
            weapon.Animator?.SetInteger("Value", REVEAL_VALUE);
            yield return m_Wait;
        }
        if (weapon.Animator != null) weapon.Animator.Enabled = false;
        var sprite = weapon.Sprite;
        var db = GameData.Instance;
        if (sprite != null)
        {
            m_DefaultMaterial = sprite.SharedMaterial;
            var outline = db?.OutLineMaterial;
            if (outline != null)
            {
                // a copy of the database's outline, so the tier colour stays on this sprite
                var material = new Material(outline);
                material.SetColor(Material.LINE_COLOR, db!.GetLevelTextColor(3, 1));
                sprite.SharedMaterial = material;
            }
            if (db != null && weapon.ID >= 0 && weapon.ID < db.AllWeapon.Length) sprite.Sprite = db.AllWeapon[weapon.ID].InGameSprite ?? sprite.Sprite;
            else Log.Warn("cutscene: weapon " + index + " names no weapon card (" + weapon.ID + ")");
        }
        if (m_FirstEnter && index >= 5) BossAciontTwo();
    }

    /// <summary>Drops weapon <paramref name="index"/>: it leaves the character and falls off the top of the screen.</summary>
    public void LoseWeapon(int index)
    {
        if (index < 0 || index >= Weapons.Length) return;
        var weapon = Weapons[index];
        if (weapon.Animator != null)
        {
            weapon.Animator.Enabled = true;
            weapon.Animator.SetInteger("Value", REVEAL_VALUE);
        }
        var sprite = weapon.Sprite;
        if (sprite == null) return;
        sprite.Transform.SetParent(null, true);
        sprite.SharedMaterial = m_DefaultMaterial;
        float x = RandomSource.Range(m_StartPos.X, m_EndPos.X);
        sprite.Transform.MoveTo(new Vector3(x, Screen.Height, 0), 2f);
    }

    public void StartAciont() => PlayerActionOne();

    public void PlayerActionOne()
    {
        if (!m_FirstEnter)
        {
            Prefs.SetInt(FirstFightOver, 1);
            After(0.5f, PlayerActionTwo);
            return;
        }
        Play(m_PlayerAnimation, "Walk2");
        if (m_PlayerTrans == null) return;
        m_PlayerTrans.MoveTo(new Vector3(m_StartPos.X + 150, 0, 0), 0.5f).OnComplete(() =>
        {
            Play(m_PlayerAnimation, "Idle");
            BossActionOne();
            After(0.5f, PlayerActionTwo);
        });
    }

    public void BossActionOne() => Line(BossDialogues, 0)?.Object?.SetActive(true);

    public void PlayerActionTwo()
    {
        if (m_FirstEnter) Type(Line(PlayerDialogues, 0), () => After(1f, PlayerActionThree));
        else Type(Line(PlayerDialogues, 1), BossAciontTwo);
    }

    public void PlayerActionThree()
    {
        Hide(Line(PlayerDialogues, 0));
        for (int i = 0; i < Weapons.Length; i++) StartCoroutine(EquipWeapon(i, true));
    }

    public void BossAciontTwo()
    {
        if (m_FirstEnter)
        {
            Hide(Line(PlayerDialogues, 0));
            Hide(Line(BossDialogues, 0));
            Type(Line(BossDialogues, 1), () => After(1f, BossActionThree));
            return;
        }
        Hide(Line(PlayerDialogues, 1));
        Type(Line(BossDialogues, 2), () => After(1f, BossActionThree));
    }

    public void BossActionThree()
    {
        if (m_FirstEnter)
        {
            Hide(Line(BossDialogues, 1));
            for (int i = 0; i < m_MonsterAnimation.Length; i++)
            {
                var monster = m_MonsterAnimation[i];
                if (monster == null) continue;
                monster.Animation.TimeScale = 0.25f;
                Play(monster, "Shoot");
            }
            After(1f, EnterFight);
            return;
        }
        Hide(Line(BossDialogues, 2));
        if (VirtualCamera != null) VirtualCamera.OrthographicSize = STRIKE_LENS;
        Play(m_BossAnimation, "Shoot");
        float d = m_BossAnimation?.Data?.FindAnimation("Shoot")?.Duration ?? 1f;
        BlackBG?.ColorTo(Color.Black, d / 2);
        Timer.Register(d, null, elapsed =>
        {
            float r = d > 0 ? Math.Clamp(elapsed / d, 0f, 1f) : 1f;
            if (VirtualCamera != null) VirtualCamera.OrthographicSize = 500 - MathF.Min(200 * r, 100);
            if (r > 0.65f && !m_PlayerFlyLock)
            {
                m_PlayerFlyLock = true;
                PlayerActionFour();
                if (RedLine != null) RedLine.Color = Color.White;
            }
        }, false, false, this);
    }

    /// <summary>The character is thrown out of view; behind a fade the fall begins.</summary>
    public void PlayerActionFour()
    {
        SetCameraBounds();
        m_Path[0] = new Vector3((m_StartPos.X + m_EndPos.X) / 2, (m_StartPos.Y + m_EndPos.Y) / 2 + 100, 0);
        m_PlayerTrans?.MoveTo(new Vector3(m_StartPos.X - 150, m_EndPos.Y * 0.65f, 0), 0.65f);
        if (Transition == null) return;
        Transition.ColorTo(Color.Black, 1f).SetEase(Ease.InCubic).OnComplete(() =>
        {
            Boss?.SetActive(false);
            FallImage?.GameObject.SetActive(true);
            if (m_PlayerTrans != null) m_PlayerTrans.Position = new Vector3(m_StartPos.X - 150, 0, 0);
            Transition.ColorTo(Color.Clear, 1f).OnComplete(() =>
            {
                FallImage?.LocalMoveYTo(FALL_Y, FALL_SECONDS).SetEase(Ease.Linear);
                Play(m_PlayerAnimation, "Fall");
                PlayerActionFive();
            });
        });
    }

    /// <summary>One swing of the fall from side to side, shedding a weapon at its end; after four, the last two go and the menu loads.</summary>
    public void PlayerActionFive()
    {
        m_FallCount++;
        var player = m_PlayerTrans;
        if (m_FallCount < SWINGS)
        {
            float x = isLeft ? m_StartPos.X : m_EndPos.X;
            isLeft = !isLeft;
            m_Path[1] = new Vector3(x, 0, 0);
            if (player == null) return;
            var swing = player.PathTo(m_Path, SWING_SECONDS, false, 10);
            if (AnimationCurve != null) swing.SetEase(AnimationCurve);
            swing.OnComplete(() =>
            {
                var s = player.LocalScale;
                player.LocalScale = new Vector3(-s.X, s.Y, s.Z);
                LoseWeapon(m_FallCount);
                if (m_FallCount < ParticleSystems.Length) ParticleSystems[m_FallCount]?.Play();
                PlayerActionFive();
            });
            return;
        }
        LoseWeapon(0);
        LoseWeapon(5);
        if (player == null) { EnterMeneu(); return; }
        var middle = (m_StartPos + m_EndPos) / 2;
        player.MoveTo(new Vector3(middle.X, middle.Y, 0), SWING_SECONDS).OnComplete(EnterMeneu);
    }

    /// <summary>Sets up the fixed tutorial run, with the first weapon entry as the starting weapon, and loads the run scene.</summary>
    public void EnterFight()
    {
        var save = SaveManager.Instance;
        var data = SaveData.ins;
        if (!data.NewPlayer)
        {
            save?.InitEquipData();
            data.NewPlayer = true;
        }
        PlayerManager.ins.InitMyPlayer();
        ServerGameConfig.ins.SetSingle();
        var run = RunData.ins;
        run.Reset(false);
        run.ApplyWeaponSelectionBack();
        var db = GameData.Instance;
        CharacterCard? character = null;
        if (db != null) foreach (var c in db.AllCharacter) if (c.CardNumber == TUTORIAL_CHARACTER) { character = c; break; }
        if (db != null && db.AllDifficulty.Length > 0) run.SetDifficulty(db.AllDifficulty[0]);
        if (character != null)
        {
            var me = PlayerManager.ins.GetMyPlayer();
            if (me != null) me.Card = character;
            run.AddCharacter(character);
            if (save != null)
                for (var slot = EquipType.Head; slot <= EquipType.Arm; slot++)
                {
                    var worn = save.GetEquipData(character.CardNumber, slot);
                    if (worn != null) run.AddEquip(worn);
                }
        }
        else Log.Warn("cutscene: no character " + TUTORIAL_CHARACTER + " for the tutorial run");
        if (save != null && db != null && Weapons.Length > 0 && Weapons[0].ID >= 0 && Weapons[0].ID < db.AllWeapon.Length)
            run.AddWeapon(save.DropEquip(db.AllWeapon[Weapons[0].ID]), true);
        for (int i = 0; i < EXTRA_STARTING_WEAPONS; i++) run.AddWeapon(run.StartingWeapon, false);
        run.AddStartingItem();
        ServerGameConfig.ins.IsTeachLevel = true;
        UIChoicePage.EnterRunScene();
        Prefs.SetInt(FirstEnterCutscene, 1);
        Prefs.Save();
    }

    public void EnterMeneu()
    {
        var loader = SceneMgr.ins;
        if (loader != null) loader.LoadLevel(FirstScene.MENU_SCENE);
        else SceneManager.LoadSceneDeferred(FirstScene.MENU_SCENE);
    }

    private static Dialogue? Line(Dialogue[] lines, int index) => index >= 0 && index < lines.Length ? lines[index] : null;

    private static void Hide(Dialogue? line) => line?.Object?.SetActive(false);

    /// <summary>Shows the line's object and writes the scene's text back in character by character, then <paramref name="typed"/>.</summary>
    private void Type(Dialogue? line, Action typed)
    {
        if (line == null || line.text == null)
        {
            line?.Object?.SetActive(true);
            After(TYPE_SECONDS, typed);
            return;
        }
        line.Object?.SetActive(true);
        string full = line.m_Line ??= line.text.Value;
        line.text.Value = "";
        line.text.TextTo(full, TYPE_SECONDS, true).OnComplete(typed);
    }
}
