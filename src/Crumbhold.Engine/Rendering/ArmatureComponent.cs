using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>Event kinds an armature raises to its listeners.</summary>
public static class ArmatureEventType
{
    public const string START = "start";
    public const string LOOP_COMPLETE = "loopComplete";
    public const string COMPLETE = "complete";
    public const string FRAME_EVENT = "frameEvent";
}

/// <summary>
/// What a listener receives. One instance per armature is reused for every event, so a listener
/// reads it during the call and does not keep it.
/// </summary>
public sealed class ArmatureEvent
{
    public string Type { get; internal set; } = "";
    /// <summary>The animation that raised it.</summary>
    public string AnimationName { get; internal set; } = "";
    /// <summary>The frame event's name (empty for start and completion events).</summary>
    public string Name { get; internal set; } = "";
    public ArmatureComponent Armature { get; internal set; } = null!;
}

/// <summary>One thing a slot can show: a sprite placed relative to the armature's origin.</summary>
public sealed class ArmatureDisplay
{
    public Sprite Sprite;
    public Vector2 Offset;
    public float Rotation;
    public ArmatureDisplay(Sprite sprite, Vector2 offset, float rotation) { Sprite = sprite; Offset = offset; Rotation = rotation; }
}

/// <summary>A named part of an armature showing one of its displays (<see cref="DisplayIndex"/>; -1 shows none).</summary>
public sealed class ArmatureSlot
{
    public string Name { get; }
    public List<ArmatureDisplay> Displays { get; } = new();
    public int DisplayIndex { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>The slot's material; the host reads "_hint_range" (flash) and "_lineColor" (outline) from it.</summary>
    public Material? Material { get; set; }
    public bool Visible { get; set; } = true;

    public ArmatureSlot(string name) { Name = name; }

    public ArmatureDisplay? CurrentDisplay => Visible && DisplayIndex >= 0 && DisplayIndex < Displays.Count ? Displays[DisplayIndex] : null;
}

/// <summary>The built figure: slots in drawing order, and whether it is mirrored.</summary>
public sealed class Armature
{
    public string Name { get; }
    public List<ArmatureSlot> Slots { get; } = new();
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public Armature(string name) { Name = name; }

    public ArmatureSlot? GetSlot(string name)
    {
        for (int i = 0; i < Slots.Count; i++) if (Slots[i].Name == name) return Slots[i];
        return null;
    }
}

/// <summary>The figure's motion at this moment, from the playing animation.</summary>
public readonly record struct ArmaturePose(Vector2 Offset, float Rotation, float ScaleY, float Alpha)
{
    public static ArmaturePose Rest => new(Vector2.Zero, 0f, 1f, 1f);
}

/// <summary>
/// Plays an armature's animations on game time: <see cref="Play"/> with a play count (0 = forever,
/// -1 = the animation's own), a time scale, frame events in time order and loop and completion
/// events, all delivered to the listeners of the component.
/// </summary>
public sealed class ArmatureAnimation
{
    private readonly ArmatureComponent m_Owner;
    private ArmatureAnimationData? m_Current;
    private float m_Time;
    private int m_PlayTimes;
    private int m_Played;
    private int m_NextEvent;
    private bool m_StartPending;
    private int m_Generation;

    internal ArmatureAnimation(ArmatureComponent owner) { m_Owner = owner; }

    public float TimeScale { get; set; } = 1f;
    /// <summary>The last animation started (it stays set after it completes).</summary>
    public string? LastAnimationName => m_Current?.Name;
    public bool IsPlaying { get; private set; }
    public bool IsCompleted { get; private set; }
    /// <summary>Seconds into the current play of the animation.</summary>
    public float CurrentTime => m_Time;
    /// <summary>Plays finished so far of the current animation.</summary>
    public int CompletedPlays => m_Played;
    public int PlayTimes => m_PlayTimes;

    public bool HasAnimation(string name) => m_Owner.Data?.FindAnimation(name) != null;

    /// <summary>Starts an animation from its beginning; false (logged) when the armature has none of that name.</summary>
    public bool Play(string name, int playTimes = -1)
    {
        var anim = m_Owner.Data?.FindAnimation(name);
        if (anim == null)
        {
            Log.Warn($"armature {m_Owner.Data?.Name} has no animation '{name}'");
            return false;
        }
        m_Current = anim;
        m_PlayTimes = playTimes < 0 ? anim.PlayTimes : playTimes;
        m_Time = 0;
        m_Played = 0;
        m_NextEvent = 0;
        IsPlaying = true;
        IsCompleted = false;
        m_StartPending = true;
        m_Generation++;
        return true;
    }

    /// <summary>Stops where it is; no completion event.</summary>
    public void Stop()
    {
        IsPlaying = false;
        m_Generation++;
    }

    internal void Step(float dt)
    {
        var anim = m_Current;
        if (anim == null || !IsPlaying) return;
        int gen = m_Generation;
        if (m_StartPending)
        {
            m_StartPending = false;
            m_Owner.Raise(ArmatureEventType.START, anim.Name, "");
            if (gen != m_Generation) return;
        }
        float adv = dt * TimeScale;
        if (adv <= 0) return;
        m_Time += adv;
        float dur = Math.Max(0f, anim.Duration);
        while (true)
        {
            var events = anim.Events;
            float upTo = Math.Min(m_Time, dur);
            while (m_NextEvent < events.Count && events[m_NextEvent].Time <= upTo)
            {
                var e = events[m_NextEvent++];
                m_Owner.Raise(ArmatureEventType.FRAME_EVENT, anim.Name, e.Name);
                if (gen != m_Generation) return; // a listener started something else
            }
            if (m_Time < dur) return;

            m_Played++;
            if (m_PlayTimes > 0 && m_Played >= m_PlayTimes)
            {
                m_Time = dur;
                IsPlaying = false;
                IsCompleted = true;
                m_Owner.Raise(ArmatureEventType.LOOP_COMPLETE, anim.Name, "");
                if (gen != m_Generation) return;
                m_Owner.Raise(ArmatureEventType.COMPLETE, anim.Name, "");
                return;
            }
            m_Owner.Raise(ArmatureEventType.LOOP_COMPLETE, anim.Name, "");
            if (gen != m_Generation) return;
            if (dur <= 0) { m_Time = 0; return; } // a zero-length loop does one round per step
            m_Time -= dur;
            m_NextEvent = 0;
        }
    }

    internal ArmaturePose Pose()
    {
        var a = m_Current;
        if (a == null || a.Duration <= 0) return ArmaturePose.Rest;
        float phase = Math.Clamp(m_Time / a.Duration, 0f, 1f);
        float wave = MathF.Sin(phase * MathF.PI * 2f);
        float alpha = 1f;
        if (a.FadeOut && (m_PlayTimes <= 0 || m_Played >= m_PlayTimes - 1)) alpha = IsCompleted ? 0f : 1f - phase;
        return new ArmaturePose(new Vector2(0, a.Bob * MathF.Abs(wave)), a.Tilt * wave, 1f + a.Squash * wave, alpha);
    }
}

/// <summary>
/// A skeleton in the scene: the armature built from data by name, its animation player and its
/// event listeners; drawn by the host as a set of shapes (by the interface layer when <see cref="IsUi"/>).
/// </summary>
public sealed class ArmatureComponent : Renderer
{
    private List<(string type, Action<string, ArmatureEvent> listener)> m_Listeners = new();
    private ArmatureEvent m_Event = new();

    private float m_DataScale = 1f;

    public ArmatureData? Data { get; private set; }
    public Armature Armature { get; private set; } = new("");
    public ArmatureAnimation Animation { get; private set; }
    public bool UseUnscaledTime { get; set; }

    public ArmatureComponent() { Animation = new ArmatureAnimation(this); }

    /// <summary>
    /// Builds <paramref name="data"/> as a new child object of <paramref name="parent"/> (a root object
    /// when null), with sizes and offsets multiplied by <paramref name="dataScale"/>.
    /// </summary>
    public static ArmatureComponent Build(ArmatureData data, Transform? parent, bool ui = false, float dataScale = 1f)
    {
        var go = new GameObject(data.Name, parent);
        var c = go.AddComponent<ArmatureComponent>();
        c.IsUi = ui;
        c.SetData(data, dataScale);
        return c;
    }

    private static readonly Comparison<ArmatureFrameEvent> s_ByTime = (a, b) => a.Time.CompareTo(b.Time);

    /// <summary>Replaces the figure with one built from <paramref name="data"/>.</summary>
    public void SetData(ArmatureData data, float dataScale = 1f)
    {
        Data = data;
        m_DataScale = dataScale;
        foreach (var a in data.Animations) if (a.Events.Count > 1) a.Events.Sort(s_ByTime);
        var arm = new Armature(data.Name);
        foreach (var sd in data.Slots)
        {
            var slot = new ArmatureSlot(sd.Name) { DisplayIndex = sd.DisplayIndex };
            foreach (var dd in sd.Displays) slot.Displays.Add(MakeDisplay(dd, dataScale));
            arm.Slots.Add(slot);
        }
        Armature = arm;
        Animation = new ArmatureAnimation(this);
    }

    /// <summary>
    /// The box the figure's shown displays cover at rest, in its own units (before its transform's scale):
    /// false when nothing is shown. A preview sizes and centres the figure in its room by it.
    /// </summary>
    public bool RestBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
        foreach (var slot in Armature.Slots)
        {
            var d = slot.CurrentDisplay;
            if (d == null) continue;
            var size = d.Sprite.WorldSize;
            var pivot = d.Sprite.Pivot / d.Sprite.PixelsPerUnit;
            // a turned display may reach as far as its diagonal
            float reach = d.Rotation == 0 ? 0 : size.Length() * 0.5f;
            var lo = d.Offset - pivot; var hi = lo + size;
            if (reach > 0) { var c = (lo + hi) * 0.5f; lo = c - new Vector2(reach); hi = c + new Vector2(reach); }
            min = Vector2.Min(min, lo); max = Vector2.Max(max, hi);
        }
        return min.X <= max.X;
    }

    private static ArmatureDisplay MakeDisplay(ArmatureDisplayData d, float scale)
    {
        Sprite? sprite = d.Sprite != null ? Sprite.Load(d.Sprite) : null;
        if (sprite == null)
        {
            var shape = Enum.TryParse<SpriteShape>(d.Shape, true, out var sh) ? sh : SpriteShape.Circle;
            sprite = Sprite.Create(d.Shape, shape, d.Width, d.Height, Color.TryParseHtml(d.Color, out var c) ? c : Color.White, icon: d.Icon);
            if (Color.TryParseHtml(d.Outline, out var o)) sprite.OutlineColor = o;
        }
        if (scale != 1f)
        {
            sprite = sprite.Copy();
            sprite.PixelsPerUnit /= scale;
        }
        return new ArmatureDisplay(sprite, new Vector2(d.X, d.Y) * scale, d.Rotation);
    }

    // --- events ---------------------------------------------------------------------------------

    /// <summary>Calls <paramref name="listener"/> with (type, event) for events of <paramref name="type"/>.</summary>
    public void AddEventListener(string type, Action<string, ArmatureEvent> listener) => m_Listeners.Add((type, listener));

    public void RemoveEventListener(string type, Action<string, ArmatureEvent> listener)
    {
        for (int i = m_Listeners.Count - 1; i >= 0; i--)
            if (m_Listeners[i].type == type && m_Listeners[i].listener == listener) { m_Listeners.RemoveAt(i); return; }
    }

    public bool HasEventListener(string type)
    {
        for (int i = 0; i < m_Listeners.Count; i++) if (m_Listeners[i].type == type) return true;
        return false;
    }

    internal void Raise(string type, string animation, string name)
    {
        for (int i = 0; i < m_Listeners.Count; i++)
        {
            var (t, listener) = m_Listeners[i];
            if (t != type) continue;
            m_Event.Type = type; m_Event.AnimationName = animation; m_Event.Name = name; m_Event.Armature = this;
            try { listener(type, m_Event); }
            catch (Exception e) { Log.Error($"armature {Data?.Name} event {type} {name}: {e}"); }
        }
    }

    // --- stepping and drawing -------------------------------------------------------------------

    protected override void OnEnable()
    {
        base.OnEnable();
        RenderingSystem.Instance.AddArmature(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RenderingSystem.Instance.RemoveArmature(this);
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Event = new ArmatureEvent();
        // the memberwise copy shares the listener list and the figure: the copy gets its own, without listeners
        var src = (ArmatureComponent)source;
        m_Listeners = new List<(string, Action<string, ArmatureEvent>)>();
        if (src.Data == null) { Animation = new ArmatureAnimation(this); return; }
        SetData(src.Data, src.m_DataScale);
        Armature.FlipX = src.Armature.FlipX;
        Armature.FlipY = src.Armature.FlipY;
        for (int i = 0; i < Armature.Slots.Count && i < src.Armature.Slots.Count; i++)
        {
            var from = src.Armature.Slots[i];
            var to = Armature.Slots[i];
            to.DisplayIndex = from.DisplayIndex; to.Color = from.Color; to.Visible = from.Visible;
            to.Material = from.Material == null ? null : new Material(from.Material);
        }
    }

    internal void Step(float gameDelta, float realDelta) => Animation.Step(UseUnscaledTime ? realDelta : gameDelta);

    public ArmaturePose Pose => Animation.Pose();

    /// <summary>
    /// Where a slot's current display is drawn: world centre of the sprite's pivot, rotation in degrees,
    /// world scale and the colour (slot colour times the pose's alpha); false when the slot shows nothing.
    /// </summary>
    public bool GetDisplayPlacement(int slotIndex, out Sprite sprite, out Vector2 position, out float rotation, out Vector2 scale, out Color color)
    {
        sprite = null!; position = default; rotation = 0; scale = Vector2.One; color = Color.White;
        var slots = Armature.Slots;
        if (slotIndex < 0 || slotIndex >= slots.Count) return false;
        var slot = slots[slotIndex];
        var d = slot.CurrentDisplay;
        if (d == null) return false;
        var pose = Pose;
        float fx = Armature.FlipX ? -1f : 1f, fy = Armature.FlipY ? -1f : 1f;
        // in the armature's space: squash about the origin, tilt, then lift by the bob
        var local = new Vector2(d.Offset.X * fx, d.Offset.Y * fy * pose.ScaleY);
        float tilt = pose.Rotation * fx * MathF.PI / 180f;
        float c = MathF.Cos(tilt), s = MathF.Sin(tilt);
        // the bob is authored in the data's units, like the displays' offsets
        local = new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c) + pose.Offset * m_DataScale;
        var t = Transform;
        var world = t.TransformPoint(new Vector3(local, 0));
        position = new Vector2(world.X, world.Y);
        rotation = t.RotationZ + d.Rotation * fx * fy + pose.Rotation * fx;
        var ls = t.LossyScale;
        scale = new Vector2(ls.X * fx, ls.Y * fy * pose.ScaleY);
        sprite = d.Sprite;
        color = slot.Color.WithAlpha(slot.Color.A * pose.Alpha);
        return true;
    }
}
