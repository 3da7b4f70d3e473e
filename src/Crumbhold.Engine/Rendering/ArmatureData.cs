namespace Crumbhold.Engine;

/// <summary>
/// Skeleton data as exported for a character: one or more armatures. The skeletal animation runtime
/// here stands in for bones with a set of shapes per armature: slots show one of their displays,
/// and animations are timed clips with frame events and a simple motion of the whole figure.
/// </summary>
public sealed class SkeletonData
{
    public string Name = "";
    public List<ArmatureData> Armatures = new();

    /// <summary>Skeleton data from a JSON data asset; null (logged) when missing.</summary>
    public static SkeletonData? Load(string resourcePath) => Assets.Load<SkeletonData>(resourcePath);

    public ArmatureData? FindArmature(string name)
    {
        for (int i = 0; i < Armatures.Count; i++) if (Armatures[i].Name == name) return Armatures[i];
        return null;
    }
}

public sealed class ArmatureData
{
    public string Name = "";
    /// <summary>Drawn in list order, back to front.</summary>
    public List<ArmatureSlotData> Slots = new();
    public List<ArmatureAnimationData> Animations = new();

    public ArmatureAnimationData? FindAnimation(string name)
    {
        for (int i = 0; i < Animations.Count; i++) if (Animations[i].Name == name) return Animations[i];
        return null;
    }
}

public sealed class ArmatureSlotData
{
    public string Name = "";
    /// <summary>The display shown at the start; -1 shows none.</summary>
    public int DisplayIndex;
    public List<ArmatureDisplayData> Displays = new();
}

/// <summary>One thing a slot can show: a sprite by resource path, or a shape of a size and colour, placed relative to the armature's origin.</summary>
public sealed class ArmatureDisplayData
{
    public string? Sprite;
    public string Shape = nameof(SpriteShape.Circle);
    public float X, Y, Rotation;
    public float Width = 32, Height = 32;
    public string Color = "#FFFFFF";
    public string? Outline;
    public string? Icon;
}

/// <summary>
/// A named clip: <see cref="Duration"/> seconds, played <see cref="PlayTimes"/> times by default
/// (0 = forever), with frame events. The figure bobs by <see cref="Bob"/> units of the data (the units of the
/// displays' offsets, scaled with them), tilts by
/// <see cref="Tilt"/> degrees and squashes by <see cref="Squash"/> (fraction of its height) once per
/// play; with <see cref="FadeOut"/> it fades away over its last play.
/// </summary>
public sealed class ArmatureAnimationData
{
    public string Name = "";
    public float Duration = 1f;
    public int PlayTimes;
    public List<ArmatureFrameEvent> Events = new();
    public float Bob, Tilt, Squash;
    public bool FadeOut;
}

public sealed class ArmatureFrameEvent
{
    public float Time;
    public string Name = "";
    public ArmatureFrameEvent() { }
    public ArmatureFrameEvent(float time, string name) { Time = time; Name = name; }
}
