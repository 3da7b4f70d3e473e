using System.Text.Json;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The built-in looks of the battlefield's skeletons: each actor is drawn as a few readable shapes with
/// the named animations and frame events the actors rely on ("Die" ends with "DeathAniamtionFinished",
/// "Shoot" raises "Shoot"). A look registered here wins over skeleton data of the same name.
/// </summary>
public static class ActorLooks
{
    public const string PLAYER = "Character_001";

    private static readonly Dictionary<string, SkeletonData> s_Looks = new(StringComparer.Ordinal);
    private static bool s_Builtins;

    /// <summary>Looks are authored in world units; skeletons are built at a scale of 100 (<see cref="Unit.m_ScaleFactor"/>).</summary>
    public const float AUTHOR_SCALE = 0.01f;

    private const string PREFIX = "SkeletonData/";

    /// <summary>The look of that name, or none.</summary>
    public static SkeletonData? Find(string name)
    {
        EnsureBuiltins();
        return s_Looks.TryGetValue(name, out var d) ? d : null;
    }

    /// <summary>
    /// Lets skeleton loading find the looks: "SkeletonData/name/name_ske" gives the look of that name when there
    /// is one, else the data file. Called at every unit's creation, as an engine reset forgets loaders.
    /// </summary>
    public static void Install() => Assets.RegisterLoader<SkeletonData>(LoadSkeleton);

    private static SkeletonData? LoadSkeleton(string path)
    {
        if (path.StartsWith(PREFIX, StringComparison.Ordinal))
        {
            int slash = path.IndexOf('/', PREFIX.Length);
            if (slash > 0)
            {
                var look = Find(path.Substring(PREFIX.Length, slash - PREFIX.Length));
                if (look != null) return look;
            }
        }
        var text = Assets.LoadText(path);
        return text == null ? null : ContentNulls.Deserialize<SkeletonData>(text, Assets.JsonOptions, path + ".json");
    }

    public static void Register(SkeletonData data) => s_Looks[data.Name] = data;

    /// <summary>A display of a shape, its size, colour and placement.</summary>
    public static ArmatureDisplayData Shape(SpriteShape shape, float w, float h, string color, float x = 0, float y = 0, string? outline = "#1A1A1A", float rotation = 0)
        => new()
        {
            Shape = shape.ToString(), Width = w * AUTHOR_SCALE, Height = h * AUTHOR_SCALE, Color = color,
            X = x * AUTHOR_SCALE, Y = y * AUTHOR_SCALE, Outline = outline, Rotation = rotation,
        };

    /// <summary>
    /// Skeletons made with the creation offset are moved down by one skeleton unit (their data's origin sits at
    /// the feet); looks centred on the actor are lifted by that much (authored units) to stand where it is.
    /// </summary>
    public const float OFFSET_LIFT = 1f / AUTHOR_SCALE;

    public static ArmatureSlotData Slot(string name, params ArmatureDisplayData[] displays)
        => new() { Name = name, DisplayIndex = displays.Length > 0 ? 0 : -1, Displays = new List<ArmatureDisplayData>(displays) };

    public static ArmatureAnimationData Anim(string name, float duration, int playTimes, float bob = 0, float tilt = 0, float squash = 0, bool fadeOut = false, params ArmatureFrameEvent[] events)
        => new() { Name = name, Duration = duration, PlayTimes = playTimes, Bob = bob * AUTHOR_SCALE, Tilt = tilt, Squash = squash, FadeOut = fadeOut, Events = new List<ArmatureFrameEvent>(events) };

    /// <summary>The animations every living unit has: "Idle", "Walk", "Die" (ending with its frame event) and "Hurt".</summary>
    public static List<ArmatureAnimationData> UnitAnimations() => new()
    {
        Anim("Idle", 1f, 0, bob: 2, squash: 0.03f),
        Anim("Walk", 0.5f, 0, bob: 5, tilt: 4),
        Anim("Hurt", 0.2f, 1, squash: -0.1f),
        Anim("Die", 0.5f, 1, tilt: 30, fadeOut: true, events: new[] { new ArmatureFrameEvent(0.5f, Unit.DEATH_EVENT) }),
    };

    /// <summary>A look of one armature named like the data.</summary>
    public static SkeletonData Make(string name, List<ArmatureSlotData> slots, List<ArmatureAnimationData> animations)
    {
        var arm = new ArmatureData { Name = name, Slots = slots, Animations = animations };
        return new SkeletonData { Name = name, Armatures = new List<ArmatureData> { arm } };
    }

    // Character colours by card id: the body slot shows the display whose index is the character's id.
    private static readonly string[] s_CharacterColors =
    {
        "#F2C14E", "#4EA8F2", "#F25C4E", "#6BD968", "#B07CF2", "#F28FC4", "#4EE0D2", "#F2994E",
        "#A0A8B8", "#D9D36B", "#7C8CF2", "#E06B6B", "#5BC98B", "#C98B5B", "#8BD0F2", "#F2E6D0",
    };

    private static void EnsureBuiltins()
    {
        if (s_Builtins) return;
        s_Builtins = true;
        Register(PlayerLook(PLAYER));
    }

    /// <summary>
    /// A player: a rounded body in the character's colour with a visor, two hands below; the body mirrors with
    /// the facing. Animations of the waves' start, end and win, walking, shooting and failing. A player has no
    /// "Die": its death shows "Failed" and it stays in the scene for the revive offer.
    /// </summary>
    public static SkeletonData PlayerLook(string name)
    {
        var bodies = new ArmatureDisplayData[s_CharacterColors.Length];
        const float up = OFFSET_LIFT;
        for (int i = 0; i < bodies.Length; i++) bodies[i] = Shape(SpriteShape.RoundedBox, 60, 70, s_CharacterColors[i], 0, 8 + up, "#FFFFFF");
        var slots = new List<ArmatureSlotData>
        {
            Slot("shadow", Shape(SpriteShape.Circle, 58, 18, "#00000055", 0, -30 + up, null)),
            Slot("body", bodies),
            Slot("visor", Shape(SpriteShape.Capsule, 40, 16, "#1E2A3A", 8, 22 + up, null)),
            Slot("hand_l", Shape(SpriteShape.Circle, 16, 16, "#F2E6D0", -26, -8 + up)),
            Slot("hand_r", Shape(SpriteShape.Circle, 16, 16, "#F2E6D0", 26, -8 + up)),
        };
        var anims = new List<ArmatureAnimationData>
        {
            Anim("Idle", 1f, 0, bob: 2, squash: 0.03f),
            Anim("Walk2", 0.4f, 0, bob: 6, tilt: 5),
            Anim("Walk", 0.5f, 0, bob: 5, tilt: 4),
            Anim("Wait", 1.4f, 1, bob: 1, squash: 0.05f),
            Anim("Shoot", 0.3f, 0, squash: -0.05f, events: new[] { new ArmatureFrameEvent(0.05f, "Shoot") }),
            Anim("Failed", 0.8f, 1, tilt: 60, fadeOut: true),
            Anim("Failed_Hand", 0.8f, 1, tilt: 30),
            Anim("Start_02_Hand", 0.8f, 1, bob: 10),
            Anim("End_Hand", 0.8f, 1, squash: 0.1f),
            Anim("End_02_Hand", 0.8f, 1, squash: 0.1f),
            Anim("Win_02_Hand", 1f, 1, bob: 14, tilt: 8),
        };
        return Make(name, slots, anims);
    }
}
