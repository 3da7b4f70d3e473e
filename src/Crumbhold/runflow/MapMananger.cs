using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The arena map object's manager: scales the map to the run's map size, publishes the scale for the spawn
/// zone, and in Live mode owns the shrinking safe circle.
/// </summary>
public class MapMananger : Behaviour
{
    private static MapMananger? s_Instance;

    /// <summary>The current map scale; 1 until a size is first set, then the last size set (it outlives the run scene).</summary>
    public static float MapScale = 1;

    public GameObject? LiveModeCircle;
    public PolygonCollider2D? CircleCollider;
    public OnContactEvent? LiveModeOnContactEvent;
    public Transform[] LiveModeCirclePos = Array.Empty<Transform>();
    public Vector2 LiveModeCircleSize = Vector2.One;
    public EnterNextLevel? EnterNextLevel;
    /// <summary>The bars drawing the circle's edge; their thickness is kept the same in the world as the circle scales.</summary>
    public Transform[] LiveModeCircleEdges = Array.Empty<Transform>();

    public static MapMananger? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<MapMananger>();
            return s_Instance;
        }
        set => s_Instance = value;
    }

    protected override void Start()
    {
        if (LiveModeCircle != null)
        {
            var s = LiveModeCircle.Transform.LocalScale;
            LiveModeCircleSize = new Vector2(s.X, s.Y);
        }
        if (LiveModeOnContactEvent != null)
        {
            LiveModeOnContactEvent.OnEnter = OnPlayerEntered;
            LiveModeOnContactEvent.OnExit = OnPlayerExited;
        }
        // the map is made after the match mode is chosen: other modes neither see nor feel the circle
        RandomSpawnMap();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void SetMapSize(float size)
    {
        Transform.LocalScale = new Vector3(size, size, 1);
        MapScale = size;
        if (LiveModeCircle != null) LiveModeCircle.Transform.LocalScale = new Vector3(LiveModeCircleSize, 1);
        KeepEdgeThickness();
    }

    /// <summary>The safe circle at a fraction of its range: 1 full scaled size, 0 its base size. The fraction is held to [0, 1].</summary>
    public void SetLiveModeCircleSize(float percent)
    {
        percent = Math.Clamp(percent, 0f, 1f);
        var b = LiveModeCircleSize;
        float s = MapScale;
        var scale = b / s + (b - b / s) * percent;
        if (LiveModeCircle != null) LiveModeCircle.Transform.LocalScale = new Vector3(scale, 1);
        KeepEdgeThickness();
    }

    // The edge bars scale with the circle along the edge but keep one thickness across it: a thin line when the
    // circle is shrunk, never a band 40 units wide at the start of a Live wave.
    private void KeepEdgeThickness()
    {
        if (LiveModeCircle == null || LiveModeCircleEdges.Length == 0) return;
        float world = LiveModeCircle.Transform.LocalScale.Y * MapScale;
        float across = world > 1e-4f ? 1f / world : 1f;
        for (int i = 0; i < LiveModeCircleEdges.Length; i++)
        {
            var t = LiveModeCircleEdges[i];
            var s = t.LocalScale;
            if (s.Y != across) t.LocalScale = new Vector3(s.X, across, 1);
        }
    }

    /// <summary>Whether the map has a safe circle to walk in: its shape and its four bounding points.</summary>
    public bool HasLiveModeCircle => CircleCollider != null && LiveModeCirclePos.Length >= 4;

    public bool IsInLiveModeCircleArea(Vector2 pos) => CircleCollider != null && CircleCollider.OverlapPoint(pos);

    public Vector2 GetRandPosInLiveModeCircleArea()
    {
        if (LiveModeCirclePos.Length < 4) return Vector2.Zero;
        float x = RandomSource.Range(LiveModeCirclePos[0].Position.X, LiveModeCirclePos[1].Position.X);
        float y = RandomSource.Range(LiveModeCirclePos[2].Position.Y, LiveModeCirclePos[3].Position.Y);
        return new Vector2(x, y);
    }

    public void OnPlayerEntered(Collider2D collider)
    {
        var player = BodyOwner(collider);
        if (player != null && !player.IsDead) player.isInMoveArea = true;
    }

    public void OnPlayerExited(Collider2D collider)
    {
        var player = BodyOwner(collider);
        if (player != null) player.isInMoveArea = false;
    }

    // Only the actor's own body counts: its loot areas reach further and would mark it inside while it stands outside.
    private static PlayerController? BodyOwner(Collider2D collider) => collider.GameObject.GetComponent<PlayerController>();

    /// <summary>Shows the safe circle exactly in Live mode.</summary>
    public void RandomSpawnMap() => LiveModeCircle?.SetActive(ServerGameConfig.ins.mGameMode == GameMode.Live);
}

/// <summary>The map's level exit: a portal the player walks into in the rest phase to leave for the next wave.</summary>
public class EnterNextLevel : Behaviour
{
    public const string PORTAL = "Portal";

    public GameObject? BoneContainer;
    public GameObject? GoButton;
    /// <summary>Opacity of the full-screen black image used for the fade.</summary>
    public float BlackBG;
    public bool BlackBGBlocks;

    protected override void Awake() => GameObject.SetActive(false);

    public void Show()
    {
        GoButton?.SetActive(false);
        BoneContainer?.SetActive(true);
        GameObject.SetActive(true);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => GoButton?.SetActive(true);
    protected override void OnTriggerExit2D(Collider2D other) => GoButton?.SetActive(false);

    /// <summary>The button: the player's exit, a fade to black, the reset behind it, a fade back and the next wave.</summary>
    public void GoNextLevel()
    {
        BlackBGBlocks = true;
        GoButton?.SetActive(false);
        GameManager.Instance?.GoNextLevel(() => StartCoroutine(Fade()));
    }

    private System.Collections.IEnumerator Fade()
    {
        for (float t = 0; t < 0.5f; t += Time.DeltaTime) { BlackBG = t / 0.5f; yield return null; }
        BlackBG = 1;
        BoneContainer?.SetActive(false);
        GameManager.Instance?.ReadEnterNextLevel();
        yield return new WaitForSeconds(0.8f);
        for (float t = 0; t < 0.5f; t += Time.DeltaTime) { BlackBG = 1 - t / 0.5f; yield return null; }
        BlackBG = 0;
        BlackBGBlocks = false;
        GameObject.SetActive(false);
        GameManager.Instance?.CompleteWork();
    }
}
